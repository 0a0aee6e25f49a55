// Routes the pointer to touch areas: press, release, click, drag, drag-over, drop, select, hover.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

/// <summary>
/// Runs at the input phase. The topmost touch area under the pointer (highest event camera,
/// then panel depth, then widget depth) is pressed; every later drag event and the release go
/// to the pressed object until the button is released, whatever happens to its touch area
/// meanwhile. A release over the pressed object without a drag past <see cref="DragThreshold"/>
/// is a click.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    private readonly World _world;
    private readonly UiSystem _ui;
    private readonly List<UiCamera> _cameras = new();
    private SceneObject? _pressed, _hovered, _selected, _dragOver;
    private Vector2 _pressPos, _lastPos;
    private bool _dragging;

    internal EventSystem(World world, UiSystem ui) { _world = world; _ui = ui; }

    /// <summary>Pointer travel in screen pixels after which a press becomes a drag and no longer clicks.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>Raised for every click on any object, after the object's own handlers.</summary>
    public event Action<SceneObject>? AnyClick;

    /// <summary>Where the last press or release happened (screen pixels, origin bottom left).</summary>
    public Vector2 LastTouchPosition { get; private set; }
    /// <summary>The object hit by the last press.</summary>
    public SceneObject? LastHit { get; private set; }
    /// <summary>The world point of the last hit.</summary>
    public Vector3 LastWorldPosition { get; private set; }
    public SceneObject? PressedObject => Alive(_pressed);
    public SceneObject? HoveredObject => Alive(_hovered);
    public SceneObject? SelectedObject => Alive(_selected);
    public bool IsDragging => _dragging;
    /// <summary>The event camera that delivered the current or last touch.</summary>
    public UiCamera? CurrentCamera { get; private set; }

    internal void AddCamera(UiCamera c) => _cameras.Add(c);
    internal void RemoveCamera(UiCamera c) => _cameras.Remove(c);

    /// <summary>Makes an object selected (and the previous one unselected), as a press does.</summary>
    public void Select(SceneObject? target)
    {
        target = Alive(target);
        if (Alive(_selected) == target) return;
        var old = Alive(_selected);
        _selected = target;
        if (old is not null) Send<ISelectHandler, bool>(old, false, static (h, v) => h.OnSelect(v), false);
        if (target is not null) Send<ISelectHandler, bool>(target, true, static (h, v) => h.OnSelect(v), false);
    }

    public void Step(World world)
    {
        var input = world.Input;
        var pos = new Vector2(input.MousePosition.X, input.MousePosition.Y);
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);

        if (down)
        {
            LastTouchPosition = pos;
            var hit = Raycast(pos, out var wp, out var cam);
            LastHit = hit;
            LastWorldPosition = wp;
            CurrentCamera = cam;
            _pressed = hit;
            _pressPos = _lastPos = pos;
            _dragging = false;
            _dragOver = hit;
            if (hit is not null) Send<IPressHandler, bool>(hit, true, static (h, v) => h.OnPress(v), false);
            Select(hit);
        }

        var pressed = Alive(_pressed);
        if (held && pressed is not null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                Send<IDragStartHandler, bool>(pressed, false, static (h, _) => h.OnDragStart(), true);
            }
            if (_dragging)
            {
                var delta = pos - _lastPos;
                _lastPos = pos;
                if (delta != Vector2.Zero)
                {
                    Send<IDragHandler, Vector2>(pressed, delta, static (h, d) => h.OnDrag(d), true);
                    var over = Raycast(pos, out _, out _);
                    if (over != _dragOver)
                    {
                        _dragOver = over;
                        if (over is not null && over != pressed) Send<IDragOverHandler, SceneObject>(over, pressed, static (h, p) => h.OnDragOver(p), false);
                    }
                }
            }
        }

        if (up)
        {
            LastTouchPosition = pos;
            pressed = Alive(_pressed);
            if (pressed is not null)
            {
                Send<IPressHandler, bool>(pressed, false, static (h, v) => h.OnPress(v), true);
                var over = Raycast(pos, out _, out _);
                if (_dragging)
                {
                    if (over is not null && over != pressed) Send<IDropHandler, SceneObject>(over, pressed, static (h, p) => h.OnDrop(p), false);
                    Send<IDragEndHandler, bool>(pressed, false, static (h, _) => h.OnDragEnd(), true);
                }
                else if (over == pressed)
                {
                    Send<IClickHandler, bool>(pressed, false, static (h, _) => h.OnClick(), false);
                    AnyClick?.Invoke(pressed);
                }
            }
            _pressed = null;
            _dragging = false;
            _dragOver = null;
        }

        if (!held)
        {
            var over = Raycast(pos, out _, out _);
            var old = Alive(_hovered);
            if (over != old)
            {
                _hovered = over;
                if (old is not null) Send<IHoverHandler, bool>(old, false, static (h, v) => h.OnHover(v), false);
                if (over is not null) Send<IHoverHandler, bool>(over, true, static (h, v) => h.OnHover(v), false);
            }
        }

        var wheel = input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            var over = Raycast(pos, out _, out _);
            if (over is not null) Send<IScrollHandler, float>(over, wheel, static (h, w) => h.OnScroll(w), false);
        }
    }

    /// <summary>The topmost object whose touch area lies under a screen point, or null.</summary>
    public SceneObject? Raycast(Vector2 screen) => Raycast(screen, out _, out _);

    public SceneObject? Raycast(Vector2 screen, out Vector3 worldPoint, out UiCamera? camera)
    {
        worldPoint = default;
        camera = null;
        // Highest camera depth first.
        SceneObject? best = null;
        if (_cameras.Count > 1) _cameras.Sort((a, b) => (a.Camera?.Depth ?? 0).CompareTo(b.Camera?.Depth ?? 0));
        for (int ci = _cameras.Count - 1; ci >= 0 && best is null; ci--)
        {
            var uc = _cameras[ci];
            var cam = uc.Camera;
            if (cam is null || !cam.IsActiveAndEnabled) continue;
            int mask = cam.CullingMask & uc.EventReceiverMask;
            if (mask == 0) continue;
            var rect = cam.PixelRect;
            if (!rect.Contains(screen) && !(screen.X == rect.XMax || screen.Y == rect.YMax)) continue;
            var world = cam.ScreenToWorldPoint(new Vector3(screen, 0));
            long bestKey = long.MinValue;
            foreach (var col in _ui.Colliders)
            {
                var o = col.SceneObject;
                if ((mask & (1 << o.Layer)) == 0) continue;
                if (!col.ContainsWorld(world, out var local)) continue;
                var widget = o.GetComponent<Widget>() ?? o.GetComponentInChildren<Widget>();
                if (widget?.HitCheck is { } check && !check(local)) continue;
                var panel = widget?.Panel ?? o.GetComponentInParent<Panel>();
                if (panel is not null && !panel.IsVisible(world)) continue;
                long key = ((long)(panel?.Depth ?? 0) << 32) + (widget?.Depth ?? 0);
                if (key > bestKey) { bestKey = key; best = o; }
            }
            if (best is not null) { worldPoint = world; camera = uc; }
        }
        return best;
    }

    private static SceneObject? Alive(SceneObject? o) => o is null || o.IsDestroyed ? null : o;

    // The handlers are copied first, since one may add or remove components; the copy comes from a
    // shared pool and the state travels as an argument, so a frame of pointer events allocates nothing.
    private static void Send<T, TArg>(SceneObject target, TArg arg, Action<T, TArg> deliver, bool evenDisabled) where T : class
    {
        if (target.IsDestroyed) return;
        var components = target.Components;
        int count = components.Count;
        var list = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) list[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c is not T handler || c.IsDestroyed) continue;
                if (!evenDisabled && c is Behaviour b && !b.IsActiveAndEnabled) continue;
                try { deliver(handler, arg); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        finally
        {
            Array.Clear(list, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
    }
}
