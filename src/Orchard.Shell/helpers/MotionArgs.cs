// The parameters of a scripted move, filled by the script before it hands them to XTween.MoveTo.
using System.Numerics;
using Orchard.Lua;

[LuaExport(Module = "")]
public sealed class MotionArgs
{
    public Vector3 target;
    public float duration;
    public float delay;
    /// <summary>Ease number; 1 is linear.</summary>
    public int ease = 1;
}
