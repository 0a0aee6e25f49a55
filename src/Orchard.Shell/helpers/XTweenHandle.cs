// What scripts hold for a running fade: an opaque value they can keep, compare and drop. It wraps
// the engine's handle, which is dead once the tween ends, so a kept value never reaches a later
// tween that reuses the engine's pooled object.
using Orchard.Engine.Tweens;
using Orchard.Lua;

namespace Extension;

[LuaExport]
public sealed class XTweenHandle : IEquatable<XTweenHandle>
{
    [LuaHide] public XTweenHandle(TweenHandle handle) => Handle = handle;

    [LuaHide] public TweenHandle Handle { get; }

    [LuaHide] public bool Equals(XTweenHandle? other) => other is not null && Handle == other.Handle;
    [LuaHide] public override bool Equals(object? obj) => obj is XTweenHandle h && Equals(h);
    [LuaHide] public override int GetHashCode() => Handle.GetHashCode();
}
