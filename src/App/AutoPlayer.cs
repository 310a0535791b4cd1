using Engine;
using Engine.Hosting;
using Engine.Platform.Raylib;
using Halvex;

namespace App;

/// <summary>
/// <c>--autoplay</c>: plays each level's authored solution in the window, as a hint or an attract mode. The pointer is
/// the script's while a solution plays and the player's again once it is done (to press the win screen's button).
/// </summary>
public sealed class AutoPlayer
{
    private readonly ScriptedInput _pointer = new();
    private readonly RaylibBackend? _window;
    private ILevelScriptSource? _level;
    private ScriptPlayer? _player;

    public AutoPlayer(Runtime runtime) => _window = runtime.Backend as RaylibBackend;

    /// <summary>The scripted pointer, for a recorder to wrap.</summary>
    public ScriptedInput Pointer => _pointer;

    public void BeforeFrame(Runtime runtime, float deltaTime)
    {
        var level = LevelScript.Find(runtime);
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _player = level?.Solution is { } solution ? new ScriptPlayer(runtime, _pointer, solution) : null;
            _pointer.Release();
        }

        bool playing = _player is not null && (!_player.Finished || _pointer.PointerHeld);
        if (_window is not null)
            _window.InputOverride = playing ? _pointer : null;
        else
            runtime.InputSource = _pointer;
        if (playing)
            _player!.Step(deltaTime);
    }
}
