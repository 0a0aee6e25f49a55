// A recycling list that moves by itself: a carousel stepping one spacing at an interval and
// snapping to item boundaries after a drag, a constant drift, or a scripted move that brings a
// chosen item to the centre after whole cycles.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

public class UISwapMoveScrollView : UISwapScrollView
{
    public MoveType moveType = MoveType.BySpacing;
    public float moveSpeed;
    public float moveInterval = 3f;
    public float moveStrength = 10f;
    [NotSerialized] public Curve moveCurve = Curve.Linear();
    [NotSerialized] public float moveDuration;
    [NotSerialized] public float moveTotalDuration;
    [NotSerialized] public Action? onCustomMove;
    [NotSerialized] public Vector3 moveRelative;
    [NotSerialized] public float remainTime = 3f;
    [NotSerialized] public Vector3 initPos;
    [NotSerialized] public Vector3 startDragPos;
    [NotSerialized] public Vector3 targetPos;
    [NotSerialized] public bool isTargetMoving;
    [NotSerialized] public bool isDrag;

    private LuaFunction? _onSpcingMoveEnd;
    private Action? _dragStarted, _dragFinished, _springDone;

    /// <summary>Called with no arguments after each spring step; a new function releases the one before.</summary>
    public LuaFunction? onSpcingMoveEnd
    {
        get => _onSpcingMoveEnd;
        set => LuaFunction.Replace(ref _onSpcingMoveEnd, value);
    }

    protected override void FirstFrame()
    {
        base.FirstFrame();
        if (mScroll is not null)
        {
            _dragStarted ??= OnDragStarted;
            _dragFinished ??= OnDragFinished;
            mScroll.OnDragStarted = _dragStarted;
            mScroll.OnDragFinished = _dragFinished;
            if (maxIndex < 0) mScroll.ElasticDrag = false;
        }
        isDrag = false;
        Rearm();
    }

    /// <summary>Spacing mode starts over from where the list is now.</summary>
    public void Rearm()
    {
        if (moveType != MoveType.BySpacing) return;
        isTargetMoving = false;
        remainTime = moveInterval;
        initPos = targetPos = Transform.LocalPosition;
        if (mScroll is not null) mScroll.SmoothDragStart = false;
    }

    public void SetMoveType(int typeIndex, float movespeed, float moveinterval, float movestrength)
    {
        moveType = (MoveType)typeIndex;
        moveSpeed = movespeed;
        moveInterval = moveinterval;
        moveStrength = movestrength;
        Rearm();
    }

    // A layout reset moves the content to rest and stops a running spring: stepping starts over from there.
    public override void ResetChildPositions()
    {
        base.ResetChildPositions();
        Rearm();
    }

    public override void ResetPositionsToIndex(int startIndex)
    {
        base.ResetPositionsToIndex(startIndex);
        Rearm();
    }

    public override void ResetPositionsToBottom()
    {
        base.ResetPositionsToBottom();
        Rearm();
    }

    /// <summary>Scrolls for <paramref name="duration"/> seconds to bring item <paramref name="swapIndex"/> of the run, whole cycles on, to the centre.</summary>
    public void MoveItemToCenter(bool isFroward, int swapIndex, int cycle, float duration)
    {
        EnsureSetup();
        moveType = MoveType.ByCustom;
        moveDuration = 0;
        moveTotalDuration = duration;
        var start = Transform.LocalPosition;
        int runs = childCount > 0 ? lastRealIndex / childCount : 0;
        int t = swapIndex + runs * childCount + (isFroward ? cycle : -cycle) * childCount;
        int ranks = Math.Max(1, maxRanks);
        int line = (int)Math.Floor(t / (double)ranks);
        var target = mHorizontal
            ? start with { X = -(firstItemPos.X + columnSpacing * line) }
            : start with { Y = -(firstItemPos.Y - rowSpacing * line) };
        onCustomMove = () =>
        {
            moveDuration += World.Time.DeltaTime;
            var now = Transform.LocalPosition;
            if (moveDuration < duration)
            {
                float f = Math.Clamp(moveCurve.Evaluate(moveDuration / duration), 0f, 1f);
                mScroll?.MoveRelative(start + (target - start) * f - now);
                return;
            }
            mScroll?.MoveRelative(target - now);
            onCustomMove = null;
        };
    }

    /// <summary>Removes the item for good and lays the list out again from index 0.</summary>
    public override void DelteItem(Transform deleteItem)
    {
        EnsureSetup();
        mChildren.Remove(deleteItem);
        deleteItem.SceneObject.Destroy();
        maxIndex--;
        lastRealIndex--;
        childCount--;
        if (childCount == 1) firstItemPos = mChildren[0].LocalPosition;
        extents = ComputeExtents();
        ResetChildPositions();
        RestrictScrollView();
    }

    private Vector3 Axis => mHorizontal ? Vector3.UnitX : Vector3.UnitY;
    private float Spacing => mHorizontal ? columnSpacing : rowSpacing;

    protected override void Update()
    {
        if (!IsSetUp || isDrag || isTargetMoving) return;
        float dt = World.Time.DeltaTime;
        switch (moveType)
        {
            case MoveType.BySpacing:
                remainTime -= dt;
                if (remainTime > 0) return;
                targetPos += Axis * (Spacing * MathF.Sign(moveStrength));
                SpringToTarget();
                break;
            case MoveType.BySpeed:
                if (moveSpeed == 0) return;
                moveRelative = Axis * (moveSpeed * dt);
                mScroll?.MoveRelative(moveRelative);
                break;
            case MoveType.ByCustom:
                onCustomMove?.Invoke();
                break;
            // Default, and any number that is not a move type: no motion of its own.
        }
    }

    private void SpringToTarget()
    {
        isTargetMoving = true;
        _springDone ??= OnSpringDone;
        SpringPanel.Begin(SceneObject, targetPos, MathF.Abs(moveStrength), _springDone);
    }

    private void OnSpringDone()
    {
        isTargetMoving = false;
        remainTime = moveInterval;
        _onSpcingMoveEnd?.Call();
    }

    private void OnDragStarted()
    {
        if (moveType == MoveType.BySpacing) startDragPos = Transform.LocalPosition;
        isDrag = true;
    }

    private void OnDragFinished()
    {
        if (moveType == MoveType.BySpacing)
        {
            float s = Spacing;
            var axis = Axis;
            var p = Transform.LocalPosition;
            float moved = Vector3.Dot(p - startDragPos, axis);
            float from = Vector3.Dot(p - initPos, axis) / s;
            if (moved > 5) targetPos = initPos + axis * (MathF.Ceiling(from) * s);
            else if (moved < -5) targetPos = initPos + axis * (MathF.Floor(from) * s);
            // The spring takes over from the fling.
            if (mScroll is not null) mScroll.CurrentMomentum = Vector3.Zero;
            SpringToTarget();
        }
        isDrag = false;
    }

    protected override void OnDestroy()
    {
        if (mScroll is not null)
        {
            if (_dragStarted is not null && ReferenceEquals(mScroll.OnDragStarted, _dragStarted)) mScroll.OnDragStarted = null;
            if (_dragFinished is not null && ReferenceEquals(mScroll.OnDragFinished, _dragFinished)) mScroll.OnDragFinished = null;
        }
        onSpcingMoveEnd = null;
        onCustomMove = null;
        base.OnDestroy();
    }
}
