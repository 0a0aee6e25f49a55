// A reel whose rows run rightwards from the first item; a natural spin moves the items right.
using System.Numerics;
using Orchard.Engine;

public sealed class HorizontalScrollStrategy : SwapScrollStrategy
{
    public override void SetScrollDir(float speed) => isPositive = speed >= 0;

    public override Vector3 GetItemPosition(int realIndex) => new(firstItemPos.X + rowSpacing * realIndex, firstItemPos.Y, 0);

    public override Vector3 GetNextScrollPos(Vector3 pos, float speed, float dt) => new(pos.X + speed * dt, pos.Y, pos.Z);

    public override Vector3 GetChildPosition(Transform item, int wrapIndex) => new(firstItemPos.X + rowSpacing * wrapIndex, item.LocalPosition.Y, 0);

    public override int? TryGetRealIndex(Transform item, Transform reel, int realIndex)
    {
        float d = item.LocalPosition.X + reel.LocalPosition.X - center.X;
        if (d < -extents) return realIndex + childCount;
        if (d > extents) return realIndex - childCount;
        return null;
    }

    public override Vector3[] GetItemBouncePath(Vector3 init) => new[] { new Vector3(init.X - bounceOffset, init.Y, 0), new Vector3(init.X, init.Y, 0) };

    public override float Along(Vector3 v) => v.X;

    public override Vector3 MoveAlong(Vector3 v, float delta) => new(v.X + delta, v.Y, v.Z);
}
