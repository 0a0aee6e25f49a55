// XObject members whose component has not landed yet. Each group is registered now, because the
// script surface is fixed when the state is made, and raises until its forward replaces it here.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

public static partial class XObject
{
    /// <summary>
    /// Returns the exception instead of throwing it, so each member can write "throw NotYet(...)"
    /// as its whole body, which compiles even where a bool or Vector3 is due. For PlayParticle,
    /// Fail receives "XObject.PlayParticle" and "ParticleSystem is not available yet".
    /// </summary>
    private static InvalidOperationException NotYet(string member, string component)
        => HelperErrors.Fail("XObject." + member, component + " is not available yet");

    // ---- renderers and particles ----

    public static void SetRendererValue(SceneObject go, string name, float value) => throw NotYet(nameof(SetRendererValue), "ParticleSystem");

    /// <summary>
    /// nameof yields the same text for each overload, so the error does not tell which value type
    /// was passed.
    /// </summary>
    public static void SetRendererValue(SceneObject go, string name, Vector4 value) => throw NotYet(nameof(SetRendererValue), "ParticleSystem");

    public static void SetRendererValue(SceneObject go, string name, Vector2 value) => throw NotYet(nameof(SetRendererValue), "ParticleSystem");

    public static void SetRendererValue(SceneObject go, string name, Color value) => throw NotYet(nameof(SetRendererValue), "ParticleSystem");

    // The three table forms look alike to the binding; the wired version tells colour, 4-vector and
    // 2-vector apart by their fields here.
    [LuaResolver("SetRendererValue")]
    internal static int ResolveSetRendererValue(nint L)
    {
        // Lua arguments count from 1: 2 is the name, 3 the value. Exactly three are needed, so a
        // call with only an object and a name has a count of 2 and leaves through
        // InvalidArguments. Argument 1 is not examined here.
        if (LuaRuntime.ArgCount(L) != 3 || !LuaConv.IsString(L, 2) || !(LuaConv.IsNumber(L, 3) || LuaConv.IsTable(L, 3)))
            return LuaRuntime.InvalidArguments(L, "Extension.XObject.SetRendererValue");
        // Reached only with a well-formed call, which keeps a script's argument mistake distinct
        // from the missing component.
        throw NotYet(nameof(SetRendererValue), "ParticleSystem");
    }

    public static void SetMeshRendererSortingOrder(SceneObject go, int order) => throw NotYet(nameof(SetMeshRendererSortingOrder), "ParticleSystem");

    public static void SetParticleVisibleInChildren(SceneObject go, bool visible) => throw NotYet(nameof(SetParticleVisibleInChildren), "ParticleSystem");

    public static void PlayParticle(SceneObject go) => throw NotYet(nameof(PlayParticle), "ParticleSystem");

    public static void PauseParticle(SceneObject go) => throw NotYet(nameof(PauseParticle), "ParticleSystem");

    public static void StopParticle(SceneObject go) => throw NotYet(nameof(StopParticle), "ParticleSystem");

    public static void ClearParticle(SceneObject go) => throw NotYet(nameof(ClearParticle), "ParticleSystem");

    /// <summary>
    /// Raises instead of answering false, which a script would read as a particle that has
    /// finished.
    /// </summary>
    public static bool IsParticleAlive(SceneObject go) => throw NotYet(nameof(IsParticleAlive), "ParticleSystem");

    // ---- texture masks ----

    public static void SetCustomTextureMask(SceneObject go, int row, int column, bool isShow) => throw NotYet(nameof(SetCustomTextureMask), "UITextureMask");

    public static void ResetCustomTextureMask(SceneObject go) => throw NotYet(nameof(ResetCustomTextureMask), "UITextureMask");

    // ---- layouts ----

    public static void UpdateLayout(SceneObject go) => throw NotYet(nameof(UpdateLayout), "UILayout");

    /// <summary>
    /// Waits on UIAutoLayout, while UpdateLayout above waits on UILayout, so the two can be
    /// replaced separately.
    /// </summary>
    public static void DoAdaption(SceneObject go) => throw NotYet(nameof(DoAdaption), "UIAutoLayout");

    /// <summary>
    /// The error text follows this exact spelling through nameof.
    /// </summary>
    public static Vector3 GetAutoLayotLastItemPos(SceneObject go) => throw NotYet(nameof(GetAutoLayotLastItemPos), "UIAutoLayout");

    public static void AddAdaptionWidget(SceneObject go, SceneObject widget) => throw NotYet(nameof(AddAdaptionWidget), "UIAutoLayout");
}
