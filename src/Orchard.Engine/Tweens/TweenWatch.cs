// A value tween (alpha, colour) reads and writes an object it is not found by: kill-by-target
// must leave it, yet it has to stop once that object is gone rather than write into it.
namespace Orchard.Engine.Tweens;

public static class TweenWatch
{
    /// <summary>
    /// Ends the tween quietly (no completion) once <paramref name="watched"/> is destroyed, without
    /// making it the tween's target. Transform tweens already watch their transform and are left alone.
    /// </summary>
    public static TweenHandle EndWhenDestroyed(this TweenHandle handle, EngineObject? watched)
    {
        if (handle.Live is { } t && t is not TransformTween) t.Watched = watched;
        return handle;
    }
}
