// XObject: label text, colours, gradients, effects and fonts; the clamp to the label's area; input fields.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

public static partial class XObject
{
    /// <summary>What a clamped text ends with.</summary>
    [LuaHide] public const string Ellipsis = "...";

    private static Label L(SceneObject? go, string member) => HelperErrors.Require<Label>(go, member);

    public static void SetLabel(SceneObject go, string text) => L(go, "XObject.SetLabel").Text = text;

    public static string GetLabel(SceneObject go) => L(go, "XObject.GetLabel").Text;

    /// <summary>
    /// Sets text, cut to the longest leading part that fits the label's area less one character,
    /// followed by "...". A text that fits, or a label with no room for a line, keeps the whole
    /// text. Computed once: later size changes do not clamp again.
    /// </summary>
    public static void SetClampLabel(SceneObject go, string text)
    {
        if (HelperErrors.Optional<Label>(go) is not { } label) return;
        text ??= "";
        label.Text = text;
        if (label.Wrap(text, out var fitting) || fitting.Length == 0) return;
        label.Text = DropLastCharacter(fitting) + Ellipsis;
    }

    /// <summary>The text without its last character; a surrogate pair goes whole, so no broken half is shown.</summary>
    [LuaHide]
    public static string DropLastCharacter(string s)
    {
        if (s.Length == 0) return s;
        int cut = s.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    public static void SetLabelColor(SceneObject go, Color color, Color effect)
    {
        var l = L(go, "XObject.SetLabelColor");
        l.Color = color;
        l.EffectColor = effect;
    }

    public static void SetLabelEffectColor(SceneObject go, Color color) => L(go, "XObject.SetLabelEffectColor").EffectColor = color;

    public static void SetLabelEffect(SceneObject go, string color) => L(go, "XObject.SetLabelEffect").EffectColor = HtmlColor.ParseForWidget(color);

    public static void SetLabelEffect(SceneObject go, Color top, Color bottom, Color effect)
    {
        var l = L(go, "XObject.SetLabelEffect");
        l.GradientTop = top;
        l.GradientBottom = bottom;
        l.EffectColor = effect;
    }

    public static void SetGradientColor(SceneObject go, Color top, Color bottom)
    {
        var l = L(go, "XObject.SetGradientColor");
        l.GradientTop = top;
        l.GradientBottom = bottom;
    }

    /// <summary>Turns the gradient on or off; the colours change only when it is turned on.</summary>
    public static void SetLabelGradient(SceneObject go, string topColor, string bottomColor, bool apply)
    {
        var l = L(go, "XObject.SetLabelGradient");
        l.ApplyGradient = apply;
        if (!apply) return;
        l.GradientTop = HtmlColor.ParseForWidget(topColor);
        l.GradientBottom = HtmlColor.ParseForWidget(bottomColor);
    }

    public static void SetLabelEffectStyle(SceneObject go, int style, bool setDistance, Vector2 distance)
    {
        var l = L(go, "XObject.SetLabelEffectStyle");
        l.EffectStyle = (LabelEffect)style;
        if (setDistance) l.EffectDistance = distance;
    }

    /// <summary>The bitmap font of the label on template fontName; a missing template changes nothing.</summary>
    public static void SetBitmapFont(SceneObject go, string fontName)
    {
        var l = L(go, "XObject.SetBitmapFont");
        if (TemplateComponent<Label>(fontName) is { } source && (source.BitmapFont ?? source.Font) is { } font)
            l.BitmapFont = font;
    }

    public static void SetFontType(SceneObject go, int fontType) => L(go, "XObject.SetFontType").FontStyle = (FontStyle)fontType;

    public static void SetFontSize(SceneObject go, int size) => L(go, "XObject.SetFontSize").FontSize = size;

    public static Vector2 GetLabelPrintSize(SceneObject go) => L(go, "XObject.GetLabelPrintSize").PrintedSize;

    public static void SetLabelOverFlowMethod(SceneObject go, int overflow) => L(go, "XObject.SetLabelOverFlowMethod").Overflow = (Overflow)overflow;

    // ---- input fields ----

    private static InputField In(SceneObject? go, string member) => HelperErrors.Require<InputField>(go, member);

    public static void SetInput(SceneObject go, string text) => In(go, "XObject.SetInput").Value = text;

    public static string GetInput(SceneObject go) => In(go, "XObject.GetInput").Value;

    public static void SetInputDefault(SceneObject go, string text) => In(go, "XObject.SetInputDefault").DefaultText = text;

    public static void SetInputType(SceneObject go, int inputType)
    {
        if (HelperErrors.Optional<InputField>(go) is { } f && (int)f.InputType != inputType) f.InputType = (InputType)inputType;
    }

    public static void AddInputSubmit(SceneObject go, LuaFunction? func) => AddInputHook(go, func, "XObject.AddInputSubmit", f => f.OnSubmit);

    public static void AddInputChange(SceneObject go, LuaFunction? func) => AddInputHook(go, func, "XObject.AddInputChange", f => f.OnChange);

    public static void RemoveInputSubmit(SceneObject go, LuaFunction? func) => RemoveInputHook(go, func, "XObject.RemoveInputSubmit", f => f.OnSubmit);

    public static void RemoveInputChange(SceneObject go, LuaFunction? func) => RemoveInputHook(go, func, "XObject.RemoveInputChange", f => f.OnChange);

    private static void AddInputHook(SceneObject go, LuaFunction? func, string member, Func<InputField, List<Action>> list)
    {
        InputField field;
        try { field = In(go, member); }
        catch { func?.Release(); throw; }
        if (func is null) return;
        var hook = ScriptHook.Track(field.SceneObject, func);
        list(field).Add(hook.Call);
    }

    /// <summary>Removes the earliest callback of that same function and releases both its handle and the one passed.</summary>
    private static void RemoveInputHook(SceneObject go, LuaFunction? func, string member, Func<InputField, List<Action>> list)
    {
        try
        {
            var field = In(go, member);
            if (func is null) return;
            var handlers = list(field);
            int i = handlers.FindIndex(a => a.Target is ScriptHook h && ReferenceEquals(h.Function, func));
            if (i < 0) return;
            var hook = (ScriptHook)handlers[i].Target!;
            handlers.RemoveAt(i);
            hook.Release();
        }
        finally { func?.Release(); }
    }
}
