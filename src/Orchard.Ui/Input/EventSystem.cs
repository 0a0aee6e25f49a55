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
    private readonly List<Component> _scratch = new();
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
        if (old is not null) Send<ISelectHandler>(old, h => h.OnSelect(false), false);
        if (target is not null) Send<ISelectHandler>(target, h => h.OnSelect(true), false);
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
            if (hit is not null) Send<IPressHandler>(hit, h => h.OnPress(true), false);
            Select(hit);
        }

        var pressed = Alive(_pressed);
        if (held && pressed is not null)
        {
            if (!_dragging && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                Send<IDragStartHandler>(pressed, h => h.OnDragStart(), true);
            }
            if (_dragging)
            {
                var delta = pos - _lastPos;
                _lastPos = pos;
                if (delta != Vector2.Zero)
                {
                    Send<IDragHandler>(pressed, h => h.OnDrag(delta), true);
                    var over = Raycast(pos, out _, out _);
                    if (over != _dragOver)
                    {
                        _dragOver = over;
                        if (over is not null && over != pressed) Send<IDragOverHandler>(over, h => h.OnDragOver(pressed), false);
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
                Send<IPressHandler>(pressed, h => h.OnPress(false), true);
                var over = Raycast(pos, out _, out _);
                if (_dragging)
                {
                    if (over is not null && over != pressed) Send<IDropHandler>(over, h => h.OnDrop(pressed), false);
                    Send<IDragEndHandler>(pressed, h => h.OnDragEnd(), true);
                }
                else if (over == pressed)
                {
                    Send<IClickHandler>(pressed, h => h.OnClick(), false);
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
                if (old is not null) Send<IHoverHandler>(old, h => h.OnHover(false), false);
                if (over is not null) Send<IHoverHandler>(over, h => h.OnHover(true), false);
            }
        }

        var wheel = input.MouseScrollDelta.Y;
        if (wheel != 0)
        {
            var over = Raycast(pos, out _, out _);
            if (over is not null) Send<IScrollHandler>(over, h => h.OnScroll(wheel), false);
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

    private void Send<T>(SceneObject target, Action<T> deliver, bool evenDisabled) where T : class
    {
        if (target.IsDestroyed) return;
        _scratch.Clear();
        _scratch.AddRange(target.Components);
        var list = _scratch.ToArray();
        foreach (var c in list)
        {
            if (c is not T handler || c.IsDestroyed) continue;
            if (!evenDisabled && c is Behaviour b && !b.IsActiveAndEnabled) continue;
            try { deliver(handler); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
