// A reel whose rows run downwards from the first item; a natural spin moves the items down.
using System.Numerics;
using Orchard.Engine;

public sealed class VerticalScrollStrategy : SwapScrollStrategy
{
    public override void SetScrollDir(float speed) => isPositive = speed <= 0;

    public override Vector3 GetItemPosition(int realIndex) => new(firstItemPos.X, firstItemPos.Y - rowSpacing * realIndex, 0);

    public override Vector3 GetNextScrollPos(Vector3 pos, float speed, float dt) => new(pos.X, pos.Y + speed * dt, pos.Z);

    public override Vector3 GetChildPosition(Transform item, int wrapIndex) => new(item.LocalPosition.X, firstItemPos.Y - rowSpacing * wrapIndex, 0);

    public override int? TryGetRealIndex(Transform item, Transform reel, int realIndex)
    {
        float d = item.LocalPosition.Y + reel.LocalPosition.Y - center.Y;
        if (d < -extents) return realIndex - childCount;
        if (d > extents) return realIndex + childCount;
        return null;
    }

    public override Vector3[] GetItemBouncePath(Vector3 init) => new[] { new Vector3(init.X, init.Y - bounceOffset, 0), new Vector3(init.X, init.Y, 0) };

    public override float Along(Vector3 v) => v.Y;

    public override Vector3 MoveAlong(Vector3 v, float delta) => new(v.X, v.Y + delta, v.Z);
}
