using Engine.Core;

namespace Engine;

/// <summary>The frame's phases, in the order the loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Window events and the input of this frame, so everything after sees one consistent input.</summary>
    Input,

    /// <summary>Queued scene loads and activations, so new scenes get the whole frame.</summary>
    SceneLoads,

    /// <summary>Zero or more fixed 60 Hz steps: component physics hooks, the physics step, contact hooks.</summary>
    FixedSteps,

    /// <summary>Per-frame ticks of plain objects owned by containers.</summary>
    ContainerTicks,

    /// <summary>Component frame hooks (Start first for components new this frame).</summary>
    Update,

    /// <summary>Delayed calls and routines, after the hooks that start them.</summary>
    Scheduler,

    /// <summary>Tweens, after game code set their targets.</summary>
    Tweens,

    /// <summary>Late hooks: cameras and followers that must see final positions.</summary>
    LateUpdate,

    /// <summary>Destruction requested during the frame, so nothing vanishes mid-iteration.</summary>
    Destroys,

    /// <summary>Render preparation (physics interpolation) and drawing.</summary>
    Render,
}

/// <summary>Work a layer adds to one phase of the frame.</summary>
public interface IFrameSystem
{
    void Run(Runtime runtime);
}

/// <summary>Work done once per fixed step, after the component physics hooks (the physics world steps here).</summary>
public interface IFixedStepSystem
{
    void FixedStep(Runtime runtime, float deltaTime);
}

public sealed partial class Runtime
{
    /// <summary>Fixed steps allowed in one frame; a slower machine runs the game slower rather than spiralling.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private static readonly FramePhase[] PhaseOrder = Enum.GetValues<FramePhase>();

    private readonly List<IFrameSystem>[] _systems = CreateSystemLists();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private float _fixedAccumulator;
    private float _nextPreferencesSave;

    /// <summary>Seconds of play between two writes of changed preferences.</summary>
    public const float PreferencesSaveInterval = 1f;

    /// <summary>Adds a system to a phase; systems of one phase run in the order added.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Add(system);

    public void RemoveSystem(FramePhase phase, IFrameSystem system) => _systems[(int)phase].Remove(system);

    public void AddFixedSystem(IFixedStepSystem system) => _fixedSystems.Add(system);

    public void RemoveFixedSystem(IFixedStepSystem system) => _fixedSystems.Remove(system);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Tick(float deltaSeconds)
    {
        if (!_started)
        {
            _started = true;
            Backend.Start(this);
        }

        float unscaled = Math.Clamp(deltaSeconds, 0f, Clock.MaximumDeltaTime);
        Clock.UnscaledDeltaTime = unscaled;
        Clock.DeltaTime = unscaled * Clock.TimeScale;
        Clock.UnscaledTime += unscaled;
        Clock.Time += Clock.DeltaTime;
        Clock.FrameCount++;

        foreach (var phase in PhaseOrder)
            RunPhase(phase);

        // A high score can rise with every ball caught: write at most once per interval (on the writer's thread).
        // Progress that must survive a kill asks for this frame; pausing and quitting write and wait.
        if (Preferences.SaveRequested || (Preferences.IsDirty && Clock.UnscaledTime >= _nextPreferencesSave))
        {
            Preferences.Save();
            _nextPreferencesSave = Clock.UnscaledTime + PreferencesSaveInterval;
        }
    }

    /// <summary>Runs frames at the backend's pace until the window closes or <see cref="Quit"/> is called.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!QuitRequested && !Backend.CloseRequested && (keepRunning?.Invoke() ?? true))
            Tick(Backend.FrameSeconds);
    }

    private void RunPhase(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.Input:
                Backend.PollEvents(this);
                if (Backend.HasFocus != _lastFocus)
                {
                    _lastFocus = Backend.HasFocus;
                    SendApplicationPause(!_lastFocus);
                }

                Input.Advance(Backend.Input ?? InputSource, Clock.UnscaledTime);
                break;
            case FramePhase.SceneLoads:
                Scenes.ProcessQueue();
                break;
            case FramePhase.FixedSteps:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                Lifecycle.RunPendingStarts();
                Lifecycle.RunUpdate();
                break;
            case FramePhase.Scheduler:
                Scheduler.Run();
                break;
            case FramePhase.LateUpdate:
                Lifecycle.RunLateUpdate();
                break;
            case FramePhase.Destroys:
                ProcessDestroys();
                break;
        }

        var systems = _systems[(int)phase];
        for (int i = 0; i < systems.Count; i++)
            systems[i].Run(this);

        if (phase == FramePhase.Render)
            Backend.Render(this);
    }

    // Note: this is the fixed-step accumulator; the interpolation factor it leaves is what rendering blends with.
    private void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        float frameDelta = Clock.DeltaTime;
        _fixedAccumulator += frameDelta;
        int steps = 0;
        while (_fixedAccumulator >= step - 1e-6f && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            steps++;
            Clock.InFixedStep = true;
            Clock.DeltaTime = step;
            Clock.FixedTime += step;
            Lifecycle.RunPendingStarts();
            Lifecycle.RunFixedUpdate();
            for (int i = 0; i < _fixedSystems.Count; i++)
                _fixedSystems[i].FixedStep(this, step);
            Clock.InFixedStep = false;
        }

        if (steps == MaxFixedStepsPerFrame)
            _fixedAccumulator = MathF.Min(_fixedAccumulator, step);
        if (_fixedAccumulator < 0f)
            _fixedAccumulator = 0f;
        Clock.DeltaTime = frameDelta;
        Clock.FixedInterpolation = step > 0f ? Math.Clamp(_fixedAccumulator / step, 0f, 1f) : 0f;
    }

    private static List<IFrameSystem>[] CreateSystemLists()
    {
        var lists = new List<IFrameSystem>[PhaseOrder.Length];
        for (int i = 0; i < lists.Length; i++)
            lists[i] = new List<IFrameSystem>();
        return lists;
    }
}
