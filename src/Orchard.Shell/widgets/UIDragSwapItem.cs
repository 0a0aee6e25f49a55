// The board of a set of draggable cells: decides which cell is over which, swaps cells on a drop
// or on two taps, and tells a script function about every hover change, tap selection and swap,
// by sibling index.
using Orchard.Engine;
using Orchard.Lua;

public class UIDragSwapItem : Behaviour
{
    /// <summary>Kind of the script call for a hover change or a tap selection.</summary>
    public const int HoverCall = 0;
    /// <summary>Kind of the script call for a swap.</summary>
    public const int SwapCall = 1;

    [NotSerialized] public List<UIDragItem> cells = new();
    [NotSerialized] public UIDragItem? tmpCell;
    [NotSerialized] public int tmpSrc = -1;
    [NotSerialized] public int tmpDes = -1;
    [NotSerialized] public LuaFunction? _callback;

    private bool _gathered;

    /// <summary>Called with (kind, a, b); a new function releases the one before.</summary>
    public LuaFunction? callback
    {
        get => _callback;
        set => LuaFunction.Replace(ref _callback, value);
    }

    protected override void Start() => Gather();

    private void Gather()
    {
        if (_gathered) return;
        _gathered = true;
        cells = GetComponentsInChildren<UIDragItem>(includeInactive: true);
        foreach (var c in cells) c.EnsureStarted();
    }

    /// <summary>Switches swapping on or off and forgets the tap selection and the hover pair.</summary>
    public void SetEnable(bool enable)
    {
        Enabled = enable;
        tmpCell = null;
        tmpSrc = tmpDes = -1;
    }

    /// <summary>Swaps two cells by their objects, as a drop does, without telling the script.</summary>
    public void SwapObject(SceneObject? go1, SceneObject? go2)
    {
        var c1 = go1?.GetComponent<UIDragItem>();
        var c2 = go2?.GetComponent<UIDragItem>();
        if (c1 is null || c2 is null) return;
        Exchange(c1, c2);
    }

    /// <summary>A cell moved under the finger: reports a change of the cell it hovers over.</summary>
    public void OnDragCell(UIDragItem cell)
    {
        if (!Enabled) return;
        OverlapCell(cell, Target(cell));
    }

    public void OverlapCell(UIDragItem c1, UIDragItem? c2)
    {
        int src = c1.Transform.SiblingIndex, des = c2?.Transform.SiblingIndex ?? -1;
        if (src == tmpSrc && des == tmpDes) return;
        tmpSrc = src;
        tmpDes = des;
        Report(HoverCall, src, des);
    }

    /// <summary>A cell was dropped: swapped with the cell under it, else sent home.</summary>
    public void OnDropCell(UIDragItem cell)
    {
        if (Enabled && Target(cell) is { } target) SwapCell(cell, target);
        else cell.Reset();
    }

    /// <summary>A cell was tapped: the second of two taps swaps them, the first selects.</summary>
    public void OnClickCell(UIDragItem cell)
    {
        if (!Enabled) return;
        if (tmpCell is { } selected && selected != cell && EngineObject.IsAlive(selected))
        {
            SwapCell(cell, selected);
            return;
        }
        tmpCell = cell;
        Report(HoverCall, -1, cell.Transform.SiblingIndex);
    }

    public void SwapCell(UIDragItem c1, UIDragItem c2)
    {
        var (i1, i2) = Exchange(c1, c2);
        Report(SwapCall, i1, i2);
    }

    private (int, int) Exchange(UIDragItem c1, UIDragItem c2)
    {
        c1.EnsureStarted();
        c2.EnsureStarted();
        var home1 = c1.position;
        c1.MoveTo(c2.position);
        c2.MoveTo(home1);
        int i1 = c1.Transform.SiblingIndex, i2 = c2.Transform.SiblingIndex;
        // The first move shifts the cells between the two; moving the second to the first's old
        // index afterwards lands both right in either order.
        c1.Transform.SiblingIndex = i2;
        c2.Transform.SiblingIndex = i1;
        tmpSrc = tmpDes = -1;
        tmpCell = null;
        return (i1, i2);
    }

    // The first other cell, in board order, whose area holds the dragged cell.
    private UIDragItem? Target(UIDragItem cell)
    {
        Gather();
        foreach (var other in cells)
            if (other != cell && EngineObject.IsAlive(other) && other.Contains(cell)) return other;
        return null;
    }

    private void Report(int kind, int a, int b) => _callback?.Call(kind, a, b);

    protected override void OnDestroy() => callback = null;
}
