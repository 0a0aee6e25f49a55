// An endless vertical ticker: a few recycled rows that climb by one row every few seconds with a
// spring, the row leaving at the top coming back at the bottom for the next line.
using System.Globalization;
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

public class UIRollingSwapScroll : Behaviour
{
    public int index;
    public int rowSpacing = 35;
    public bool bIsAuto;
    public int delay = 2;

    [NotSerialized] public int childCount;
    [NotSerialized] public Panel? mPanel;
    [NotSerialized] public ScrollView? mScroll;
    [NotSerialized] public List<Transform> mChildren = new();
    [NotSerialized] public float extents;
    [NotSerialized] public Vector3 firstItemPos;

    private const string StepCall = "DoScrollMove";
    private LuaFunction? _onInitializeItem;
    private bool _setUp;
    private Action<Panel>? _onMove;
    private Action? _step;

    /// <summary>Asked with (row, data index) to fill a row; a new function releases the one before.</summary>
    public LuaFunction? onInitializeItem
    {
        get => _onInitializeItem;
        set => LuaFunction.Replace(ref _onInitializeItem, value);
    }

    protected override void Awake()
    {
        mChildren = new List<Transform>(Transform.Children);
        childCount = mChildren.Count;
        mPanel = GetComponent<Panel>();
        mScroll = GetComponent<ScrollView>();
        // A ticker without rows has nothing to show.
        firstItemPos = mChildren[0].LocalPosition;
        extents = rowSpacing * childCount * 0.5f;
    }

    protected override void Start() => EnsureSetup();

    private void EnsureSetup()
    {
        if (_setUp) return;
        _setUp = true;
        extents = rowSpacing * childCount * 0.5f;
        index = 0;
        ResetChildPositions();
        if (mPanel is not null)
        {
            _onMove ??= OnMove;
            mPanel.AddClipMoveHandler(_onMove);
        }
    }

    /// <summary>Sets the seconds between steps; starts stepping at once unless it is on already.</summary>
    public void DoAutoScroll(int gaptime)
    {
        EnsureSetup();
        delay = gaptime;
        if (bIsAuto) return;
        bIsAuto = true;
        CancelCall(StepCall);
        DoScrollMove();
    }

    /// <summary>Row k at index k and stepping off; a step already due still comes and keeps the cycle going.</summary>
    public void ResetChildPositions()
    {
        EnsureSetup();
        bIsAuto = false;
        index = 0;
        for (int k = 0; k < childCount; k++) SetItemPosition(mChildren[k], k);
        if (mScroll is null) return;
        mScroll.CurrentMomentum = Vector3.Zero;
        // Told to move by nothing: a relative move of zero, which moves nothing.
        mScroll.MoveRelative(Vector3.Zero);
        mScroll.ResetPosition();
    }

    /// <summary>Asks the script to fill every row whose name is a number.</summary>
    public void UpdateItems()
    {
        EnsureSetup();
        foreach (var row in mChildren)
            if (EngineObject.IsAlive(row) && TryIndexOf(row, out int i)) _onInitializeItem?.Call(row.SceneObject, i);
    }

    private void SetItemPosition(Transform row, int i)
    {
        if (!EngineObject.IsAlive(row)) return;
        row.LocalPosition = new Vector3(firstItemPos.X, firstItemPos.Y - i * rowSpacing, 0);
        UISwapScrollView.SetIndex(row, i);
        _onInitializeItem?.Call(row.SceneObject, i);
    }

    /// <summary>One step: spring up by a row and schedule the next.</summary>
    public void DoScrollMove()
    {
        EnsureSetup();
        SpringPanel.Begin(SceneObject, new Vector3(firstItemPos.X, firstItemPos.Y + index * rowSpacing, firstItemPos.Z), 10f);
        index++;
        _step ??= DoScrollMove;
        CallLater(StepCall, delay, _step);
    }

    private void OnMove(Panel panel)
    {
        float own = Transform.LocalPosition.Y;
        foreach (var row in mChildren)
        {
            if (!EngineObject.IsAlive(row) || !TryIndexOf(row, out int i)) continue;
            float y = row.LocalPosition.Y + own;
            if (y < -extents) SetItemPosition(row, i - childCount);
            else if (y > extents) SetItemPosition(row, i + childCount);
        }
    }

    private static bool TryIndexOf(Transform row, out int index) =>
        int.TryParse(row.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out index);

    protected override void OnEnable()
    {
        if (!bIsAuto) return;
        _step ??= DoScrollMove;
        CallLater(StepCall, delay, _step);
    }

    protected override void OnDisable() => CancelCall(StepCall);

    protected override void OnDestroy()
    {
        index = 0;
        bIsAuto = false;
        CancelCall(StepCall);
        if (mPanel is not null && _onMove is not null) mPanel.RemoveClipMoveHandler(_onMove);
        onInitializeItem = null;
    }
}
