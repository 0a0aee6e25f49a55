// XObject: the recycling, endless, expanding, moving and rolling lists. One forward per member.
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

public static partial class XObject
{
    // ---- endless reels ----

    private static UIEndlessSwapScroll? Endless(SceneObject go) => HelperErrors.Optional<UIEndlessSwapScroll>(go);

    /// <summary>
    /// Endless gives null when the object has no such component, and the call then does nothing and
    /// raises no error.
    /// </summary>
    public static void ResetEndlessWrapScrollPosition(SceneObject go) => Endless(go)?.ResetChildPositions();

    /// <summary>
    /// With hands the component to the lambda, or releases func when there is none. Slot reads the
    /// current callback before the assignment, so passing the same function twice drops the extra
    /// reference; a null func empties the slot.
    /// </summary>
    public static void AddEndlessWrapUpdateItemEvent(SceneObject go, LuaFunction? func)
        => With<UIEndlessSwapScroll>(go, func, e => e.onUpdateItem = Slot(e.onUpdateItem, func));

    public static void PlayEndlessWrapAnim(SceneObject go, int speed) => Endless(go)?.Play(speed);

    /// <summary>
    /// The speed is written as given, with no range check, and is dropped silently when the
    /// component is missing.
    /// </summary>
    public static void SetEndlessWrapSpeed(SceneObject go, int speed)
    {
        if (Endless(go) is { } e) e.runSpeed = speed;
    }

    public static void StopEndlessWrapAnim(SceneObject go) => StopEndlessWrapAnim(go, false);

    /// <summary>
    /// A caller that gives no quick flag arrives here with false.
    /// </summary>
    public static void StopEndlessWrapAnim(SceneObject go, bool quick) => Endless(go)?.Stop(quick);

    public static void PauseEndlessWrapAnim(SceneObject go) => Endless(go)?.Pause();

    public static void ResumeEndlessWrapAnim(SceneObject go) => Endless(go)?.Resume();

    /// <summary>
    /// The index array is passed on untouched; neither null nor its length is checked here.
    /// </summary>
    public static void ResetEndlessWrapItemsPos(SceneObject go, int[] wrapIndexes) => Endless(go)?.ResetItemsPos(wrapIndexes);

    // ---- recycling lists ----

    private static UISwapScrollView? Wrap(SceneObject go) => HelperErrors.Optional<UISwapScrollView>(go);

    /// <summary>
    /// The raising counterpart of Wrap: Require fails when the component is missing, and member
    /// puts the script-facing name in that error.
    /// </summary>
    private static UISwapScrollView WrapOrFail(SceneObject go, string member) => HelperErrors.Require<UISwapScrollView>(go, member);

    /// <summary>
    /// Same ownership rule as the endless reel: func ends up in the list's slot, or is released
    /// when there is no list.
    /// </summary>
    public static void AddWrapScrollUpdateItemEvent(SceneObject go, LuaFunction? func)
        => With<UISwapScrollView>(go, func, w => w.onInitializeItem = Slot(w.onInitializeItem, func));

    /// <summary>
    /// Only stores the limit; it makes no call to reset or refresh the items.
    /// </summary>
    public static void SetWrapScrollMaxIndex(SceneObject go, int maxIndex)
    {
        if (Wrap(go) is { } w) w.maxIndex = maxIndex;
    }

    public static void ResetWrapScrollPosition(SceneObject go) => Wrap(go)?.ResetChildPositions();

    public static void ResetWrapScrollToBottom(SceneObject go) => Wrap(go)?.ResetPositionsToBottom();

    /// <summary>
    /// startIndex goes to the list without being compared with maxIndex here.
    /// </summary>
    public static void ResetWrapScrollToIndex(SceneObject go, int startIndex) => Wrap(go)?.ResetPositionsToIndex(startIndex);

    /// <summary>
    /// The list is looked up before deleteItem is checked, so when both are bad the error is about
    /// the list. Both checks report the same member name.
    /// </summary>
    public static void DeleteWrapScrollItem(SceneObject go, SceneObject deleteItem)
        => WrapOrFail(go, "XObject.DeleteWrapScrollItem").DelteItem(HelperErrors.Alive(deleteItem, "XObject.DeleteWrapScrollItem"));

    public static void UpdateItems(SceneObject go) => Wrap(go)?.UpdateItems();

    /// <summary>
    /// Raises for a missing list or a dead child, checked in that order, so AddChild is not reached
    /// with either.
    /// </summary>
    public static void AddWrapScrollChild(SceneObject go, SceneObject child)
        => WrapOrFail(go, "XObject.AddWrapScrollChild").AddChild(HelperErrors.Alive(child, "XObject.AddWrapScrollChild"));

    public static void ResetWrapScrollAwake(SceneObject go) => WrapOrFail(go, "XObject.ResetWrapScrollAwake").ResetAwake();

    /// <summary>
    /// There is no fallback number: without the list the lookup raises, so a returned value did
    /// come from the component.
    /// </summary>
    public static int ListBottomDirectionOfClipBottom(SceneObject go) => WrapOrFail(go, "XObject.ListBottomDirectionOfClipBottom").ListBottomDirectionOfClipBottom();

    // ---- moving and rolling lists ----

    private static UISwapMoveScrollView Mover(SceneObject go, string member) => HelperErrors.Require<UISwapMoveScrollView>(go, member);

    /// <summary>
    /// Mover raises when the component is missing, so a script learns of a wrong object here
    /// instead of waiting for a move that does not start.
    /// </summary>
    public static void MoveWrapScrollItemToCenter(SceneObject go, bool isFroward, int swapIndex, int cycle, float duration)
        => Mover(go, "XObject.MoveWrapScrollItemToCenter").MoveItemToCenter(isFroward, swapIndex, cycle, duration);

    public static void SetMoveWrapScrollMoveType(SceneObject go, int typeIndex, float movespeed, float moveinterval, float movestrength)
        => Mover(go, "XObject.SetMoveWrapScrollMoveType").SetMoveType(typeIndex, movespeed, moveinterval, movestrength);

    /// <summary>
    /// Guarded, unlike the two calls above: a missing component raises nothing and func is
    /// released.
    /// </summary>
    public static void AddOnSpcingMoveEndEvent(SceneObject go, LuaFunction? func)
        => With<UISwapMoveScrollView>(go, func, m => m.onSpcingMoveEnd = Slot(m.onSpcingMoveEnd, func));

    public static void AddRollingScrollUpdateItemEvent(SceneObject go, LuaFunction? func)
        => With<UIRollingSwapScroll>(go, func, r => r.onInitializeItem = Slot(r.onInitializeItem, func));

    /// <summary>
    /// Silent when the object has no rolling list; delay is passed on unchecked.
    /// </summary>
    public static void SetDoAutoRollingScroll(SceneObject go, int delay) => HelperErrors.Optional<UIRollingSwapScroll>(go)?.DoAutoScroll(delay);

    public static void ResetRollingScrollPosition(SceneObject go) => HelperErrors.Optional<UIRollingSwapScroll>(go)?.ResetChildPositions();

    // ---- expanding lists ----

    private static UIExpandSwapScroll? Expand(SceneObject go) => HelperErrors.Optional<UIExpandSwapScroll>(go);

    /// <summary>
    /// The expanding list has its own callback slot, filled under the same Slot and With rules as
    /// the others.
    /// </summary>
    public static void AddExpandScrollUpdateItemEvent(SceneObject go, LuaFunction? func)
        => With<UIExpandSwapScroll>(go, func, x => x.onInitializeItem = Slot(x.onInitializeItem, func));

    /// <summary>
    /// The limit and the reset flag travel in one call, so the component applies them together,
    /// unlike the plain property write of SetWrapScrollMaxIndex.
    /// </summary>
    public static void SetExpandScrollMaxIndex(SceneObject go, int maxIndex, bool reset) => Expand(go)?.SetMaxIndex(maxIndex, reset);

    public static void ResetExpandScrollPosition(SceneObject go) => Expand(go)?.ResetChildPositions();

    public static void ResetExpandScrollToBottom(SceneObject go) => Expand(go)?.ResetPositionsToBottom();

    /// <summary>
    /// index is not range-checked here, and without an expanding list the call has no effect.
    /// </summary>
    public static void ExpandItem(SceneObject go, int index, bool isExpand) => Expand(go)?.ExpandItem(index, isExpand);
}
