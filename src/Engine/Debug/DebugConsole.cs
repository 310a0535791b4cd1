using System.Numerics;
using Engine.Input;

namespace Engine.Debug;

/// <summary>A read-only entry of the console: a name and a value read each time the console refreshes.</summary>
public sealed record DebugOption(string Category, string Name, Func<string> Read);

/// <summary>A button of the console.</summary>
public sealed record DebugAction(string Category, string Name, Action Invoke);

public readonly record struct DebugFigure(string Name, string Value);

/// <summary>Something that adds live figures to the console (the signal bus its subscription count, physics its step time).</summary>
public interface IDebugFigureProvider
{
    /// <summary>Called only while the console is open, a few times a second.</summary>
    void CollectFigures(List<DebugFigure> figures);
}

/// <summary>
/// The in-game debug console of one runtime: read-only options, actions and live figures, opened and closed with
/// F1 or the backquote key. This is the model; <see cref="DebugConsoleLayer"/> draws it in the window. While it is
/// open, presses on its panel belong to it (<see cref="InputState.PointerOverUI"/>), and a press on an action runs it.
/// </summary>
public sealed partial class DebugConsole
{
    /// <summary>Seconds between two refreshes of the shown values.</summary>
    public const float RefreshInterval = 0.25f;

    private readonly Runtime _runtime;
    private readonly List<DebugOption> _options = new();
    private readonly List<DebugAction> _actions = new();
    private readonly List<IDebugFigureProvider> _providers = new();
    private readonly List<DebugFigure> _figures = new();
    private readonly List<DebugFigure> _shownOptions = new();
    private float _nextRefresh;

    private DebugConsole(Runtime runtime)
    {
        _runtime = runtime;
        Stats = new DebugFrameStats(runtime);
        _providers.Add(Stats);
    }

    public static Key[] ToggleKeys { get; } = { Key.F1, Key.Backquote };

    public bool IsVisible { get; private set; }

    public DebugFrameStats Stats { get; }

    public IReadOnlyList<DebugOption> Options => _options;

    public IReadOnlyList<DebugAction> Actions => _actions;

    /// <summary>The figures as last refreshed (empty until the console was first open).</summary>
    public IReadOnlyList<DebugFigure> Figures => _figures;

    /// <summary>The options with their values as last refreshed.</summary>
    public IReadOnlyList<DebugFigure> ShownOptions => _shownOptions;

    /// <summary>The runtime's console, created and hooked into its frame and its window on first use.</summary>
    public static DebugConsole Install(Runtime runtime) => runtime.GetOrAddFeature(static r =>
    {
        var console = new DebugConsole(r);
        console.Stats.Hook();
        r.AddSystem(FramePhase.Input, new InputSystem(console));
        r.AddRenderLayer(new DebugConsoleLayer(console));
        // Drawn over every canvas: a press on the open panel must not reach the button that lies under it.
        UI.UIEventSystem.Of(r).AddOverlay(console.Covers);
        return console;
    });

    /// <summary>Adds an option, or replaces the one of the same category and name.</summary>
    public void AddOption(string category, string name, Func<string> read)
    {
        _options.RemoveAll(o => o.Category == category && o.Name == name);
        _options.Add(new DebugOption(category, name, read));
    }

    public void AddAction(string category, string name, Action invoke)
    {
        _actions.RemoveAll(a => a.Category == category && a.Name == name);
        _actions.Add(new DebugAction(category, name, invoke));
    }

    public void AddFigureProvider(IDebugFigureProvider provider)
    {
        if (!_providers.Contains(provider))
            _providers.Add(provider);
    }

    public void RemoveFigureProvider(IDebugFigureProvider provider) => _providers.Remove(provider);

    /// <summary>A figure read from a delegate, for layers that need nothing more.</summary>
    public void AddFigure(string name, Func<string> read) => AddFigureProvider(new DelegateFigure(name, read));

    public void Show()
    {
        IsVisible = true;
        Refresh();
    }

    public void Hide() => IsVisible = false;

    public void Toggle()
    {
        if (IsVisible)
            Hide();
        else
            Show();
    }

    /// <summary>Runs the named action; a failing action is logged and the game goes on.</summary>
    public bool InvokeAction(string name)
    {
        var action = _actions.Find(a => a.Name == name);
        if (action is null)
            return false;
        try
        {
            action.Invoke();
        }
        catch (Exception e)
        {
            _runtime.Log.Warning($"[DebugConsole] {name} failed: {e.GetType().Name}: {e.Message}");
        }

        Refresh();
        return true;
    }

    /// <summary>Reads every option and figure now.</summary>
    public void Refresh()
    {
        _nextRefresh = _runtime.Clock.UnscaledTime + RefreshInterval;
        _shownOptions.Clear();
        foreach (var option in _options)
            _shownOptions.Add(new DebugFigure(option.Name, Read(option)));
        _figures.Clear();
        foreach (var provider in _providers)
        {
            try
            {
                provider.CollectFigures(_figures);
            }
            catch (Exception e)
            {
                _figures.Add(new DebugFigure(provider.GetType().Name, "error: " + e.GetType().Name));
            }
        }
    }

    /// <summary>The panel's layout on the current screen, in pixels from the top-left corner.</summary>
    public DebugConsoleLayout Layout() => DebugConsoleLayout.For(this, _runtime.ScreenWidth, _runtime.ScreenHeight, _runtime.Backend.DpiScale);

    private static string Read(DebugOption option)
    {
        try
        {
            return option.Read() ?? string.Empty;
        }
        catch (Exception e)
        {
            return "error: " + e.GetType().Name;
        }
    }

    private void RunInput()
    {
        var input = _runtime.Input;
        foreach (var key in ToggleKeys)
        {
            if (input.GetKeyDown(key))
            {
                Toggle();
                break;
            }
        }

        if (!IsVisible)
            return;
        if (_runtime.Clock.UnscaledTime >= _nextRefresh)
            Refresh();
        if (!(input.PointerHeld || input.PointerReleased))
            return;

        var layout = Layout();
        // Pointer positions count from the bottom-left; the layout from the top-left.
        var point = new Vector2(input.PointerPosition.X, _runtime.ScreenHeight - input.PointerPosition.Y);
        if (!layout.Panel.Contains(point))
            return;
        input.PointerOverUI = true;
        if (input.PointerPressed && layout.ActionAt(point) is { } action)
            InvokeAction(action.Label);
    }

    /// <summary>Whether the open panel covers a screen point (pixels, y up).</summary>
    public bool Covers(Vector2 screenPoint) =>
        IsVisible && Layout().Panel.Contains(new Vector2(screenPoint.X, _runtime.ScreenHeight - screenPoint.Y));

    private sealed class InputSystem(DebugConsole console) : IFrameSystem
    {
        public void Run(Runtime runtime) => console.RunInput();
    }

    private sealed class DelegateFigure(string name, Func<string> read) : IDebugFigureProvider
    {
        public void CollectFigures(List<DebugFigure> figures)
        {
            string value;
            try
            {
                value = read();
            }
            catch (Exception e)
            {
                value = "error: " + e.GetType().Name;
            }

            figures.Add(new DebugFigure(name, value));
        }
    }
}
