// XObject: renderers, particles, texture masks and layouts. Each finds its component on the
// object (particles: on the object or its active descendants) and forwards one call.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    // ---- renderers and particles ----

    private static Material RendererMaterial(SceneObject go, string member)
        => HelperErrors.Require<Renderer>(go, member).SharedMaterial
           ?? throw HelperErrors.Fail(member, "the renderer has no material");

    public static void SetRendererValue(SceneObject go, string name, float value) => RendererMaterial(go, "XObject.SetRendererValue").SetFloat(name, value);

    public static void SetRendererValue(SceneObject go, string name, Vector4 value) => RendererMaterial(go, "XObject.SetRendererValue").SetVector(name, value);

    public static void SetRendererValue(SceneObject go, string name, Vector2 value) => RendererMaterial(go, "XObject.SetRendererValue").SetVector(name, new Vector4(value.X, value.Y, 0, 0));

    public static void SetRendererValue(SceneObject go, string name, Color value) => RendererMaterial(go, "XObject.SetRendererValue").SetColor(name, value);

    // The table forms look alike to the binding: a colour has r, g, b; a 4-vector w; else a 2-vector.
    [LuaResolver("SetRendererValue")]
    internal static int ResolveSetRendererValue(nint L)
    {
        if (LuaRuntime.ArgCount(L) != 3 || !LuaConv.IsString(L, 2) || !(LuaConv.IsNumber(L, 3) || LuaConv.IsTable(L, 3)))
            return LuaRuntime.InvalidArguments(L, "Extension.XObject.SetRendererValue");
        var go = LuaConv.ToObject<SceneObject>(L, 1);
        if (go is null || go.IsDestroyed) return LuaRuntime.InvalidArguments(L, "Extension.XObject.SetRendererValue");
        string name = LuaConv.ToStr(L, 2)!;
        if (LuaConv.IsNumber(L, 3)) SetRendererValue(go, name, (float)LuaConv.ToNumber(L, 3));
        else if (LuaConv.HasRawField(L, 3, "r")) SetRendererValue(go, name, LuaConv.ToColor(L, 3));
        else if (LuaConv.HasRawField(L, 3, "w")) SetRendererValue(go, name, LuaConv.ToVector4(L, 3));
        else SetRendererValue(go, name, LuaConv.ToVector2(L, 3));
        return 0;
    }

    public static void SetMeshRendererSortingOrder(SceneObject go, int order) => HelperErrors.Require<MeshRenderer>(go, "XObject.SetMeshRendererSortingOrder").SortingOrder = order;

    /// <summary>Every particle system on go and its active descendants, by the hiding convention.</summary>
    public static void SetParticleVisibleInChildren(SceneObject go, bool visible)
    {
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>())
        {
            var p = ps.Transform.LocalPosition;
            ps.Transform.LocalPosition = new Vector3(p.X, p.Y, visible ? 0f : HiddenZ);
        }
    }

    private static ParticleSystem FirstParticles(SceneObject go, string member)
        => go.GetComponentInChildren<ParticleSystem>() ?? throw HelperErrors.Fail(member, "has no ParticleSystem");

    public static void PlayParticle(SceneObject go) => FirstParticles(go, "XObject.PlayParticle").Play();

    public static void PauseParticle(SceneObject go) => FirstParticles(go, "XObject.PauseParticle").Pause();

    public static void StopParticle(SceneObject go) => FirstParticles(go, "XObject.StopParticle").Stop();

    public static void ClearParticle(SceneObject go) => FirstParticles(go, "XObject.ClearParticle").Clear();

    /// <summary>Emitting or with live particles; false when there is no system at all.</summary>
    public static bool IsParticleAlive(SceneObject go)
        => go.GetComponentInChildren<ParticleSystem>() is { } ps && (ps.IsEmitting || ps.AliveCount > 0);

    // ---- texture masks ----

    public static void SetCustomTextureMask(SceneObject go, int row, int column, bool isShow)
        => HelperErrors.Require<UITextureMask>(go, "XObject.SetCustomTextureMask").UpdateMaskTexture(row, column, isShow);

    public static void ResetCustomTextureMask(SceneObject go) => HelperErrors.Require<UITextureMask>(go, "XObject.ResetCustomTextureMask").Reset();

    // ---- layouts ----

    public static void UpdateLayout(SceneObject go) => HelperErrors.Require<UILayout>(go, "XObject.UpdateLayout").Layout();

    public static void DoAdaption(SceneObject go) => HelperErrors.Optional<UIAutoLayout>(go)?.DoAdaption();

    public static Vector3 GetAutoLayotLastItemPos(SceneObject go)
        => HelperErrors.Optional<UIAutoLayout>(go) is { } layout ? new Vector3(layout.lastItemPos, 0) : Vector3.Zero;

    public static void AddAdaptionWidget(SceneObject go, SceneObject widget)
    {
        if (HelperErrors.Optional<UIAutoLayout>(go) is { } layout && widget?.GetComponent<Widget>() is { } w) layout.AddAdaptionWidget(w);
    }
}
