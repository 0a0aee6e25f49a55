// XObject: behaviours, components, buttons, touch areas and widget size, depth, alpha and colour.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    // ---- behaviours and components ----

    /// <summary>Enables or disables the first behaviour on go, in component order; nothing when there is none.</summary>
    public static void SetEnable(SceneObject go, bool enable)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var c in go.Components)
            if (c is Behaviour b && !b.IsDestroyed) { b.Enabled = enable; return; }
    }

    /// <summary>Enables or disables the behaviour whose class is named scriptName.</summary>
    public static void SetEnable(SceneObject go, string scriptName, bool enable)
    {
        if (FindByName(go, scriptName) is Behaviour b) b.Enabled = enable;
    }

    /// <summary>Destroys the component whose class is named classname; the transform always stays.</summary>
    public static void RemoveComponent(SceneObject go, string classname)
    {
        var c = FindByName(go, classname);
        if (c is not null and not Transform) c.Destroy();
    }

    /// <summary>A component whose class has that simple name, as scripts know it (the exported name first).</summary>
    private static Component? FindByName(SceneObject? go, string? name)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(name)) return null;
        foreach (var c in go.Components)
            if (!c.IsDestroyed && ScriptName(c.GetType()) == name) return c;
        return null;
    }

    private static string ScriptName(Type type)
    {
        foreach (var cls in LuaClassRegistry.Snapshot())
            if (cls.Type == type) return cls.Name;
        return type.Name;
    }

    // ---- touch areas and buttons ----

    /// <summary>Adds a touch area of that size; an existing one is resized and enabled.</summary>
    public static BoxCollider AddBoxCollider(SceneObject go, Vector3 size)
    {
        var target = HelperErrors.Alive(go, "XObject.AddBoxCollider");
        var c = target.GetComponent<BoxCollider>() ?? target.AddComponent<BoxCollider>();
        c.Size = size;
        c.Enabled = true;
        return c;
    }

    public static void RemoveBoxCollider(SceneObject go) => HelperErrors.Optional<BoxCollider>(go)?.Destroy();

    public static void SetButton(SceneObject go, bool enable)
    {
        if (HelperErrors.Optional<BoxCollider>(go) is { } c) c.Enabled = enable;
    }

    public static void SetUIButtonState(SceneObject go, bool enable)
    {
        if (HelperErrors.Optional<Button>(go) is { } b) b.IsEnabled = enable;
    }

    /// <summary>Type 1: normal and hover sprite; 2: pressed; 3: disabled; any other type changes nothing.</summary>
    public static void SetButtonSprite(SceneObject go, int type, string name)
    {
        if (HelperErrors.Optional<Button>(go) is not { } b) return;
        name ??= "";
        switch (type)
        {
            case 1: b.NormalSprite = name; b.HoverSprite = name; break;
            case 2: b.PressedSprite = name; break;
            case 3: b.DisabledSprite = name; break;
        }
    }

    /// <summary>The pressed scale of the press-scale effect; a duration of 0 keeps the current one.</summary>
    public static void SetButtonScale(SceneObject go, Vector3 pressed, float dur)
    {
        if (HelperErrors.Optional<PressScale>(go) is not { } p) return;
        p.Pressed = pressed;
        if (dur != 0) p.Duration = dur;
    }

    // ---- widget geometry and colour ----

    private static Widget W(SceneObject? go, string member) => HelperErrors.Require<Widget>(go, member);

    /// <summary>Adds a plain widget of that size; an existing widget is resized instead.</summary>
    public static Widget AddWidget(SceneObject go, int width, int height)
    {
        var target = HelperErrors.Alive(go, "XObject.AddWidget");
        var w = target.GetComponent<Widget>() ?? target.AddComponent<PlainWidget>();
        w.SetDimensions(width, height);
        return w;
    }

    public static void SetWidth(SceneObject go, int width) => W(go, "XObject.SetWidth").Width = width;

    public static void SetHeight(SceneObject go, int height) => W(go, "XObject.SetHeight").Height = height;

    public static void SetSize(SceneObject go, int width, int height)
    {
        var w = W(go, "XObject.SetSize");
        w.Width = width;
        w.Height = height;
    }

    public static Vector2 GetSize(SceneObject go) => W(go, "XObject.GetSize").LocalSize;

    public static void SetDepth(SceneObject go, int depth) => W(go, "XObject.SetDepth").Depth = depth;

    public static int GetDepth(SceneObject go) => W(go, "XObject.GetDepth").Depth;

    public static void SetAlpha(SceneObject go, float alpha)
    {
        if (HelperErrors.Optional<Widget>(go) is { } w) w.Alpha = alpha;
    }

    public static void SetColor(SceneObject go, Color color)
    {
        if (HelperErrors.Optional<Widget>(go) is { } w) w.Color = color;
    }

    /// <summary>The colour of "#" and 3, 4, 6 or 8 hex digits ("#" added when missing); opaque white when it does not parse.</summary>
    public static void SetColor(SceneObject go, string color) => W(go, "XObject.SetColor").Color = HtmlColor.ParseForWidget(color);
}

/// <summary>A widget that draws nothing: size, depth and colour for layout and touch areas.</summary>
public sealed class PlainWidget : Widget
{
    protected override void Fill(Geometry g) { }
}
