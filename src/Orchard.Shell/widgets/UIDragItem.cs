// A draggable cell of a swap board: it keeps a home position, rises above the other cells while
// dragged, reports where it hovers to its board and goes home or swaps when dropped.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Ui;

public class UIDragItem : UIBaseDrag, IPressHandler
{
    /// <summary>Seconds a cell takes to reach a new home or return to its own.</summary>
    public const float MoveSeconds = 0.3f;

    /// <summary>How far a dragged cell's widgets rise above the others.</summary>
    public const int DragDepth = 10;

    /// <summary>The board that owns this cell; found among the ancestors when not set.</summary>
    public UIDragSwapItem? swapView;

    [NotSerialized] public List<Widget> _widgets = new();
    [NotSerialized] public Vector3 _position;

    private bool _started;
    private TweenHandle _move;

    /// <summary>The cell's home local position.</summary>
    public Vector3 position => _position;

    protected override void Start() => EnsureStarted();

    /// <summary>The first-frame gathering, run at most once (a board may ask before the cell's first frame).</summary>
    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        FindParts();
        swapView ??= Transform.Parent?.SceneObject.GetComponentInParent<UIDragSwapItem>(includeInactive: true);
        _position = Transform.LocalPosition;
        _widgets = GetComponentsInChildren<Widget>(includeInactive: true);
    }

    // A finger on a moving cell holds it where it is, so a drag from there follows the finger; let go
    // without a drag, it carries on home.
    void IPressHandler.OnPress(bool pressed)
    {
        if (!_move.IsActive && pressed) return;
        if (pressed) _move.Kill();
        else if (!IsDragging && Vector3.DistanceSquared(Transform.LocalPosition, _position) > 0) Reset();
    }

    public override void OnDragStart()
    {
        EnsureStarted();
        // The finger owns the cell now: a return still running would pull it away.
        _move.Kill();
        SetDepth(DragDepth);
    }

    public override void OnDrag(Vector2 delta)
    {
        base.OnDrag(delta);
        swapView?.OnDragCell(this);
    }

    public override void OnDragEnd()
    {
        SetDepth(-DragDepth);
        if (swapView is { } board) board.OnDropCell(this);
        else Reset();
    }

    public override void OnClick() => swapView?.OnClickCell(this);

    /// <summary>Tweens the cell back to its home position.</summary>
    public void Reset() => Tween(_position);

    /// <summary>Tweens the cell to <paramref name="to"/> and makes it the new home at once.</summary>
    public void MoveTo(Vector3 to)
    {
        _position = to;
        Tween(to);
    }

    private void Tween(Vector3 to)
    {
        _move.Kill();
        _move = TweenEngine.Of(World).MoveLocal(Transform, to, MoveSeconds);
    }

    /// <summary>
    /// Whether <paramref name="other"/>'s local position lies strictly inside this cell's touch area
    /// around this cell's local position (the cells are siblings of equal scale).
    /// </summary>
    public bool Contains(UIDragItem other)
    {
        FindParts();
        if (mCollider is null) return false;
        var d = other.Transform.LocalPosition - Transform.LocalPosition;
        return MathF.Abs(d.X) * 2 < mCollider.Size.X && MathF.Abs(d.Y) * 2 < mCollider.Size.Y;
    }

    /// <summary>Adds <paramref name="delta"/> to the depth of every widget of the cell.</summary>
    public void SetDepth(int delta)
    {
        EnsureStarted();
        foreach (var w in _widgets)
            if (EngineObject.IsAlive(w)) w.Depth += delta;
    }
}
