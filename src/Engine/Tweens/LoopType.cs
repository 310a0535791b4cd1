namespace Engine.Tweens;

/// <summary>What a tween does at the end of each loop but the last. The numbering is stable (content files store it).</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart = 0,

    /// <summary>Play backwards to the start value, then forwards again: two loops go out and come back once.</summary>
    Yoyo = 1,

    /// <summary>Play again from where the loop ended, adding the same change each time (a spin keeps turning).</summary>
    Incremental = 2,
}
