using Engine.Tweens;

namespace Halvex;

/// <summary>Presentation switches, screen delays and the screen colour effect. A record made without the asset has the defaults below.</summary>
[Serializable]
public sealed partial class VisualSettings
{
    /// <summary>The level manager loads the "UI" scene additively on level start and after a same-level reload.</summary>
    public bool loadUI = true;

    /// <summary>The loading view shows itself as soon as it is created.</summary>
    public bool showLoadingUI;

    public bool postProcess;

    public bool grayScale;

    public bool colorShifter;

    public float brightness = 1f;

    public float saturation = 1f;

    public float contrast = 1f;

    /// <summary>Seconds from the level's completion to the win view.</summary>
    public float showWinUIAfter;

    /// <summary>Seconds from the level's failure to the lose view.</summary>
    public float showLoseUIAfter = 2f;

    /// <summary>False: the coin counter hides while playing and shows when the level ends. True: it stays as it is.</summary>
    public bool showCurrencyUiInGame;

    public bool showPopup = true;

    /// <summary>True: added coins fly to the counter and are credited on arrival. False: they are credited at once.</summary>
    public bool showCurrencyPopup = true;

    public EaseType currencyPopupEase = EaseType.Linear;

    /// <summary>Seconds of the coin flight.</summary>
    public float currencyMoveTime = 1f;

    public bool showMessage = true;

    public bool showGestures = true;
}
