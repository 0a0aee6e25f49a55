// XObject: scroll views, their panels and callbacks, the moves that decide between a reset and a
// spring, the drag-past-the-top hook, and grids.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    /// <summary>Spring strength when a script gives none.</summary>
    [LuaHide] public const float DefaultSpringStrength = 10f;

    /// <summary>
    /// A null result is how the members below learn that there is no scroll view; most of them then
    /// do nothing.
    /// </summary>
    private static ScrollView? SV(SceneObject? go) => HelperErrors.Optional<ScrollView>(go);

    public static void PlayScroll(SceneObject go, Vector3 pos) => PlayScroll(go, pos, DefaultSpringStrength);

    /// <summary>
    /// Needs a live object but does not look for a scroll view. pos is the spring target as it
    /// stands, whereas the ScrollMove methods negate one axis first.
    /// </summary>
    public static void PlayScroll(SceneObject go, Vector3 pos, float strength)
        => SpringPanel.Begin(HelperErrors.Alive(go, "XObject.PlayScroll"), pos, strength);

    /// <summary>Near either end the content resets to that end's pivot; in between the panel springs to (−x, y, z).</summary>
    public static void ScrollMoveHorizontally(SceneObject go, Vector3 pos, float strength)
    {
        // A missing, inactive or horizontally locked view is left alone without an error.
        if (SV(go) is not { } sv || !sv.IsActiveAndEnabled || !sv.CanMoveHorizontally) return;
        // Must come before Bounds is read, so that the ends are measured from the content as it is
        // now.
        sv.InvalidateBounds();
        var (min, max) = sv.Bounds;
        // Content without width has no ends to compare with.
        if (min.X == max.X) return;
        // Z is the clip width. With content from 0 to 1000 and a width of 200, half is 100: pos.X
        // 50 resets to the left, 950 resets to the right, and 500 springs to x = -500. Exactly 100
        // still springs, as the comparisons are strict.
        float half = sv.Panel.FinalClipRegion.Z / 2;
        if (pos.X < min.X + half) sv.ResetPosition(Pivot.Left);
        else if (pos.X > max.X - half) sv.ResetPosition(Pivot.Right);
        else SpringPanel.Begin(go, new Vector3(-pos.X, pos.Y, pos.Z), strength);
    }

    /// <summary>The vertical twin: bottom pivot near the low end, top near the high end, else a spring to (x, −y, z).</summary>
    public static void ScrollMoveVertically(SceneObject go, Vector3 pos, float strength)
    {
        if (SV(go) is not { } sv || !sv.IsActiveAndEnabled || !sv.CanMoveVertically) return;
        sv.InvalidateBounds();
        var (min, max) = sv.Bounds;
        if (min.Y == max.Y) return;
        // W is the clip height. With content from -1000 to 0 and a height of 400, half is 200:
        // pos.Y -900 resets to the bottom, -100 to the top, and -500 springs to y = 500.
        float half = sv.Panel.FinalClipRegion.W / 2;
        // The low end is tested first, so it wins when the content is shorter than the view and
        // both tests hold.
        if (pos.Y < min.Y + half) sv.ResetPosition(Pivot.Bottom);
        else if (pos.Y > max.Y - half) sv.ResetPosition(Pivot.Top);
        else SpringPanel.Begin(go, new Vector3(pos.X, -pos.Y, pos.Z), strength);
    }

    /// <summary>Springs the content so the point at pivot (−1: the view's own content pivot) of the reachable range faces the clip centre.</summary>
    public static void ScrollToPivot(SceneObject go, int pivot)
    {
        // A locked axis does not end the call here; it keeps its current coordinate in the target
        // below.
        if (SV(go) is not { } sv || !sv.IsActiveAndEnabled) return;
        sv.InvalidateBounds();
        // Values other than -1 are cast without a check, so they must be valid Pivot numbers.
        var p = pivot == -1 ? sv.ContentPivot : (Pivot)pivot;
        // Stops a running spring before the position is read. This precedes the empty-content
        // return, so the old motion ends even when no new one begins.
        go.GetComponent<SpringPanel>()?.Stop();
        var (min, max) = sv.Bounds;
        if (min.X == max.X || min.Y == max.Y) return;
        var panel = sv.Panel;
        var clip = panel.FinalClipRegion;
        // The clip centre can travel only to half a view from each edge: content from 0 to 1000
        // with a width of 200 gives 100 to 900.
        float left = min.X + clip.Z / 2, right = max.X - clip.Z / 2;
        float bottom = min.Y + clip.W / 2, top = max.Y - clip.W / 2;
        if (panel.Clipping == Clipping.SoftClip)
        {
            // Soft edges widen the range on both sides; a softness of 10 turns 100 to 900 into 90
            // to 910.
            var soft = panel.ClipSoftness;
            left -= soft.X; right += soft.X;
            bottom -= soft.Y; top += soft.Y;
        }
        // An X offset of 0 picks left and 1 picks right; a Y offset of 1 picks top and 0 picks
        // bottom, hence the 1 - o.Y below.
        var o = PivotMath.Offset(p);
        float x = left + (right - left) * o.X;
        float y = top + (bottom - top) * (1 - o.Y);
        var cur = go.Transform.LocalPosition;
        // Shifts the object by the distance from the chosen point to the clip centre. With the
        // centre at 0, x = 900 and the object at 0, the target is -900.
        var target = new Vector3(
            sv.CanMoveHorizontally ? clip.X - x + cur.X : cur.X,
            sv.CanMoveVertically ? clip.Y - y + cur.Y : cur.Y,
            cur.Z);
        SpringPanel.Begin(go, target, DefaultSpringStrength);
    }

    public static void ResetScroll(SceneObject go) => SV(go)?.ResetPosition();

    /// <summary>
    /// The number is cast to Pivot unchecked; the top and bottom forms below pass through here.
    /// </summary>
    public static void ResetScrollToPivot(SceneObject go, int pivotEnum) => SV(go)?.ResetPosition((Pivot)pivotEnum);

    public static void ResetScrollToTop(SceneObject go) => ResetScrollToPivot(go, (int)Pivot.Top);

    public static void ResetScrollToBottom(SceneObject go) => ResetScrollToPivot(go, (int)Pivot.Bottom);

    /// <summary>
    /// False also stands for an object without a scroll view.
    /// </summary>
    public static bool IsScrollShouldMoveVertically(SceneObject go) => SV(go)?.ShouldMoveVertically ?? false;

    public static bool IsScrollShouldMoveHorizontally(SceneObject go) => SV(go)?.ShouldMoveHorizontally ?? false;

    /// <summary>Runs set on the scroll view when there is one; otherwise lets go of func.</summary>
    private static void OnScroll(SceneObject go, LuaFunction? func, Action<ScrollView> set)
    {
        if (SV(go) is { } sv) set(sv);
        else func?.Release();
    }

    /// <summary>
    /// Replace gets the current delegate as well as func, so the old callback is dealt with as the
    /// new one goes in.
    /// </summary>
    public static void AddDragStartedEvent(SceneObject go, LuaFunction? func)
        => OnScroll(go, func, sv => sv.OnDragStarted = Replace(sv.OnDragStarted, go, func));

    public static void AddDragFinishedEvent(SceneObject go, LuaFunction? func)
        => OnScroll(go, func, sv => sv.OnDragFinished = Replace(sv.OnDragFinished, go, func));

    /// <summary>
    /// The slot used is OnMomentumMove, not the drag-started or drag-finished one.
    /// </summary>
    public static void AddDragMoveEvent(SceneObject go, LuaFunction? func)
        => OnScroll(go, func, sv => sv.OnMomentumMove = Replace(sv.OnMomentumMove, go, func));

    public static void AddStoppedMovingEvent(SceneObject go, LuaFunction? func)
        => OnScroll(go, func, sv => sv.OnStoppedMoving = Replace(sv.OnStoppedMoving, go, func));

    public static void RemoveStoppedMovingEvent(SceneObject go)
    {
        if (SV(go) is not { } sv) return;
        // Release needs the delegate to reach its hook, so it must run before the slot is cleared.
        ScriptHook.Release(sv.OnStoppedMoving);
        sv.OnStoppedMoving = null;
    }

    /// <summary>
    /// The drag-finished callback becomes: when the content has been pulled further than overHeight
    /// past its resting place (the panel's constrain offset along y), call func.
    /// </summary>
    public static void AddDragOverTopEvent(SceneObject go, LuaFunction? func, int overHeight)
    {
        // Both the scroll view and a panel on the same object are needed; if either is missing,
        // func is released and the present callback stays.
        if (SV(go) is not { } sv || HelperErrors.Optional<Panel>(go) is not { } panel) { func?.Release(); return; }
        // This slot is shared with AddDragFinishedEvent, so whichever of the two is called later
        // replaces the other. A null func therefore just removes the callback.
        ScriptHook.Release(sv.OnDragFinished);
        if (func is null) { sv.OnDragFinished = null; return; }
        var hook = ScriptHook.Track(go, func);
        // The delegate's target is the DragOverTop instance, through which its hook can be found
        // again.
        sv.OnDragFinished = new DragOverTop(hook, sv, panel, overHeight).Check;
    }

    /// <summary>The drag-finished check of <see cref="AddDragOverTopEvent"/>; its target is the hook's owner so replacing it releases the hook.</summary>
    private sealed class DragOverTop(ScriptHook hook, ScrollView sv, Panel panel, int overHeight) : IScriptHookHolder
    {
        public void Check()
        {
            // A drag may end after the script function, the view or the panel is gone, so all are
            // tested before any is used.
            if (hook.IsReleased || !hook.Function.IsAlive || sv.IsDestroyed || panel.IsDestroyed) return;
            var (min, max) = sv.Bounds;
            // Strictly greater: with overHeight 50, an offset of 50 does not call the function and
            // 51 does.
            if (panel.CalculateConstrainOffset(min, max).Y > overHeight) hook.Call();
        }

        public ScriptHook Hook => hook;
    }

    public static void AddCenterOnChildFinishEvent(SceneObject go, LuaFunction? func)
    {
        // The OnScroll pattern for another component: func is either given to Replace or released.
        if (HelperErrors.Optional<CenterOnChild>(go) is { } c) c.OnFinished = Replace(c.OnFinished, go, func);
        else func?.Release();
    }

    public static void SetScroll(SceneObject go, bool enable)
    {
        if (SV(go) is { } sv) sv.Enabled = enable;
    }

    public static void UpdateScrollbars(SceneObject go) => SV(go)?.UpdateScrollbars();

    public static void SetDisableDragIfFits(SceneObject go, bool enable)
    {
        if (SV(go) is { } sv) sv.DisableDragIfFits = enable;
    }

    public static void ReplaceDragParent(SceneObject go, SceneObject go2)
    {
        const string member = "XObject.ReplaceDragParent";
        // go must carry the drag component and go2 the scroll view. Both lookups raise, and the
        // link is assigned only after both succeed.
        var drag = HelperErrors.Require<DragScrollView>(go, member);
        drag.ScrollView = HelperErrors.Require<ScrollView>(go2, member);
    }

    // ---- panels and grids ----

    private static Panel? P(SceneObject? go) => HelperErrors.Optional<Panel>(go);

    public static void SetPanelOffset(SceneObject go, Vector2 offset)
    {
        if (P(go) is { } p) p.ClipOffset = offset;
    }

    /// <summary>
    /// Zero can mean either no offset or no panel.
    /// </summary>
    public static Vector2 GetPanelOffset(SceneObject go) => P(go)?.ClipOffset ?? Vector2.Zero;

    public static void SetPanelClip(SceneObject go, Vector4 clip)
    {
        if (P(go) is { } p) p.BaseClipRegion = clip;
    }

    public static Vector2 GetPanelClipSize(SceneObject go) => P(go)?.ViewSize ?? Vector2.Zero;

    /// <summary>
    /// Clipping modes other than SoftClip report zero, whatever softness the panel holds.
    /// </summary>
    public static Vector2 GetPanelClipSoftSize(SceneObject go)
        => P(go) is { Clipping: Clipping.SoftClip } p ? p.ClipSoftness : Vector2.Zero;

    public static int GetPanelDepth(SceneObject go) => P(go)?.Depth ?? 0;

    /// <summary>
    /// Sets the panel's Depth, the value that GetPanelDepth reads.
    /// </summary>
    public static void SetPanelDeath(SceneObject go, int depth)
    {
        if (P(go) is { } p) p.Depth = depth;
    }

    /// <summary>
    /// Repositions at once; an object without a grid is ignored.
    /// </summary>
    public static void UpdateGrid(SceneObject go) => HelperErrors.Optional<Grid>(go)?.Reposition();
}
