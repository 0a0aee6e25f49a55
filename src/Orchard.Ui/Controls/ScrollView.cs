// Scroll views: drag a panel's content under its clip window with momentum, restriction and springs.
using System.Numerics;
using Orchard.Engine;

namespace Orchard.Ui;

public enum Movement { Horizontal = 0, Vertical = 1, Unrestricted = 2, Custom = 3 }
public enum DragEffect { None = 0, Momentum = 1, MomentumAndSpring = 2 }

/// <summary>
/// Sits on a panel's object; the panel's children are the content. Dragging moves the panel (the
/// clip offset follows, so the window stays). After release the content keeps its momentum,
/// damped per second, and with restriction on it springs back inside the clip region.
/// </summary>
public class ScrollView : Behaviour, IPressHandler, IDragHandler, IScrollHandler
{
    [Serialize] private Movement _movement = Movement.Vertical;
    [Serialize] private DragEffect _dragEffect = DragEffect.MomentumAndSpring;
    [Serialize] private Vector2 _customMovement = new(1, 0);
    [Serialize] private Pivot _contentPivot = Pivot.TopLeft;
    [Serialize] private bool _restrictWithinPanel = true;
    [Serialize] private bool _disableDragIfFits;
    [Serialize] private bool _smoothDragStart = true;
    [Serialize] private bool _elasticDrag = true;
    [Serialize] private float _momentumAmount = 35f;
    [Serialize] private float _dampenStrength = 9f;
    [Serialize] private float _scrollWheelFactor = 0.25f;
    [Serialize] private ProgressBar? _horizontalScrollBar;
    [Serialize] private ProgressBar? _verticalScrollBar;
    public Movement Movement { get => _movement; set => _movement = value; }
    public DragEffect DragEffect { get => _dragEffect; set => _dragEffect = value; }
    public Vector2 CustomMovement { get => _customMovement; set => _customMovement = value; }
    public Pivot ContentPivot { get => _contentPivot; set => _contentPivot = value; }
    public bool RestrictWithinPanel { get => _restrictWithinPanel; set => _restrictWithinPanel = value; }
    public bool DisableDragIfFits { get => _disableDragIfFits; set => _disableDragIfFits = value; }
    public bool SmoothDragStart { get => _smoothDragStart; set => _smoothDragStart = value; }
    /// <summary>Past the bounds a drag moves the content only half as far (rubber band).</summary>
    public bool ElasticDrag { get => _elasticDrag; set => _elasticDrag = value; }
    public float MomentumAmount { get => _momentumAmount; set => _momentumAmount = value; }
    /// <summary>Fraction of the momentum lost per second, as a rate (higher stops sooner).</summary>
    public float DampenStrength { get => _dampenStrength; set => _dampenStrength = value; }
    public float ScrollWheelFactor { get => _scrollWheelFactor; set => _scrollWheelFactor = value; }
    public ProgressBar? HorizontalScrollBar { get => _horizontalScrollBar; set => _horizontalScrollBar = value; }
    public ProgressBar? VerticalScrollBar { get => _verticalScrollBar; set => _verticalScrollBar = value; }

    public Action? OnDragStarted { get; set; }
    public Action? OnDragFinished { get; set; }
    public Action? OnMomentumMove { get; set; }
    public Action? OnStoppedMoving { get; set; }

    private Panel? _panel;
    private Vector3 _momentum;
    private bool _pressed, _dragStarted, _moving, _boundsValid;
    private Vector2 _boundsMin, _boundsMax;
    private float _smoothSkipped;
    private bool _draggedThisFrame;

    public Panel Panel => _panel ??= GetComponent<Panel>() ?? throw new InvalidOperationException("A scroll view needs a panel on the same object.");
    public bool IsDragging => _pressed && _dragStarted;

    /// <summary>Current momentum in local units per second.</summary>
    public Vector3 CurrentMomentum { get => _momentum; set { _momentum = value; _moving = value != Vector3.Zero; } }

    public bool CanMoveHorizontally => _movement is Movement.Horizontal or Movement.Unrestricted || (_movement == Movement.Custom && _customMovement.X != 0);
    public bool CanMoveVertically => _movement is Movement.Vertical or Movement.Unrestricted || (_movement == Movement.Custom && _customMovement.Y != 0);

    /// <summary>Content bounds (min, max) in the panel's local space.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            if (!_boundsValid) { ComputeBounds(); _boundsValid = true; }
            return (_boundsMin, _boundsMax);
        }
    }

    /// <summary>Recomputes the content bounds on next use (after the content changed).</summary>
    public void InvalidateBounds() => _boundsValid = false;

    private void ComputeBounds()
    {
        var toLocal = Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var w in SceneObject.GetComponentsInChildren<Widget>())
        {
            if (w.SceneObject == SceneObject || !w.IsActiveAndEnabled) continue;
            foreach (var c in w.WorldCorners)
            {
                var p = Vector3.Transform(c, toLocal);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            any = true;
        }
        if (!any) { min = max = Vector2.Zero; }
        _boundsMin = min; _boundsMax = max;
    }

    private Vector2 ViewSizeInset()
    {
        var r = Panel.FinalClipRegion;
        var soft = Panel.Clipping == Clipping.SoftClip ? Panel.ClipSoftness : Vector2.Zero;
        return new Vector2(r.Z - soft.X * 2, r.W - soft.Y * 2);
    }

    public bool ShouldMoveHorizontally { get { var (a, b) = Bounds; return b.X - a.X > ViewSizeInset().X + 0.5f; } }
    public bool ShouldMoveVertically { get { var (a, b) = Bounds; return b.Y - a.Y > ViewSizeInset().Y + 0.5f; } }
    public bool ShouldMove => !_disableDragIfFits || (CanMoveHorizontally && ShouldMoveHorizontally) || (CanMoveVertically && ShouldMoveVertically) || _movement == Movement.Unrestricted;

    /// <summary>Offset that would bring the content back inside the clip region.</summary>
    public Vector3 ConstrainOffset()
    {
        var (a, b) = Bounds;
        var o = Panel.CalculateConstrainOffset(a, b);
        if (!CanMoveHorizontally) o.X = 0;
        if (!CanMoveVertically) o.Y = 0;
        return o;
    }

    /// <summary>Springs (or with <paramref name="instant"/> jumps) the content back inside; false when it was inside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var o = ConstrainOffset();
        if (o.LengthSquared() < 0.01f) return false;
        var target = Transform.LocalPosition + o;
        if (!instant && _dragEffect == DragEffect.MomentumAndSpring) SpringPanel.Begin(SceneObject, target, 13f, StoppedMoving);
        else { MoveRelative(o); _momentum = Vector3.Zero; }
        return true;
    }

    /// <summary>Simulated or real press and release.</summary>
    public void Press(bool pressed)
    {
        if (!IsActiveAndEnabled) return;
        if (pressed)
        {
            InvalidateBounds();
            if (_disableDragIfFits && !ShouldMove) return;
            _pressed = true;
            _dragStarted = false;
            _smoothSkipped = 0;
            _momentum = Vector3.Zero;
            _moving = false;
            return;
        }
        if (!_pressed) return;
        _pressed = false;
        if (_restrictWithinPanel && _dragEffect != DragEffect.None && RestrictWithinBounds(_dragEffect != DragEffect.MomentumAndSpring)) _momentum = Vector3.Zero;
        else if (_momentum != Vector3.Zero) _moving = true;
        if (_dragStarted) OnDragFinished?.Invoke();
        if (!_moving && GetComponent<SpringPanel>() is not { Enabled: true }) StoppedMoving();
        _dragStarted = false;
    }

    /// <summary>A drag of <paramref name="screenDelta"/> pixels.</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!_pressed || !IsActiveAndEnabled) return;
        if (!_dragStarted)
        {
            _dragStarted = true;
            GetComponent<SpringPanel>()?.Stop();
            OnDragStarted?.Invoke();
        }
        if (_smoothDragStart && _smoothSkipped < 4f)
        {
            // Swallow the first few pixels so the content does not jump by the drag threshold.
            float len = screenDelta.Length();
            float take = MathF.Min(len, 4f - _smoothSkipped);
            _smoothSkipped += take;
            if (len <= take) return;
            screenDelta *= (len - take) / len;
        }
        _draggedThisFrame = true;
        var offset = ScreenToLocal(screenDelta);
        offset = Mask(offset);
        if (_restrictWithinPanel && _dragEffect == DragEffect.MomentumAndSpring && _elasticDrag)
        {
            var c = ConstrainOffset();
            if (c.X != 0) offset.X *= 0.5f;
            if (c.Y != 0) offset.Y *= 0.5f;
        }
        float dt = Math.Max(World.Time.UnscaledDeltaTime, 1e-3f);
        var velocity = offset / dt * (_momentumAmount / 35f);
        _momentum = Vector3.Lerp(_momentum, velocity, 0.5f);
        MoveRelative(offset);
        if (_restrictWithinPanel && _dragEffect != DragEffect.MomentumAndSpring) RestrictWithinBounds(true);
    }

    private Vector3 Mask(Vector3 o) => _movement switch
    {
        Movement.Horizontal => new Vector3(o.X, 0, 0),
        Movement.Vertical => new Vector3(0, o.Y, 0),
        Movement.Custom => new Vector3(o.X * _customMovement.X, o.Y * _customMovement.Y, 0),
        _ => new Vector3(o.X, o.Y, 0),
    };

    private Vector3 ScreenToLocal(Vector2 d)
    {
        var cam = UiSystem.Of(World).Events.CurrentCamera?.Camera ?? World.Cameras.FirstOrDefault(c => c.SeesLayer(SceneObject.Layer));
        Vector3 world;
        if (cam is null) world = new Vector3(d, 0);
        else world = cam.ScreenToWorldPoint(new Vector3(d, 0)) - cam.ScreenToWorldPoint(Vector3.Zero);
        var parent = Transform.Parent;
        return parent is null ? world : parent.InverseTransformVector(world);
    }

    /// <summary>Moves the content by a local offset.</summary>
    public void MoveRelative(Vector3 relative)
    {
        Panel.MoveBy(relative);
        UpdateScrollbars();
    }

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var parent = Transform.Parent;
        MoveRelative(parent is null ? absolute : parent.InverseTransformVector(absolute));
    }

    /// <summary>Puts the content at its resting place: its pivot side against the same side of the clip window.</summary>
    public void ResetPosition() => ResetPosition(_contentPivot);

    /// <summary>Resets as if the content pivot were <paramref name="pivot"/>; the scroll view's own pivot is kept.</summary>
    public void ResetPosition(Pivot pivot)
    {
        InvalidateBounds();
        _momentum = Vector3.Zero;
        _moving = false;
        GetComponent<SpringPanel>()?.Stop();
        var (a, b) = Bounds;
        var r = Panel.FinalClipRegion;
        var soft = Panel.Clipping == Clipping.SoftClip ? Panel.ClipSoftness : Vector2.Zero;
        var po = PivotMath.Offset(pivot);
        float cx0 = r.X - r.Z * 0.5f + soft.X, cx1 = r.X + r.Z * 0.5f - soft.X;
        float cy0 = r.Y - r.W * 0.5f + soft.Y, cy1 = r.Y + r.W * 0.5f - soft.Y;
        var contentPoint = new Vector2(a.X + (b.X - a.X) * po.X, a.Y + (b.Y - a.Y) * po.Y);
        var clipPoint = new Vector2(cx0 + (cx1 - cx0) * po.X, cy0 + (cy1 - cy0) * po.Y);
        var delta = clipPoint - contentPoint;
        MoveRelative(new Vector3(CanMoveHorizontally ? delta.X : 0, CanMoveVertically ? delta.Y : 0, 0));
    }

    /// <summary>Shows the scroll position on the scroll bars (0 at the start side, 1 at the end).</summary>
    public void UpdateScrollbars()
    {
        if (_horizontalScrollBar is null && _verticalScrollBar is null) return;
        var (a, b) = Bounds;
        var r = Panel.FinalClipRegion;
        if (_horizontalScrollBar is not null)
        {
            float range = (b.X - a.X) - r.Z;
            _horizontalScrollBar.Value = range <= 0 ? 0 : Math.Clamp(((r.X - r.Z * 0.5f) - a.X) / range, 0, 1);
        }
        if (_verticalScrollBar is not null)
        {
            float range = (b.Y - a.Y) - r.W;
            _verticalScrollBar.Value = range <= 0 ? 0 : Math.Clamp((b.Y - (r.Y + r.W * 0.5f)) / range, 0, 1);
        }
    }

    private void StoppedMoving()
    {
        _moving = false;
        OnStoppedMoving?.Invoke();
    }

    protected override void Update() => Advance(World.Time.DeltaTime);

    /// <summary>One step of momentum after release.</summary>
    internal void Advance(float dt)
    {
        if (_pressed)
        {
            // Holding still before letting go should not fling the content.
            if (!_draggedThisFrame) _momentum *= 0.5f;
            _draggedThisFrame = false;
            return;
        }
        if (!_moving || dt <= 0) return;
        _momentum *= MathF.Exp(-_dampenStrength * dt);
        MoveRelative(_momentum * dt);
        OnMomentumMove?.Invoke();
        if (_restrictWithinPanel && _dragEffect != DragEffect.None && ConstrainOffset().LengthSquared() > 0.01f)
        {
            _momentum = Vector3.Zero;
            _moving = false;
            RestrictWithinBounds(_dragEffect != DragEffect.MomentumAndSpring);
            if (_dragEffect != DragEffect.MomentumAndSpring) StoppedMoving();
            return;
        }
        if (_momentum.Length() < 1f) { _momentum = Vector3.Zero; StoppedMoving(); }
    }

    void IPressHandler.OnPress(bool pressed) => Press(pressed);
    void IDragHandler.OnDrag(Vector2 delta) => Drag(delta);
    void IScrollHandler.OnScroll(float delta)
    {
        var d = new Vector3(0, -delta * _scrollWheelFactor * 100f, 0);
        if (_movement == Movement.Horizontal) d = new Vector3(d.Y, 0, 0);
        MoveRelative(d);
        if (_restrictWithinPanel) RestrictWithinBounds(true);
    }
}

/// <summary>Lets a list item drag its scroll view: presses, drags and the wheel are forwarded.</summary>
public class DragScrollView : Behaviour, IPressHandler, IDragHandler, IScrollHandler
{
    [Serialize] private ScrollView? _scrollView;
    public ScrollView? ScrollView { get => _scrollView; set => _scrollView = value; }

    private ScrollView? Target => _scrollView ??= Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();

    void IPressHandler.OnPress(bool pressed) { if (IsActiveAndEnabled || !pressed) Target?.Press(pressed); }
    void IDragHandler.OnDrag(Vector2 delta) => Target?.Drag(delta);
    void IScrollHandler.OnScroll(float delta) => (Target as IScrollHandler)?.OnScroll(delta);
}

/// <summary>After a drag (or on request) springs the scroll view so the child nearest the clip centre is centred.</summary>
public class CenterOnChild : Behaviour
{
    [Serialize] private float _springStrength = 8f;
    public float SpringStrength { get => _springStrength; set => _springStrength = value; }
    public Action? OnFinished { get; set; }
    private ScrollView? _scroll;

    public SceneObject? CenteredObject { get; private set; }

    protected override void Start()
    {
        _scroll = GetComponent<ScrollView>() ?? Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        if (_scroll is not null) _scroll.OnDragFinished += Recenter;
    }

    public void Recenter()
    {
        _scroll ??= GetComponent<ScrollView>() ?? Transform.Parent?.SceneObject.GetComponentInParent<ScrollView>();
        if (_scroll is null) return;
        var panel = _scroll.Panel;
        var c = panel.WorldCorners;
        var centre = (c[0] + c[2]) * 0.5f;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var child in Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(child.Position, centre);
            if (d < bestD) { bestD = d; best = child; }
        }
        if (best is null) return;
        CenterOn(best);
    }

    public void CenterOn(Transform child)
    {
        if (_scroll is null) return;
        var panelT = _scroll.Transform;
        var c = _scroll.Panel.WorldCorners;
        var centre = panelT.InverseTransformPoint((c[0] + c[2]) * 0.5f);
        var at = panelT.InverseTransformPoint(child.Position);
        var offset = centre - at;
        if (!_scroll.CanMoveHorizontally) offset.X = 0;
        if (!_scroll.CanMoveVertically) offset.Y = 0;
        offset.Z = 0;
        // Offsets are in the panel's own space; the spring target is in its parent's.
        var target = panelT.LocalPosition + Vector3.Transform(offset * panelT.LocalScale, panelT.LocalRotation);
        _scroll.CurrentMomentum = Vector3.Zero;
        CenteredObject = child.SceneObject;
        SpringPanel.Begin(_scroll.SceneObject, target, _springStrength, () => OnFinished?.Invoke());
    }
}
