// XObject: the shell's own widgets: progress sprites and fills, drag-swap boards, rotation wheels,
// the ball board. Each finds its component on the object and forwards one call.
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    /// <summary>
    /// The value for a widget's single callback slot. The slot releases the function it replaces;
    /// a call that hands in the same function again brings one more reference, dropped here.
    /// </summary>
    private static LuaFunction? Slot(LuaFunction? current, LuaFunction? func)
    {
        if (func is not null && ReferenceEquals(current, func)) func.Release();
        return func;
    }

    /// <summary>Runs use on the component when present; otherwise lets go of func (guarded members).</summary>
    private static void With<TC>(SceneObject go, LuaFunction? func, Action<TC> use) where TC : class
    {
        if (HelperErrors.Optional<TC>(go) is { } c) use(c);
        else func?.Release();
    }

    /// <summary>The component, or a script error; func is let go of on the error path.</summary>
    private static TC Need<TC>(SceneObject go, LuaFunction? func, string member) where TC : class
    {
        try { return HelperErrors.Require<TC>(go, member); }
        catch { func?.Release(); throw; }
    }

    // ---- progress ----

    public static void SetProgressValue(SceneObject go, float value) => HelperErrors.Require<ProgressBar>(go, "XObject.SetProgressValue").Value = value;

    public static void AddProgressSprite(SceneObject go)
    {
        if (!EngineObject.IsAlive(go) || go.GetComponent<UIProgressSprite>() is not null) return;
        go.AddComponent<UIProgressSprite>();
    }

    public static void InitProgressSprite(SceneObject go, float value, int depth, LuaFunction? luaFunc)
        => With<UIProgressSprite>(go, luaFunc, p => p.Init(value, depth, Slot(p.mOnCompelted, luaFunc)));

    public static void PlayProgressSprite(SceneObject go, float value, bool notUpdate) => HelperErrors.Optional<UIProgressSprite>(go)?.OnPlay(value, notUpdate);

    public static void StopProgressSprite(SceneObject go) => HelperErrors.Optional<UIProgressSprite>(go)?.OnStop();

    public static void PlayProgressFillAmount(SceneObject go, float time, float toValue, bool isBegin)
        => HelperErrors.Require<UIProgressFillAmount>(go, "XObject.PlayProgressFillAmount").Play(time, toValue, isBegin);

    public static void StopProgressFillAmount(SceneObject go) => HelperErrors.Require<UIProgressFillAmount>(go, "XObject.StopProgressFillAmount").Stop();

    public static void SetProgressFillAmountLuaFunc(SceneObject go, LuaFunction? func)
    {
        // the component releases what it held, which for the same function is the extra reference
        Need<UIProgressFillAmount>(go, func, "XObject.SetProgressFillAmountLuaFunc").SetLuaFunc(func);
    }

    public static void PlayFillAmount(SceneObject go, float duration) => HelperErrors.Optional<UISpriteFill>(go)?.Play(duration);

    public static void StopFillSprite(SceneObject go) => HelperErrors.Optional<UISpriteFill>(go)?.Stop();

    // ---- drag-swap boards ----

    public static void SetDragSwapEnable(SceneObject go, bool isEnable) => HelperErrors.Optional<UIDragSwapItem>(go)?.SetEnable(isEnable);

    public static void SetDragSwapCallback(SceneObject go, LuaFunction? func)
        => With<UIDragSwapItem>(go, func, d => d.callback = Slot(d.callback, func));

    public static void SwapGameObject(SceneObject go, SceneObject go1, SceneObject go2) => HelperErrors.Optional<UIDragSwapItem>(go)?.SwapObject(go1, go2);

    // ---- rotation wheels ----

    private static UIRotationAnimation Wheel(SceneObject go, string member) => HelperErrors.Require<UIRotationAnimation>(go, member);

    public static void PlayUIRotationAnimation(SceneObject go, float angle) => Wheel(go, "XObject.PlayUIRotationAnimation").Play(angle);

    public static void AddUIRotationAnimationDoneEvent(SceneObject go, LuaFunction? func)
    {
        var w = Need<UIRotationAnimation>(go, func, "XObject.AddUIRotationAnimationDoneEvent");
        w.onRotationDone = Slot(w.onRotationDone, func);
    }

    public static void PauseUIRotationAnimation(SceneObject go) => Wheel(go, "XObject.PauseUIRotationAnimation").Pause();

    public static void ResumeUIRotationAnimation(SceneObject go) => Wheel(go, "XObject.ResumeUIRotationAnimation").Resume();

    // ---- ball board ----

    public static void PlayBallCollision(SceneObject go, System.Numerics.Vector3 pos, float[] posx, float[] posy, LuaFunction? func)
        => With<UIBallCollision>(go, func, b => b.PlayBall(pos, posx, posy, func));

    public static void ResetBallCollision(SceneObject go, bool doCallBack, bool visible) => HelperErrors.Optional<UIBallCollision>(go)?.ResetBall(doCallBack, visible);

    public static void AddOnCollisionEnter2D(SceneObject go, LuaFunction? func)
        => With<UIBallCollision>(go, func, b => b.luaOnCollision = Slot(b.luaOnCollision, func));
}
