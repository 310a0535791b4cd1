using System.Globalization;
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
/// an autoplayed session replays the same game. It also tells when the run cannot go on by itself (a level with no
/// solution, lost, or not won in its time) and when it has played every level up to the last one, so a run without
/// a window knows when to stop and why.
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

    /// <summary>Seconds past a script's own time limit before its level counts as not ended (the win screen's delay and pop-in).</summary>
    public const float GraceSeconds = 6f;

    private string? _levelName;
    private int _firstLevel;
    private int _lastWon;
    private float _levelSeconds;

    private readonly bool _losing;

    /// <param name="losing">plays each level's losing script instead of its solution (a level without one is left to the player).</param>
    public AutoPlayer(IInputSource? player, bool losing = false)
    {
        Player = player;
        _losing = losing;
    }

    /// <summary>The input used while no script plays (the window's; none headless).</summary>
    public IInputSource? Player { get; }

    /// <summary>Why the run cannot go on without a player, once it cannot; null while it plays on.</summary>
    public string? Stalled { get; private set; }

    /// <summary>Set once the last level of the build was won and the loader went back to an earlier one (with losing scripts: once a level is lost).</summary>
    public string? PlayedThrough { get; private set; }

    public void BeforeFrame(Runtime runtime, float deltaTime)
    {
        var level = LevelScript.Find(runtime);
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _player = (_losing ? level?.Losing : level?.Solution) is { } script ? new ScriptPlayer(runtime, _pointer, script) : null;
            _pointer.Release();
            OnLevel(runtime);
        }

        _levelSeconds += deltaTime;
        Watch(runtime);

        _playing = _player is not null && _tapFrames == 0 && (!_player.Finished || _pointer.PointerHeld);
        if (_playing)
        {
            _player!.Step(deltaTime);
            return;
        }

        _playing = _player is not null && TapContinue(runtime, deltaTime);
    }

    private void OnLevel(Runtime runtime)
    {
        _levelSeconds = 0f;
        _levelName = runtime.Scenes.ActiveSceneName;
        Stalled = null;
        if (!int.TryParse(_levelName, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            return;
        if (_firstLevel == 0)
            _firstLevel = number;
        // Past the last level the loader picks an earlier one: everything from the first level on has been won.
        if (_lastWon > 0 && number <= _lastWon && PlayedThrough is null)
            PlayedThrough = $"Autoplay won every level from {_firstLevel} to {_lastWon}.";
    }

    private void Watch(Runtime runtime)
    {
        if (Stalled is not null || _levelName is null || runtime.FindObjectOfType<LevelManager>() is not { } manager)
            return;
        var state = manager.GameState;
        if (state == GameState.Complete && _losing)
        {
            Stalled = $"Level {_levelName} was won by its losing script.";
            return;
        }

        if (state == GameState.Complete)
        {
            if (int.TryParse(_levelName, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
                _lastWon = number;
            return;
        }

        string script = _losing ? "losing script" : "authored solution";
        if (_level is null || _player is null)
            Stalled = $"Level {_levelName} has no {script} to play.";
        else if (state == GameState.Fail && _losing)
            PlayedThrough ??= $"Level {_levelName} was lost by its losing script.";
        else if (state == GameState.Fail)
            Stalled = $"Level {_levelName} was lost by its authored solution.";
        else if ((_losing ? _level.Losing : _level.Solution) is { } played && _levelSeconds > played.timeLimit + GraceSeconds)
            Stalled = $"Level {_levelName} was not {(_losing ? "lost" : "won")} by its {script} in {played.timeLimit:0.#} s.";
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

        if (!LevelRunner.TryContinueButton(runtime, out var button))
        {
            _buttonShownFor = 0f;
            return false;
        }

        _buttonShownFor += deltaTime;
        if (_buttonShownFor < ContinueAfterSeconds)
            return false;
        _buttonShownFor = 0f;
        _pointer.Press(button);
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
