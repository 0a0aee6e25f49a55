// The spinning reel of a slot machine: a column or row of symbol items moving at the speed the
// script last gave, each item that leaves the window wrapped to the other end and reported so the
// script can show a new symbol; after a stop the visible slots receive the result symbols, the reel
// lands on its rest position and bounces.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

public class UIEndlessSwapScroll : Behaviour
{
    public MoveState moveState = MoveState.Idle;
    public int rowSpacing = 100;
    public float runSpeed;
    public float bounceOffset = 20f;
    public float bounceDuration = 0.2f;
    public bool isHorizontal;
    public int topMaskCount = 1;
    public int bottomMaskCount = 1;

    [NotSerialized] public int childCount;
    [NotSerialized] public Vector3 center;
    [NotSerialized] public Panel? mPanel;
    [NotSerialized] public List<Transform> mChildren = new();
    [NotSerialized] public float extents;
    [NotSerialized] public Vector3 firstItemPos;
    [NotSerialized] public Vector3 initialPos;
    [NotSerialized] public Vector3 nowPos;
    [NotSerialized] public bool pause;
    [NotSerialized] public SwapScrollStrategy? strategy;
    [NotSerialized] public int[] itemIndexRecord = Array.Empty<int>();

    private LuaFunction? _onUpdateItem;
    private bool _setUp;
    private TweenHandle _bounce;

    // A long spin shifts the reel back by whole runs past this many, so positions stay small.
    private const int MaxRunsAway = 8;

    /// <summary>Called with (item, wrap index, state) for every wrap and landing event; a new function releases the one before.</summary>
    public LuaFunction? onUpdateItem
    {
        get => _onUpdateItem;
        set => LuaFunction.Replace(ref _onUpdateItem, value);
    }

    /// <summary>Whether the landing bounce is running.</summary>
    public bool IsBouncing => _bounce.IsActive;

    protected override void Awake() => Gather();

    private void Gather()
    {
        mChildren = new List<Transform>(Transform.Children);
        childCount = mChildren.Count;
        mPanel = SceneObject.GetComponentInParent<Panel>(includeInactive: true);
    }

    protected override void Start() => EnsureSetup();

    /// <summary>The first-frame setup; runs early when the script calls before the first frame.</summary>
    protected void EnsureSetup()
    {
        if (_setUp) return;
        _setUp = true;
        if (childCount != Transform.ChildCount) Gather();
        if (childCount == 0) throw new InvalidOperationException($"The reel '{SceneObject.Name}' has no items.");
        firstItemPos = mChildren[0].LocalPosition;
        initialPos = nowPos = Transform.LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        center = new Vector3(Transform.LocalPosition.X + clip.X, Transform.LocalPosition.Y + clip.Y, 0);
        itemIndexRecord = new int[childCount];
        for (int k = 0; k < childCount; k++) itemIndexRecord[k] = k;
        strategy = isHorizontal ? new HorizontalScrollStrategy() : new VerticalScrollStrategy();
        strategy.Init(rowSpacing, center, childCount, topMaskCount, bottomMaskCount, firstItemPos, bounceOffset);
        OnSetUp();
    }

    /// <summary>Runs at the end of the first-frame setup.</summary>
    protected virtual void OnSetUp() { }

    public void Play(int speed) => Play((float)speed);

    /// <summary>Spins at <paramref name="speed"/> units per second; from a stop it spins freely again.</summary>
    public void Play(float speed)
    {
        EnsureSetup();
        FinishBounce();
        runSpeed = speed;
        moveState = MoveState.Moving;
        strategy!.SetScrollDir(speed);
        strategy.SetCurStopItemIndex();
    }

    /// <summary>Lands over the next wraps, or at once with <paramref name="quick"/>.</summary>
    public void Stop(bool quick)
    {
        EnsureSetup();
        if (!quick)
        {
            // An idle reel has nothing to land: a second landing would break the script's count.
            if (moveState == MoveState.Idle) return;
            moveState = MoveState.Stop;
            return;
        }
        FinishBounce();
        UpdateItems(UpdateState.ExchangeReal);
        ResetToInitPos(false);
        moveState = MoveState.Idle;
        Bounce();
    }

    public void Pause() => pause = true;

    public void Resume() => pause = false;

    /// <summary>Back to the rest position, every item reported in its own slot.</summary>
    public void ResetChildPositions()
    {
        EnsureSetup();
        FinishBounce();
        Transform.LocalPosition = initialPos;
        nowPos = initialPos;
        for (int k = 0; k < childCount; k++)
            if (EngineObject.IsAlive(mChildren[k])) SetItemPosition(mChildren[k], k, k);
        OnRepositioned();
    }

    /// <summary>To the rest position and idle; the indexes are not used.</summary>
    public void ResetItemsPos(int[]? wrapIndexes)
    {
        EnsureSetup();
        FinishBounce();
        ResetToInitPos(false);
        moveState = MoveState.Idle;
    }

    /// <summary>Reports <paramref name="state"/> for every visible wrap index, top to bottom.</summary>
    public void UpdateItems(UpdateState state)
    {
        EnsureSetup();
        for (int w = topMaskCount; w <= childCount - bottomMaskCount - 1; w++)
            if (w >= 0 && w < childCount && EngineObject.IsAlive(mChildren[w])) Report(mChildren[w], w, state);
    }

    protected override void Update()
    {
        if (pause || moveState == MoveState.Idle || !_setUp) return;
        nowPos = strategy!.GetNextScrollPos(nowPos, runSpeed, World.Time.DeltaTime);
        Transform.LocalPosition = nowPos;
        Move();
        KeepNearRest();
    }

    /// <summary>Wraps every item that left the window, in the order items leave.</summary>
    protected virtual void Move()
    {
        if (moveState is not (MoveState.Moving or MoveState.Stop) || strategy is null) return;
        var (start, step) = strategy.GetLoopParam();
        for (int n = 0, w = start; n < childCount; n++, w += step)
        {
            var item = mChildren[w];
            if (!EngineObject.IsAlive(item)) continue;
            if (strategy.TryGetRealIndex(item, Transform, itemIndexRecord[w]) is int real)
            {
                SetItemPosition(item, real, w);
                // The landing resets the reel; the rest of this pass would see stale positions.
                if (moveState == MoveState.Idle) break;
            }
        }
    }

    /// <summary>Places an item in real row <paramref name="real"/> and reports it: the landing rule.</summary>
    public void SetItemPosition(Transform item, int real, int w)
    {
        var s = strategy!;
        itemIndexRecord[w] = real;
        item.LocalPosition = s.GetItemPosition(real);
        var state = UpdateState.Exchange;
        if (moveState == MoveState.Stop && w == s.curStopItemIdx && !s.IsUpdateFinish())
        {
            state = UpdateState.ExchangeReal;
            s.StopOneItem();
        }
        if (w == s.GetFirstSwapIndex() && s.IsUpdateFinish())
        {
            Report(item, w, UpdateState.ExchangeFinished);
            ResetToInitPos(true);
            moveState = MoveState.Idle;
            Bounce();
        }
        else Report(item, w, state);
    }

    /// <summary>Back to the rest position; with <paramref name="keepOffset"/> the reel keeps its offset within one row, so nothing jumps.</summary>
    public void ResetToInitPos(bool keepOffset)
    {
        nowPos = initialPos;
        if (keepOffset)
        {
            var p = Transform.LocalPosition;
            Transform.LocalPosition = initialPos + new Vector3((p.X - initialPos.X) % rowSpacing, (p.Y - initialPos.Y) % rowSpacing, 0);
        }
        else Transform.LocalPosition = initialPos;
        for (int k = 0; k < childCount; k++)
        {
            itemIndexRecord[k] = k;
            if (EngineObject.IsAlive(mChildren[k])) mChildren[k].LocalPosition = strategy!.GetChildPosition(mChildren[k], k);
        }
        OnRepositioned();
    }

    /// <summary>The landing bounce: out by the bounce offset and back to rest, then <see cref="UpdateState.BounceOver"/>.</summary>
    public virtual void Bounce()
    {
        FinishBounce();
        var path = strategy!.GetItemBouncePath(initialPos);
        _bounce = TweenEngine.Of(World).MovePath(Transform, path, bounceDuration, PathType.Linear, 10)
            .OnComplete(() =>
            {
                int last = childCount - 1;
                if (last >= 0 && EngineObject.IsAlive(mChildren[last])) Report(mChildren[last], last, UpdateState.BounceOver);
            });
    }

    /// <summary>A running bounce ends now, at rest and reported, before anything else moves the reel.</summary>
    protected void FinishBounce()
    {
        if (_bounce.IsActive) _bounce.Kill(complete: true);
    }

    /// <summary>Runs after the items were put back in their slots.</summary>
    protected virtual void OnRepositioned() { }

    // Shifts the reel back towards its rest position by whole runs of items (and the items the
    // other way), which changes nothing on screen but keeps the numbers small on long spins.
    private void KeepNearRest()
    {
        var s = strategy!;
        float run = rowSpacing * (float)childCount;
        if (run <= 0) return;
        float away = s.Along(nowPos - initialPos);
        if (MathF.Abs(away) < MaxRunsAway * run) return;
        float shift = MathF.Truncate(away / run) * run;
        nowPos = s.MoveAlong(nowPos, -shift);
        Transform.LocalPosition = nowPos;
        int rows = (int)MathF.Round(shift / rowSpacing);
        int perRow = s.Along(s.GetItemPosition(1) - s.GetItemPosition(0)) > 0 ? 1 : -1;
        for (int w = 0; w < childCount; w++)
        {
            itemIndexRecord[w] += rows * perRow;
            if (EngineObject.IsAlive(mChildren[w])) mChildren[w].LocalPosition = s.MoveAlong(mChildren[w].LocalPosition, shift);
        }
    }

    private void Report(Transform item, int w, UpdateState state) => _onUpdateItem?.Call(item.SceneObject, w, (int)state);

    protected override void OnDestroy()
    {
        onUpdateItem = null;
        itemIndexRecord = Array.Empty<int>();
    }
}
