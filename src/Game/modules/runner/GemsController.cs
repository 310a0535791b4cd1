using Engine.Core;
using Engine.Injection;
using Halvex;

namespace Halvex_Runner;

/// <summary>Shows the level's coin pickups, or hides every one of them when the game is set to play without gems.</summary>
public sealed class GemsController : Component
{
    [Inject(Optional = true)]
    private GameConfig? _gameConfig = null;

    private CurrencyTag[] _currencyTags = [];

    public IReadOnlyList<CurrencyTag> CurrencyTags => _currencyTags;

    protected override void Awake()
    {
        _currencyTags = GetComponentsInChildren<CurrencyTag>();
        bool show = _gameConfig?.gameSettings.useGems ?? true;
        foreach (var tag in _currencyTags)
            tag.GameObject.SetActive(show);
    }
}
