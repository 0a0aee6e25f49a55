// The axis arithmetic of a reel: where a row lies, how the reel advances, when an item has left
// the reel's window and which wrap index takes the next result symbol.
using System.Numerics;
using Orchard.Engine;

public abstract class SwapScrollStrategy
{
    public int curStopItemIdx;
    public Vector3 center;
    public float rowSpacing;
    public int childCount;
    public int topMaskCount;
    public int bottomMaskCount;
    public Vector3 firstItemPos;
    public float bounceOffset;
    public float extents;
    public bool isPositive = true;
    public int firstItemIndex;
    public int lastItemIndex;

    public void Init(float rowSpacing, Vector3 center, int childCount, int topMaskCount, int bottomMaskCount, Vector3 firstItemPos, float bounceOffset)
    {
        this.rowSpacing = rowSpacing;
        this.center = center;
        this.childCount = childCount;
        this.topMaskCount = topMaskCount;
        this.bottomMaskCount = bottomMaskCount;
        this.firstItemPos = firstItemPos;
        this.bounceOffset = bounceOffset;
        extents = childCount * rowSpacing * 0.5f;
        firstItemIndex = topMaskCount;
        lastItemIndex = childCount - bottomMaskCount - 1;
    }

    /// <summary>The direction of the spin from the sign of <paramref name="speed"/>.</summary>
    public abstract void SetScrollDir(float speed);

    /// <summary>The local position of an item in real row <paramref name="realIndex"/>.</summary>
    public abstract Vector3 GetItemPosition(int realIndex);

    /// <summary>The reel's position after <paramref name="dt"/> seconds at <paramref name="speed"/>.</summary>
    public abstract Vector3 GetNextScrollPos(Vector3 pos, float speed, float dt);

    /// <summary>The rest position of the item with wrap index <paramref name="wrapIndex"/>, off-axis coordinate kept.</summary>
    public abstract Vector3 GetChildPosition(Transform item, int wrapIndex);

    /// <summary>The real row the item wraps to when it has left the reel's window, else null.</summary>
    public abstract int? TryGetRealIndex(Transform item, Transform reel, int realIndex);

    /// <summary>The two points of the landing bounce from the rest position <paramref name="init"/>.</summary>
    public abstract Vector3[] GetItemBouncePath(Vector3 init);

    /// <summary>The coordinate along the axis.</summary>
    public abstract float Along(Vector3 v);

    /// <summary><paramref name="v"/> moved by <paramref name="delta"/> along the axis.</summary>
    public abstract Vector3 MoveAlong(Vector3 v, float delta);

    /// <summary>The first result goes to the far end of the window in the direction of travel.</summary>
    public void SetCurStopItemIndex() => curStopItemIdx = isPositive ? lastItemIndex : firstItemIndex;

    public void StopOneItem() => curStopItemIdx += isPositive ? -1 : 1;

    public bool IsUpdateFinish() => isPositive ? curStopItemIdx < firstItemIndex : curStopItemIdx > lastItemIndex;

    /// <summary>The wrap index of the item that wraps first in the direction of travel.</summary>
    public int GetFirstSwapIndex() => isPositive ? childCount - 1 : 0;

    /// <summary>The order in which items leave the window: (start, step).</summary>
    public (int Start, int Step) GetLoopParam() => isPositive ? (childCount - 1, -1) : (0, 1);

    public int GetStopItemIdx() => curStopItemIdx;

    public bool IsPositive() => isPositive;
}
