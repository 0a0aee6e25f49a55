// An accordion list: recycled rows of a fixed pitch, any of which can open by an extra space that
// pushes the rows after it down. Each row's extra room above it is kept as the running sum of the
// spaces of the open rows before it, so opening, closing, resizing and deleting stay consistent.
using System.Globalization;
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;
using Orchard.Ui;

public class UIExpandSwapScroll : Behaviour
{
    public const string NegativeIndex = "Negative index is not supported";
    public const string IllegalName = "The name of the item is illegal";

    public int maxRanks = 1;
    public int rowSpacing = 100;
    public int columnSpacing = 100;
    public int expandSpace;
    public int maxIndex;

    [NotSerialized] public int lastRealIndex;
    [NotSerialized] public int childCount;
    [NotSerialized] public Panel? mPanel;
    [NotSerialized] public ScrollView? mScroll;
    [NotSerialized] public List<Transform> mChildren = new();
    [NotSerialized] public Dictionary<int, bool> expands = new();
    [NotSerialized] public Dictionary<int, int> offsets = new();
    [NotSerialized] public Dictionary<int, int> spaces = new();
    [NotSerialized] public bool mHorizontal;
    [NotSerialized] public float extents;
    [NotSerialized] public Vector3 firstItemPos;

    public const float MOVE_TIME = 0.2f;
    public const float DELAY_TIME = 0.05f;

    private LuaFunction? _onInitializeItem;
    private bool _setUp;
    private Action<Panel>? _onMove;
    private readonly Dictionary<Transform, TweenHandle> _moves = new();

    /// <summary>Asked with (item, data index) to fill a row; a new function releases the one before.</summary>
    public LuaFunction? onInitializeItem
    {
        get => _onInitializeItem;
        set => LuaFunction.Replace(ref _onInitializeItem, value);
    }

    protected override void Awake() => Init();

    private void Init()
    {
        mChildren = new List<Transform>(Transform.Children);
        childCount = mChildren.Count;
        lastRealIndex = childCount - 1;
        mPanel = GetComponent<Panel>();
        mScroll = GetComponent<ScrollView>();
        mHorizontal = mScroll is { Movement: Movement.Horizontal };
        // A list without rows cannot lay anything out.
        firstItemPos = mChildren[0].LocalPosition;
        extents = ComputeExtents();
    }

    private float ComputeExtents() =>
        MathF.Ceiling(childCount / (float)Math.Max(1, maxRanks)) * (mHorizontal ? columnSpacing : rowSpacing) * 0.5f;

    protected override void Start() => EnsureSetup();

    private void EnsureSetup()
    {
        if (_setUp) return;
        _setUp = true;
        extents = ComputeExtents();
        ResetChildPositions();
        if (mPanel is not null)
        {
            _onMove ??= OnMove;
            mPanel.AddClipMoveHandler(_onMove);
        }
    }

    /// <summary>The extra space row <paramref name="i"/> takes while open; 0 while closed.</summary>
    public int Space(int i) =>
        expands.TryGetValue(i, out bool open) && open ? (spaces.TryGetValue(i, out int s) ? s : expandSpace) : 0;

    /// <summary>The extra room above row <paramref name="i"/>.</summary>
    public int Offset(int i) => offsets.TryGetValue(i, out int o) ? o : 0;

    /// <summary>Sets the highest index; with <paramref name="reset"/> every row closes (the rows' own spaces stay).</summary>
    public void SetMaxIndex(int maxIndex, bool reset)
    {
        this.maxIndex = maxIndex;
        if (reset)
        {
            expands.Clear();
            offsets.Clear();
        }
        for (int i = 0; i <= maxIndex; i++) expands.TryAdd(i, false);
        RecomputeOffsets();
    }

    /// <summary>Opens or closes a row; the rows after it move at once and keep their contents.</summary>
    public void ExpandItem(int realIndex, bool isExpand)
    {
        EnsureSetup();
        expands[realIndex] = isExpand;
        RecomputeOffsets();
        ReplaceAll();
    }

    /// <summary>Gives a row its own open space; an open row takes it at once.</summary>
    public void SetItemSpace(int realIndex, int space)
    {
        spaces[realIndex] = space;
        RecomputeOffsets();
        if (_setUp && Space(realIndex) != 0) ReplaceAll();
    }

    private void RecomputeOffsets()
    {
        int running = 0;
        int last = Math.Max(maxIndex, lastRealIndex);
        for (int i = 0; i <= last; i++)
        {
            offsets[i] = running;
            running += Space(i);
        }
        // Entries past the end are dropped so they cannot hold stale room.
        if (offsets.Count > last + 1)
            foreach (var k in offsets.Keys.Where(k => k < 0 || k > last).ToList()) offsets.Remove(k);
    }

    private void ReplaceAll()
    {
        for (int k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            if (EngineObject.IsAlive(item) && TryIndexOf(item, out int i)) SetItemPosition(item, i, false);
        }
        mScroll?.InvalidateBounds();
    }

    public void ResetChildPositions()
    {
        EnsureSetup();
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[k], k, true);
        lastRealIndex = childCount - 1;
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition();
    }

    public void ResetPositionsToBottom()
    {
        EnsureSetup();
        int last = Math.Max(maxIndex, childCount - 1);
        int first = Math.Max(maxIndex - childCount + 1, 0);
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[(first + k) % childCount], first + k, true);
        lastRealIndex = last;
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        mScroll.ResetPosition(Pivot.Bottom);
    }

    /// <summary>Asks the script to fill every row again for the index in its name.</summary>
    public void UpdateItems()
    {
        EnsureSetup();
        foreach (var item in mChildren)
        {
            if (!TryIndexOf(item, out int i)) { Orchard.Engine.Log.Error(IllegalName); continue; }
            UpdateItem(item, i);
        }
    }

    /// <summary>Removes one data entry: later rows slide up one place, keeping their open state, and the deleted row is refilled at the end.</summary>
    public void DelteItem(Transform deleteItem)
    {
        EnsureSetup();
        int g = IndexOf(deleteItem);
        ShiftRowMaps(g);
        RecomputeOffsets();
        int n = 0;
        foreach (var item in mChildren)
        {
            if (!EngineObject.IsAlive(item)) continue;
            if (item == deleteItem)
            {
                maxIndex -= 1;
                StopMoving(item);
                TweenEngine.Of(World).KillByTarget(item);
                SetItemPosition(item, lastRealIndex, true);
                continue;
            }
            int b = IndexOf(item);
            if (b <= g) continue;
            MoveItemPosition(item, b - 1, g);
            n++;
        }
        CancelCall("RestrictScrollView");
        CallLater("RestrictScrollView", n >= 1 ? MOVE_TIME + (n - 1) * DELAY_TIME : 0f, RestrictScrollView);
    }

    public void DelteItem(SceneObject deleteItem) => DelteItem(deleteItem.Transform);

    // Row g's entry goes; every later row's open state and own space move down one index.
    private void ShiftRowMaps(int g)
    {
        int last = Math.Max(maxIndex, lastRealIndex);
        for (int i = g; i <= last; i++)
        {
            if (expands.TryGetValue(i + 1, out bool e)) expands[i] = e; else expands.Remove(i);
            if (spaces.TryGetValue(i + 1, out int s)) spaces[i] = s; else spaces.Remove(i);
        }
    }

    /// <summary>Where row <paramref name="i"/> goes, open rows before it included.</summary>
    public Vector2 Placement(int i)
    {
        int r = Math.Max(1, maxRanks);
        int column = i % r, line = i / r;
        return mHorizontal
            ? new Vector2(firstItemPos.X + line * columnSpacing, firstItemPos.Y - column * rowSpacing)
            : new Vector2(firstItemPos.X + column * columnSpacing, firstItemPos.Y - line * rowSpacing - Offset(i));
    }

    /// <summary>Places a row; with <paramref name="updateItem"/> the script fills it, without it the row keeps its contents and its z.</summary>
    public void SetItemPosition(Transform item, int i, bool updateItem)
    {
        if (i < 0) { Orchard.Engine.Log.Error(NegativeIndex); return; }
        StopMoving(item);
        var p = Placement(i);
        item.LocalPosition = new Vector3(p.X, p.Y, updateItem ? 0 : item.LocalPosition.Z);
        SetIndex(item, i);
        if (updateItem) UpdateItem(item, i);
    }

    private void MoveItemPosition(Transform item, int i, int deleted)
    {
        if (i < 0) { Orchard.Engine.Log.Error(NegativeIndex); return; }
        StopMoving(item);
        SetIndex(item, i);
        if (!item.SceneObject.ActiveInHierarchy) return;
        var p = Placement(i);
        var h = TweenEngine.Of(World).MoveLocal(item, new Vector3(p.X, p.Y, item.LocalPosition.Z), MOVE_TIME).SetDelay(Math.Max(0, i - deleted) * DELAY_TIME);
        _moves[item] = h;
    }

    private void StopMoving(Transform item)
    {
        if (_moves.Remove(item, out var h) && h.IsActive) h.Kill();
    }

    private void UpdateItem(Transform item, int realIndex)
    {
        if (mScroll is not null) mScroll.RestrictWithinPanel = lastRealIndex >= maxIndex || lastRealIndex - childCount < 0;
        _onInitializeItem?.Call(item.SceneObject, realIndex);
    }

    public void RestrictScrollView()
    {
        if (mScroll is null) return;
        mScroll.Press(true);
        mScroll.Press(false);
    }

    private void OnMove(Panel panel)
    {
        if (maxIndex > 0 && maxIndex < childCount) return;
        var corners = panel.WorldCorners;
        var centre = Transform.InverseTransformPoint((corners[0] + corners[2]) * 0.5f);
        bool moved = false;
        if (mHorizontal)
        {
            foreach (var item in mChildren)
            {
                if (!EngineObject.IsAlive(item)) continue;
                float d = item.LocalPosition.X - centre.X;
                if (d < -extents && lastRealIndex < maxIndex)
                {
                    lastRealIndex++;
                    SetItemPosition(item, IndexOf(item) + childCount, true);
                    moved = true;
                }
                else if (d > extents && lastRealIndex >= childCount)
                {
                    lastRealIndex--;
                    SetItemPosition(item, IndexOf(item) - childCount, true);
                    moved = true;
                }
            }
        }
        else
        {
            int room = 0;
            for (int k = lastRealIndex - childCount + 1; k <= lastRealIndex; k++) room += Space(k);
            foreach (var item in mChildren)
            {
                if (!EngineObject.IsAlive(item)) continue;
                int i = IndexOf(item);
                float d = item.LocalPosition.Y - centre.Y;
                if (d < -extents - room && lastRealIndex >= childCount)
                {
                    lastRealIndex--;
                    SetItemPosition(item, i - childCount, true);
                    moved = true;
                }
                else if (d > extents + Space(i) && lastRealIndex < maxIndex)
                {
                    lastRealIndex++;
                    SetItemPosition(item, i + childCount, true);
                    moved = true;
                }
            }
        }
        if (moved) mScroll?.InvalidateBounds();
    }

    public static int IndexOf(Transform item) => int.Parse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static bool TryIndexOf(Transform item, out int index) =>
        int.TryParse(item.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    private static void SetIndex(Transform item, int index) => UISwapScrollView.SetIndex(item, index);

    protected override void OnDestroy()
    {
        if (mPanel is not null && _onMove is not null) mPanel.RemoveClipMoveHandler(_onMove);
        onInitializeItem = null;
        foreach (var h in _moves.Values) if (h.IsActive) h.Kill();
        _moves.Clear();
    }
}
