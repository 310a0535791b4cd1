using Engine;
using Engine.Hosting;
using Engine.Signals;

namespace Halvex;

/// <summary>How a level run ended.</summary>
public enum LevelOutcome
{
    None = 0,
    Complete = 1,
    Fail = 2,
}

/// <summary>
/// Loads a level scene on a composed runtime and plays one of its scripts through a scripted pointer, frame by
/// frame, until <see cref="LevelCompleteSignal"/> or <see cref="LevelFailSignal"/> is heard or the script's time is
/// up. <c>--solve</c>, the level tests and the benchmarks all play levels through it.
/// </summary>
public sealed class LevelRunner : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    private readonly Runtime _runtime;
    private readonly ScriptedInput _pointer;
    private readonly SignalBus _bus;
    private readonly Action _complete;
    private readonly Action _fail;

    /// <summary>Composes the game on <paramref name="runtime"/> (unless done already) and listens for the level's end.</summary>
    public LevelRunner(Runtime runtime, ScriptedInput pointer, GameCompositionOptions? options = null)
    {
        _runtime = runtime;
        _pointer = pointer;
        _bus = GameComposition.Compose(runtime, options).Project.SignalBus;
        _complete = () => Outcome = Outcome == LevelOutcome.None ? LevelOutcome.Complete : Outcome;
        _fail = () => Outcome = Outcome == LevelOutcome.None ? LevelOutcome.Fail : Outcome;
        _bus.Subscribe<LevelCompleteSignal>(_complete);
        _bus.Subscribe<LevelFailSignal>(_fail);
    }

    /// <summary>The first end the level reached since it was loaded.</summary>
    public LevelOutcome Outcome { get; private set; }

    public ILevelScriptSource? Scripts { get; private set; }

    public ScriptPlayer? Player { get; private set; }

    /// <summary>
    /// Loads the level scene named <paramref name="level"/> in the build list (the stored level set to its number),
    /// or the content scene at that path (a sample outside the build), and runs its first frame.
    /// </summary>
    public void Load(string level)
    {
        if (_runtime.Scenes.GetBuildIndex(level) < 0)
        {
            if (_runtime.Content is not { } content || !content.Exists(level))
                throw new ArgumentException($"Level '{level}' is not in the build or the content folder.", nameof(level));
            _runtime.Scenes.Register(level, content.ResolveSceneBuilder(level));
        }

        // The stored level is the one on screen, as when the player reached it: its title, the HUD and the win
        // screen's way on all agree with it.
        if (int.TryParse(level, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int number) && number > 0)
            _runtime.Injection?.Project.Resolve<StorageManager>().CurrentLevel = number;
        _pointer.Release();
        Outcome = LevelOutcome.None;
        _runtime.Scenes.LoadScene(level);
        _runtime.Tick(FrameSeconds);
        Scripts = LevelScript.Find(_runtime);
    }

    /// <summary>
    /// Plays <paramref name="script"/> (or, with <paramref name="startOnly"/>, only its start touch) until the level
    /// ends or the script's time is up; returns the outcome. The first <paramref name="slowFrames"/> frames last a
    /// quarter second each, as a hitch while a level appears does.
    /// </summary>
    public LevelOutcome Play(GestureScript script, bool startOnly = false, int slowFrames = 0, float frameSeconds = FrameSeconds)
    {
        Player = new ScriptPlayer(_runtime, _pointer, script, startOnly);
        int frames = (int)MathF.Ceiling(script.timeLimit / frameSeconds) + slowFrames;
        for (int i = 0; i < frames && Outcome == LevelOutcome.None; i++)
        {
            float dt = i < slowFrames ? 0.25f : frameSeconds;
            Player.Step(dt);
            _runtime.Tick(dt);
        }

        return Outcome;
    }

    /// <summary>
    /// After a win, waits for the win screen's continue button, taps it as a player would (again if the first tap
    /// only finished the screen's count-up) and runs until the next level has loaded; false if it had not within
    /// <paramref name="timeoutSeconds"/>.
    /// </summary>
    public bool Continue(float timeoutSeconds = 30f)
    {
        var before = Scripts;
        int frames = (int)MathF.Ceiling(timeoutSeconds / FrameSeconds);
        int shownFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            if (LevelScript.Find(_runtime) is { } next && !ReferenceEquals(next, before))
            {
                Scripts = next;
                Outcome = LevelOutcome.None;
                return true;
            }

            shownFrames = TryContinueButton(_runtime, out var button) ? shownFrames + 1 : 0;
            if (shownFrames >= 30)
            {
                shownFrames = 0;
                _pointer.Press(button);
                for (int k = 0; k < 3; k++)
                    _runtime.Tick(FrameSeconds);
                _pointer.Release();
            }

            _runtime.Tick(FrameSeconds);
        }

        return false;
    }

    /// <summary>The win screen's continue button, once the screen is open and the button whole and taking presses: where to tap it.</summary>
    public static bool TryContinueButton(Runtime runtime, out System.Numerics.Vector2 centre)
    {
        centre = default;
        var win = runtime.FindObjectOfType<WinUI>();
        var button = win?.winButton;
        // Until the win screen opens, its button only waits, hidden, for its pop-in.
        if (win?.view is not { IsVisible: true } || button is null || !button.GameObject.ActiveInHierarchy || !button.IsInteractable || button.Transform.LocalScale.X < 0.95f
            || button.GetComponent<Engine.UI.RectTransform>() is not { } rect)
            return false;
        centre = rect.WorldCenter;
        return true;
    }

    public void Dispose()
    {
        if (_bus.IsDisposed)
            return;
        _bus.TryUnsubscribe<LevelCompleteSignal>(_complete);
        _bus.TryUnsubscribe<LevelFailSignal>(_fail);
    }
}
