// A list of any length that owns a handful of item objects: an item leaving the window on one side
// moves to the other end of the run under a new data index and the script is asked to fill it.
// The list sits on the object of the toolkit's panel and scroll view; its children are the items,
// each named by its current data index.
using System.Globalization;
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

public class UISwapScrollView : Behaviour
{
    public int maxRanks = 1;
    public int rowSpacing = 100;
    public int columnSpacing = 100;
    public int maxIndex;

    [NotSerialized] public int lastRealIndex;
    [NotSerialized] public int childCount;
    [NotSerialized] public Vector2 center;
    [NotSerialized] public float extents;
    [NotSerialized] public Panel? mPanel;
    [NotSerialized] public ScrollView? mScroll;
    [NotSerialized] public bool mHorizontal;
    [NotSerialized] public List<Transform> mChildren = new();
    [NotSerialized] public Vector3 firstItemPos;

    public const float MOVE_TIME = 0.2f;
    public const float DELAY_TIME = 0.05f;

    private LuaFunction? _onInitializeItem;
    private bool _setUp;
    private Action<Panel>? _onMove;
    // The list's own slide of each item after a deletion, so a new placement can stop it first.
    private readonly Dictionary<Transform, TweenHandle> _moves = new();

    /// <summary>Asked with (item, data index) to fill an item; a new function releases the one before.</summary>
    public LuaFunction? onInitializeItem
    {
        get => _onInitializeItem;
        set => LuaFunction.Replace(ref _onInitializeItem, value);
    }

    /// <summary>Whether the first-frame layout has run.</summary>
    public bool IsSetUp => _setUp;

    protected override void Awake() => Init();

    /// <summary>The creation step: reads the items and the geometry.</summary>
    protected virtual void Init()
    {
        mChildren = new List<Transform>(Transform.Children);
        childCount = mChildren.Count;
        lastRealIndex = childCount - 1;
        mPanel = GetComponent<Panel>();
        mScroll = GetComponent<ScrollView>();
        mHorizontal = mScroll is { Movement: Movement.Horizontal };
        if (childCount > 0)
        {
            firstItemPos = mChildren[0].LocalPosition;
            extents = ComputeExtents();
        }
        var clip = mPanel?.FinalClipRegion ?? Vector4.Zero;
        var p = Transform.LocalPosition;
        center = new Vector2(p.X + clip.X, p.Y + clip.Y);
    }

    protected float ComputeExtents()
    {
        int ranks = Math.Max(1, maxRanks);
        return MathF.Ceiling(childCount / (float)ranks) * (mHorizontal ? columnSpacing : rowSpacing) * 0.5f;
    }

    protected override void Start() => EnsureSetup();

    /// <summary>The first-frame step; runs early when the script calls before the first frame.</summary>
    protected void EnsureSetup()
    {
        if (_setUp) return;
        _setUp = true;
        FirstFrame();
    }

    /// <summary>Lays the items out and follows the panel's clip movement.</summary>
    protected virtual void FirstFrame()
    {
        // Editor fields set after creation (ranks, spacings) count from the first frame on.
        if (childCount > 0) extents = ComputeExtents();
        ResetChildPositions();
        if (mPanel is not null)
        {
            _onMove ??= OnMove;
            mPanel.OnClipMove = _onMove;
        }
    }

    /// <summary>Item k at data index k, the content back at its resting place.</summary>
    public virtual void ResetChildPositions()
    {
        EnsureSetup();
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[k], k);
        lastRealIndex = childCount - 1;
        StopAndResetContent(null);
    }

    /// <summary>The run starts at <paramref name="startIndex"/> (not negative), each item keeping its index modulo the item count.</summary>
    public virtual void ResetPositionsToIndex(int startIndex)
    {
        EnsureSetup();
        if (startIndex < 0) throw new ArgumentOutOfRangeException(nameof(startIndex), "The start index must not be negative.");
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[(startIndex + k) % childCount], startIndex + k);
        lastRealIndex = startIndex + childCount - 1;
        StopAndResetContent(null);
        RestrictScrollView();
    }

    /// <summary>The run ends at the last data item, which rests at the bottom of the window.</summary>
    public virtual void ResetPositionsToBottom()
    {
        EnsureSetup();
        if (maxIndex < 0) return;
        lastRealIndex = Math.Max(maxIndex, childCount - 1);
        int first = Math.Max(maxIndex - childCount + 1, 0);
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[(first + k) % childCount], first + k);
        StopAndResetContent(Pivot.Bottom);
    }

    protected void StopAndResetContent(Pivot? pivot)
    {
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        if (pivot is { } p) mScroll.ResetPosition(p); else mScroll.ResetPosition();
    }

    /// <summary>
    /// Where the last data item ends against the bottom of the window: 1 above it, -1 below it (or
    /// not among the items), 0 within 2 units; 0 for a horizontal or unbounded list.
    /// </summary>
    public int ListBottomDirectionOfClipBottom()
    {
        EnsureSetup();
        if (maxIndex < 0 || mHorizontal) return 0;
        if (lastRealIndex < maxIndex) return -1;
        if (mScroll is null || mPanel is null) return 0;
        mScroll.InvalidateBounds();
        var (min, _) = mScroll.Bounds;
        var clip = mPanel.FinalClipRegion;
        float d = min.Y - (clip.Y - clip.W * 0.5f);
        return d > 2 ? 1 : d < -2 ? -1 : 0;
    }

    /// <summary>Asks the script to fill every item again for the index in its name.</summary>
    public virtual void UpdateItems()
    {
        EnsureSetup();
        for (int k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            UpdateItem(item, TryIndexOf(item, out int i) ? i : k);
        }
    }

    /// <summary>Adds an item at the far end of the run.</summary>
    public virtual void AddChild(Transform item)
    {
        EnsureSetup();
        item.SetParent(Transform, false);
        mChildren.Add(item);
        childCount = Transform.ChildCount;
        lastRealIndex++;
        if (childCount == 1) firstItemPos = item.LocalPosition;
        extents = ComputeExtents();
        SetItemPosition(item, lastRealIndex);
    }

    public void AddChild(SceneObject item) => AddChild(item.Transform);

    /// <summary>Reads the items and the geometry again.</summary>
    public void ResetAwake() => Init();

    /// <summary>Removes one data entry: the later items slide up one place and the deleted item is refilled at the far end.</summary>
    public virtual void DelteItem(Transform deleteItem)
    {
        EnsureSetup();
        if (maxIndex < 0) return;
        int g = IndexOf(deleteItem);
        int n = 0;
        for (int k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            if (item == deleteItem || !EngineObject.IsAlive(item)) continue;
            int b = IndexOf(item);
            if (b <= g) continue;
            MoveItemPosition(item, b - 1, deleteItem);
            n++;
        }
        maxIndex -= 1;
        StopMoving(deleteItem);
        TweenEngine.Of(World).KillByTarget(deleteItem);
        SetItemPosition(deleteItem, lastRealIndex);
        CancelCall(nameof(RestrictScrollView));
        float t = n >= 1 ? MOVE_TIME + (n - 1) * DELAY_TIME : 0f;
        CallLater(nameof(RestrictScrollView), t, RestrictScrollView);
    }

    public void DelteItem(SceneObject deleteItem) => DelteItem(deleteItem.Transform);

    /// <summary>The grid position of data index <paramref name="i"/>, z left to the caller.</summary>
    public Vector2 GridPosition(int i)
    {
        int r = Math.Max(1, maxRanks);
        int column = ((i % r) + r) % r;
        int line = i >= 0 ? i / r : (i - r + 1) / r;
        return mHorizontal
            ? new Vector2(firstItemPos.X + line * columnSpacing, firstItemPos.Y - column * rowSpacing)
            : new Vector2(firstItemPos.X + column * columnSpacing, firstItemPos.Y - line * rowSpacing);
    }

    /// <summary>Places an item at data index <paramref name="index"/>, names it and asks the script to fill it.</summary>
    public virtual void SetItemPosition(Transform item, int index)
    {
        StopMoving(item);
        var p = GridPosition(index);
        item.LocalPosition = new Vector3(p.X, p.Y, 0);
        SetIndex(item, index);
        UpdateItem(item, index);
    }

    /// <summary>Renames an item to <paramref name="index"/> and slides it there (in a cascade after a deletion); the script is not asked.</summary>
    public virtual void MoveItemPosition(Transform item, int index, Transform deleteItem)
    {
        StopMoving(item);
        SetIndex(item, index);
        if (!item.SceneObject.ActiveInHierarchy) return;
        var p = GridPosition(index);
        int deleted = IndexOf(deleteItem);
        float delay = (index - deleted) * DELAY_TIME;
        StartMove(item, new Vector3(p.X, p.Y, item.LocalPosition.Z), MOVE_TIME, Math.Max(0f, delay));
    }

    protected void StartMove(Transform item, Vector3 to, float duration, float delay)
    {
        StopMoving(item);
        var h = TweenEngine.Of(World).MoveLocal(item, to, duration).SetDelay(delay);
        _moves[item] = h;
    }

    /// <summary>Stops the list's own slide of an item, where it is.</summary>
    protected void StopMoving(Transform item)
    {
        if (_moves.Remove(item, out var h) && h.IsActive) h.Kill();
    }

    /// <summary>Whether the list is sliding the item after a deletion.</summary>
    public bool IsMoving(Transform item) => _moves.TryGetValue(item, out var h) && h.IsActive;

    /// <summary>Sets the restrict switch for the current run, then asks the script to fill the item.</summary>
    protected virtual void UpdateItem(Transform item, int realIndex)
    {
        if (mScroll is not null) mScroll.RestrictWithinPanel = maxIndex > 0 && (lastRealIndex >= maxIndex || lastRealIndex - childCount < 0);
        _onInitializeItem?.Call(item.SceneObject, realIndex);
    }

    protected void CallItem(Transform item, int realIndex) => _onInitializeItem?.Call(item.SceneObject, realIndex);

    /// <summary>A press and a release on the scroll view: with the restrict switch on, the content springs back inside.</summary>
    public void RestrictScrollView()
    {
        if (mScroll is null) return;
        mScroll.Press(true);
        mScroll.Press(false);
    }

    /// <summary>One recycling pass after the clip moved: each item may move by one whole run.</summary>
    protected virtual void OnMove(Panel panel)
    {
        if (maxIndex > 0 && maxIndex < childCount) return;
        var own = Transform.LocalPosition;
        bool moved = false;
        for (int k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            if (!EngineObject.IsAlive(item)) continue;
            var lp = item.LocalPosition;
            if (mHorizontal)
            {
                float d = lp.X + own.X - center.X;
                if (d < -extents && (maxIndex < 0 || lastRealIndex < maxIndex))
                {
                    lastRealIndex++;
                    SetItemPosition(item, IndexOf(item) + childCount);
                    moved = true;
                }
                else if (d > extents && (maxIndex < 0 || lastRealIndex >= childCount))
                {
                    lastRealIndex--;
                    SetItemPosition(item, IndexOf(item) - childCount);
                    moved = true;
                }
            }
            else
            {
                float d = lp.Y + own.Y - center.Y;
                if (d < -extents && (maxIndex < 0 || lastRealIndex >= childCount))
                {
                    lastRealIndex--;
                    SetItemPosition(item, IndexOf(item) - childCount);
                    moved = true;
                }
                else if (d > extents && (maxIndex < 0 || lastRealIndex < maxIndex))
                {
                    lastRealIndex++;
                    SetItemPosition(item, IndexOf(item) + childCount);
                    moved = true;
                }
            }
        }
        if (moved) mScroll?.InvalidateBounds();
    }

    /// <summary>The data index in an item's name; a name that is not a number fails.</summary>
    public static int IndexOf(Transform item) => int.Parse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool TryIndexOf(Transform item, out int index) =>
        int.TryParse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    /// <summary>Names an item by its data index; a name that already reads so plainly is kept, so a refill in place makes no string.</summary>
    internal static void SetIndex(Transform item, int index)
    {
        var name = item.SceneObject.Name;
        if (IsPlainInteger(name) && TryIndexOf(item, out int now) && now == index) return;
        item.SceneObject.Name = index.ToString(CultureInfo.InvariantCulture);
    }

    // Digits with an optional leading minus, no sign, spaces or leading zeros: the invariant form.
    private static bool IsPlainInteger(string s)
    {
        int start = s.Length > 0 && s[0] == '-' ? 1 : 0;
        if (s.Length == start) return false;
        if (s[start] == '0' && s.Length > start + 1) return false;
        if (start == 1 && s == "-0") return false;
        for (int k = start; k < s.Length; k++) if (s[k] is < '0' or > '9') return false;
        return true;
    }

    protected override void OnDestroy()
    {
        if (mPanel is not null && _onMove is not null && ReferenceEquals(mPanel.OnClipMove, _onMove)) mPanel.OnClipMove = null;
        onInitializeItem = null;
        foreach (var h in _moves.Values) if (h.IsActive) h.Kill();
        _moves.Clear();
    }
}
