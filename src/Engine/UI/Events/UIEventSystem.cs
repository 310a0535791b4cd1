using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Routes the primary pointer to UI elements and gesture listeners. One per runtime; it runs in the Input phase,
/// right after the frame's input is sampled, so buttons and drags react before game code runs its Update.
/// Raw pointer state stays untouched: presses on elements that answer them, or that ask for it, claim the stroke
/// from world input (<c>Input.ClaimStroke</c>); only the latter set <c>Input.PointerOverUI</c>.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<GestureListener> _gestures = new();
    private readonly List<GestureListener> _gestureSnapshot = new();
    private Press? _press;

    private UIEventSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Pixels the pointer must move from its press point before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object whose graphic is under the pointer this frame (only looked up while the pointer is down or just released).</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>The press in progress, if the pointer is down.</summary>
    public PointerEventData? CurrentPress => _press?.Data;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private readonly List<Func<Vector2, bool>> _overlays = new();

    /// <summary>
    /// Adds a layer drawn over every canvas (the debug console): where it covers the pointer, no canvas is hit, and
    /// a press there is claimed from world input.
    /// </summary>
    public void AddOverlay(Func<Vector2, bool> covers) => _overlays.Add(covers);

    private bool UnderOverlay(Vector2 point)
    {
        foreach (var covers in _overlays)
        {
            if (covers(point))
                return true;
        }

        return false;
    }

    public static UIEventSystem Of(Runtime runtime) => runtime.GetOrAddFeature(static r =>
    {
        var system = new UIEventSystem(r);
        r.AddSystem(FramePhase.Input, system);
        return system;
    });

    /// <summary>Whether <paramref name="obj"/> or one of its children is under the pointer this frame.</summary>
    public bool IsHovering(GameObject obj)
    {
        for (var t = HoveredObject?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == obj)
                return true;
        }

        return false;
    }

    /// <summary>The topmost raycast target under a screen point, over all canvases, or null.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint) => Raycast(screenPoint, out _);

    public void Run(Runtime runtime)
    {
        for (int i = 0; i < _canvases.Count; i++)
            _canvases[i].UpdateLayout();

        var input = runtime.Input;
        var position = input.PointerPosition;
        bool active = input.PointerPressed || input.PointerHeld || input.PointerReleased;
        UIGraphic? hit = null;
        Canvas? hitCanvas = null;
        bool underOverlay = active && UnderOverlay(position);
        if (active && !underOverlay)
            hit = Raycast(position, out hitCanvas);
        if (underOverlay && input.PointerPressed)
            input.ClaimStroke();
        HoveredObject = hit?.GameObject;

        if (input.PointerPressed)
        {
            if (_press is not null)
                CancelPress();
            BeginPress(hit, hitCanvas, position);
        }
        else if (_press is not null && input.PointerHeld)
        {
            MovePress(hit, position);
        }
        else if (_press is not null && input.PointerReleased)
        {
            EndPress(hit, position);
        }
        else if (_press is not null)
        {
            // The held state vanished without a release (focus loss resets input): close the press quietly.
            CancelPress();
        }

        if (_pressBlocksWorld && (input.PointerHeld || input.PointerReleased))
            input.PointerOverUI = true;
        if (!input.PointerHeld)
            _pressBlocksWorld = false;

        _gestureSnapshot.Clear();
        _gestureSnapshot.AddRange(_gestures);
        foreach (var g in _gestureSnapshot)
        {
            if (!g.IsActiveAndEnabled)
                continue;
            try
            {
                g.Process(input, hit);
            }
            catch (Exception e) when (_runtime.CatchHookExceptions)
            {
                _runtime.Log.Error($"Gesture listener on '{g.GameObject.HierarchyPath}' failed: {e}");
            }
        }
    }

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas))
            return;
        _canvases.Add(canvas);
        _canvases.Sort(static (a, b) => b.sortOrder.CompareTo(a.sortOrder));
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Register(GestureListener listener)
    {
        if (!_gestures.Contains(listener))
            _gestures.Add(listener);
    }

    internal void Unregister(GestureListener listener) => _gestures.Remove(listener);

    private bool _pressBlocksWorld;

    private UIGraphic? Raycast(Vector2 screenPoint, out Canvas? canvas)
    {
        // Canvases are kept in descending sort order: the first one hit is the topmost.
        foreach (var c in _canvases)
        {
            if (!c.IsActiveAndEnabled)
                continue;
            UIGraphic? top = null;
            Walk(c.Transform, screenPoint, true, ref top);
            if (top is not null)
            {
                canvas = c;
                return top;
            }
        }

        canvas = null;
        return null;
    }

    /// <summary>Visits the subtree in drawing order, keeping the last (topmost) graphic that contains the point.</summary>
    private static void Walk(Transform t, Vector2 point, bool blocks, ref UIGraphic? top)
    {
        var obj = t.GameObject;
        if (!obj.ActiveSelf)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UIView view when view.IsActiveAndEnabled && !view.TakesPointer:
                    return;
                case CanvasGroup group when group.IsActiveAndEnabled:
                    blocks = group.ignoreParentGroups ? group.blocksRaycasts : blocks && group.blocksRaycasts;
                    break;
            }
        }

        if (blocks)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UIGraphic { raycastTarget: true } g && g.IsActiveAndEnabled && g.RectTransform.ContainsWorldPoint(point))
                    top = g;
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], point, blocks, ref top);
    }

    private void BeginPress(UIGraphic? hit, Canvas? canvas, Vector2 position)
    {
        var data = new PointerEventData(_runtime)
        {
            Position = position,
            PressPosition = position,
            Canvas = canvas,
            PointerCurrentRaycast = hit?.GameObject,
            EligibleForClick = true,
            PressTime = _runtime.Clock.UnscaledTime,
        };
        var press = new Press(data)
        {
            Down = FindHandler<IPointerDownHandler>(hit),
            Up = FindHandler<IPointerUpHandler>(hit),
            Click = FindHandler<IPointerClickHandler>(hit),
            Drag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit),
            LastPosition = position,
        };
        data.PointerPress = (press.Down ?? press.Up ?? press.Click)?.GameObject;
        data.PointerDrag = press.Drag?.GameObject;
        _press = press;
        _pressBlocksWorld = hit is not null && BlocksWorldInput(hit);
        // A press on anything that answers it (a button, a toggle, a draggable) is the UI's for its whole stroke.
        if (_pressBlocksWorld || data.PointerPress is not null || data.PointerDrag is not null)
            _runtime.Input.ClaimStroke();
        Send<IPointerDownHandler>(press.Down, data, static (h, d) => h.OnPointerDown(d));
    }

    private void MovePress(UIGraphic? hit, Vector2 position)
    {
        var press = _press!;
        var data = press.Data;
        data.Position = position;
        data.PointerCurrentRaycast = hit?.GameObject;
        if (!data.Dragging)
        {
            if (press.Drag is null || Vector2.Distance(position, data.PressPosition) < DragThreshold)
                return;
            data.Dragging = true;
            data.Delta = position - press.LastPosition;
            press.LastPosition = position;
            Send<IBeginDragHandler>(press.Drag, data, static (h, d) => h.OnBeginDrag(d));
            if (press.Drag != press.Down && press.Drag != press.Click)
            {
                // Another element took the drag: the pressed one is released and will not be clicked.
                SendUp(press);
                data.EligibleForClick = false;
            }

            SendDrag(press);
            return;
        }

        if (position == press.LastPosition)
            return;
        data.Delta = position - press.LastPosition;
        press.LastPosition = position;
        SendDrag(press);
    }

    private void EndPress(UIGraphic? hit, Vector2 position)
    {
        var press = _press!;
        _press = null;
        var data = press.Data;
        data.Position = position;
        data.Delta = position - press.LastPosition;
        data.PointerCurrentRaycast = hit?.GameObject;
        SendUp(press);
        if (data.EligibleForClick && press.Click is not null && FindHandler<IPointerClickHandler>(hit) == press.Click)
            Send<IPointerClickHandler>(press.Click, data, static (h, d) => h.OnPointerClick(d));
        if (data.Dragging)
        {
            Send<IDropHandler>(FindHandler<IDropHandler>(hit), data, static (h, d) => h.OnDrop(d));
            Send<IEndDragHandler>(press.Drag, data, static (h, d) => h.OnEndDrag(d));
        }
    }

    private void CancelPress()
    {
        var press = _press!;
        _press = null;
        press.Data.EligibleForClick = false;
        SendUp(press);
        if (press.Data.Dragging)
            Send<IEndDragHandler>(press.Drag, press.Data, static (h, d) => h.OnEndDrag(d));
        _pressBlocksWorld = false;
    }

    private void SendDrag(Press press)
    {
        Send<IDragHandler>(press.Drag, press.Data, static (h, d) => h.OnDrag(d));
    }

    private void SendUp(Press press)
    {
        if (press.UpSent)
            return;
        press.UpSent = true;
        Send<IPointerUpHandler>(press.Up, press.Data, static (h, d) => h.OnPointerUp(d));
    }

    private static Component? FindHandler<T>(UIGraphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return components[i];
            }
        }

        return null;
    }

    private static bool BlocksWorldInput(UIGraphic hit)
    {
        if (hit.blocksWorldInput)
            return true;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is { blocksWorldInput: true } && group.IsActiveAndEnabled)
                return true;
        }

        return false;
    }

    // Static delegates with the handler passed in: a held pointer costs no allocation per frame.
    private void Send<T>(Component? target, PointerEventData data, Action<T, PointerEventData> action) where T : class
    {
        if (target is not T handler || !target.IsAlive())
            return;
        try
        {
            action(handler, data);
        }
        catch (Exception e) when (_runtime.CatchHookExceptions)
        {
            _runtime.Log.Error($"UI event handler of {target.GetType().Name} on '{target.GameObject?.HierarchyPath}' failed: {e}");
        }
    }

    private sealed class Press(PointerEventData data)
    {
        public PointerEventData Data { get; } = data;
        public Component? Down;
        public Component? Up;
        public Component? Click;
        public Component? Drag;
        public Vector2 LastPosition;
        public bool UpSent;
    }
}
