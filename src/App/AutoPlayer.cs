using Engine;
using Engine.Hosting;
using Engine.Input;
using Halvex;

namespace App;

/// <summary>
/// <c>--autoplay</c>: plays each level's authored solution, as a hint or an attract mode. It is the frame's input:
/// the script's pointer while a solution plays, the player's own input (<see cref="Player"/>) once it is done (to
/// press the win screen's button). Being an input source, a recorder wraps it like any other, so a recording of
/// an autoplayed session replays the same game.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly ScriptedInput _pointer = new();
    private ILevelScriptSource? _level;
    private ScriptPlayer? _player;
    private bool _playing;

    public AutoPlayer(IInputSource? player) => Player = player;

    /// <summary>The input used while no script plays (the window's; none headless).</summary>
    public IInputSource? Player { get; }

    public void BeforeFrame(Runtime runtime, float deltaTime)
    {
        var level = LevelScript.Find(runtime);
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _player = level?.Solution is { } solution ? new ScriptPlayer(runtime, _pointer, solution) : null;
            _pointer.Release();
        }

        _playing = _player is not null && (!_player.Finished || _pointer.PointerHeld);
        if (_playing)
            _player!.Step(deltaTime);
    }

    public void Sample(ref InputFrame frame)
    {
        if (_playing)
            _pointer.Sample(ref frame);
        else if (Player is not null)
            Player.Sample(ref frame);
        else
            frame.PointerHeld = false;
    }
}
