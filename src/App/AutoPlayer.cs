using Engine;
using Engine.Hosting;
using Engine.Input;
using Halvex;

namespace App;

/// <summary>
/// <c>--autoplay</c>: plays each level's authored solution, as a hint or an attract mode, then taps the win screen's
/// continue button a moment after it appears, so the run goes on from level to level. It is the frame's input: the
/// script's pointer while a solution or that tap plays, the player's own input (<see cref="Player"/>) otherwise (a
/// player may press the button first). Being an input source, a recorder wraps it like any other, so a recording of
/// an autoplayed session replays the same game.
/// </summary>
public sealed class AutoPlayer : IInputSource
{
    private readonly ScriptedInput _pointer = new();
    private ILevelScriptSource? _level;
    private ScriptPlayer? _player;
    private bool _playing;
    private float _buttonShownFor;
    private int _tapFrames;

    /// <summary>How long the win screen's button shows before the autoplayer taps it: long enough to read the win.</summary>
    public const float ContinueAfterSeconds = 0.8f;

    private const int TapHeldFrames = 3;

    private readonly bool _losing;

    /// <param name="losing">plays each level's losing script instead of its solution (a level without one is left to the player).</param>
    public AutoPlayer(IInputSource? player, bool losing = false)
    {
        Player = player;
        _losing = losing;
    }

    /// <summary>The input used while no script plays (the window's; none headless).</summary>
    public IInputSource? Player { get; }

    public void BeforeFrame(Runtime runtime, float deltaTime)
    {
        var level = LevelScript.Find(runtime);
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _player = (_losing ? level?.Losing : level?.Solution) is { } script ? new ScriptPlayer(runtime, _pointer, script) : null;
            _pointer.Release();
        }

        _playing = _player is not null && _tapFrames == 0 && (!_player.Finished || _pointer.PointerHeld);
        if (_playing)
        {
            _player!.Step(deltaTime);
            return;
        }

        _playing = _player is not null && TapContinue(runtime, deltaTime);
    }

    /// <summary>Once the solution is done: presses the win screen's button where it shows, holds it a few frames, lets go.</summary>
    private bool TapContinue(Runtime runtime, float deltaTime)
    {
        if (_tapFrames > 0)
        {
            if (--_tapFrames == 0)
                _pointer.Release();
            return true;
        }

        var button = runtime.FindObjectOfType<WinUI>()?.winButton;
        if (button is null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable || button.Transform.LocalScale.X < 0.95f
            || button.GetComponent<Engine.UI.RectTransform>() is not { } rect)
        {
            _buttonShownFor = 0f;
            return false;
        }

        _buttonShownFor += deltaTime;
        if (_buttonShownFor < ContinueAfterSeconds)
            return false;
        _buttonShownFor = 0f;
        _pointer.Press(rect.WorldCenter);
        _tapFrames = TapHeldFrames;
        return true;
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
