// The console's look into the running game: a tree of the loaded scenes and the objects that
// survive scene changes (only open nodes are walked), the selected object's facts, transform,
// components with their saved fields, and the widget facts; active, position and plain fields
// can be edited. Pick mode selects the topmost widget under the next press.
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Framework;
using ImGuiNET;
using Orchard.Engine;
using Orchard.Ui;

namespace Orchard.Shell.Debug;

/// <summary>
/// Everything turns on one shared selection, which a path lookup, a widget pick, a direct call or a
/// click in the tree can set and which is read back through Selected, so a destroyed object counts
/// as no selection. Draw is the per-frame path: the pick button, then the tree through Scenes and
/// Node, then the editors through Fields and Field, and last the outline. It must run inside an
/// open ImGui frame and window. Describe gives the selection as text without ImGui. The engine
/// objects hold the values, so editors reread them on every draw and write back only on a change.
/// </summary>
public sealed class SceneInspector
{
    private readonly World _world;
    /// <summary>
    /// May still point at a destroyed object; read it through Selected, which turns that case into
    /// null.
    /// </summary>
    private SceneObject? _selected;

    public SceneInspector(World world) => _world = world;

    /// <summary>The selected object, or null (also once it was destroyed).</summary>
    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Waiting for the press that picks a widget.</summary>
    public bool Picking { get; set; }

    public void Select(SceneObject? target) => _selected = target;

    /// <summary>
    /// Loaded scenes come before the persistent one, so SelectPath prefers a match there. The
    /// iterator is lazy: it walks LoadedScenes while the caller's loop body runs.
    /// </summary>
    private IEnumerable<Scene> Scenes()
    {
        foreach (var s in _world.Scenes.LoadedScenes) yield return s;
        yield return _world.Scenes.Persistent;
    }

    /// <summary>Selects the object at a "Root/Child/Leaf" path (first match by name); false when there is none.</summary>
    public bool SelectPath(string path)
    {
        // Empty parts are dropped, so "/Root//Leaf" searches the same as "Root/Leaf". A path of
        // slashes alone leaves no parts and returns false.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return false;
        foreach (var scene in Scenes())
            foreach (var root in scene.GetRootObjects())
            {
                if (root.Name != parts[0]) continue;
                var t = root.Transform;
                int i = 1;
                // Starts at 1 because parts[0] already matched the root. A missing child makes t
                // null and ends the loop; the search then moves on to the next root of that name.
                // A path with only a root skips the loop and selects the root itself.
                for (; i < parts.Length && t is not null; i++) t = Child(t, parts[i]);
                if (t is null) continue;
                _selected = t.SceneObject;
                return true;
            }
        // The earlier selection stays in place when nothing matches.
        return false;
    }

    /// <summary>
    /// Looks at direct children only and takes the first with an exact, case-sensitive name match.
    /// SelectPath does not come back to try a later sibling of the same name if the rest of the
    /// path fails below this one.
    /// </summary>
    private static Transform? Child(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i);
        return null;
    }

    /// <summary>The topmost widget object under a screen point (bottom-left origin) through the event cameras.</summary>
    public SceneObject? PickAt(Vector2 screen)
    {
        var hit = UiSystem.Of(_world).Events.Raycast(screen);
        // A miss stores null, so pressing where there is no widget clears the selection. Pick mode
        // ends either way, after one press.
        _selected = hit;
        Picking = false;
        return hit;
    }

    /// <summary>The facts of the selected object as label lines (what the page shows, without the edit fields).</summary>
    public List<string> Describe()
    {
        var lines = new List<string>();
        var o = Selected;
        if (o is null) return lines;
        var t = o.Transform;
        lines.Add("name: " + o.Name);
        lines.Add("id: " + o.InstanceId.ToString(CultureInfo.InvariantCulture));
        lines.Add("active: " + o.ActiveSelf + " (in hierarchy " + o.ActiveInHierarchy + ")");
        lines.Add("layer: " + o.Layer.ToString(CultureInfo.InvariantCulture));
        lines.Add("tag: " + o.Tag);
        lines.Add("position: " + V(t.LocalPosition) + " world " + V(t.Position));
        lines.Add("rotation: " + V(t.LocalEulerAngles));
        lines.Add("scale: " + V(t.LocalScale));
        foreach (var c in o.Components)
        {
            // Only a Behaviour has an enabled state; other components get no suffix.
            string enabled = c is Behaviour b ? (b.Enabled ? " [on]" : " [off]") : "";
            lines.Add(ComponentRegistry.NameOf(c.GetType()) + enabled);
            if (c is Widget w)
            {
                lines.Add("  size: " + w.Width.ToString(CultureInfo.InvariantCulture) + " x " + w.Height.ToString(CultureInfo.InvariantCulture));
                lines.Add("  pivot: " + w.Pivot);
                lines.Add("  depth: " + w.Depth.ToString(CultureInfo.InvariantCulture));
                lines.Add("  colour: " + w.Color.R.ToString("0.##", CultureInfo.InvariantCulture) + ", " + w.Color.G.ToString("0.##", CultureInfo.InvariantCulture)
                          + ", " + w.Color.B.ToString("0.##", CultureInfo.InvariantCulture));
                lines.Add("  alpha: " + w.Alpha.ToString("0.##", CultureInfo.InvariantCulture));
                if (w is Sprite sprite) lines.Add("  sprite: " + sprite.SpriteName);
                if (w is Label label) lines.Add("  text: " + label.Text);
            }
            if (c is Panel panel) lines.Add("  clip: " + panel.Clipping);
            if (c is LuaBehaviour lb) lines.Add("  module: " + lb.moduleName);
            foreach (var f in TemplateBinder.SavedFields(c.GetType()))
                lines.Add("  " + f.Name + ": " + Show(f.GetValue(c)));
        }
        return lines;
    }

    /// <summary>
    /// Rounds to at most two decimals, with a point whatever the system language: (1.5, 0, -2.346)
    /// becomes "(1.5, 0, -2.35)".
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    /// <summary>
    /// The float case must stay above IFormattable, which float also implements; otherwise the
    /// rounding to three decimals would be lost. Types that are not IFormattable, such as bool and
    /// string, fall to the last case.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    // ---- the page ----

    /// <summary>Draws the tree and the selected object's fields in the given area.</summary>
    public void Draw(float width, float height, Dictionary<string, Framework.GuiRect> itemRects)
    {
        // ImGui takes the id only from the part after ###, so the button stays the same item while
        // its caption changes. Pressing it again cancels the pick. Nothing in this class waits for
        // the press: the caller has to pass it to PickAt.
        if (ImGui.Button(Picking ? "Picking...###pick" : "Pick###pick", new Vector2(160, 40))) Picking = !Picking;
        itemRects["Pick"] = Rect();
        // Takes off the button's 40 and keeps at least 1, because ImGui reads a zero or negative
        // child size as "fill the remaining space".
        float h = Math.Max(1, height - 40);
        ImGui.BeginChild("##tree", new Vector2(width * 0.4f, h), true);
        foreach (var scene in Scenes())
        {
            // Keeps the tree ids of scenes apart even when they share a name or have none.
            ImGui.PushID(scene.GetHashCode());
            if (ImGui.TreeNodeEx(scene.Name.Length > 0 ? scene.Name : "(scene)", ImGuiTreeNodeFlags.DefaultOpen))
            {
                foreach (var root in scene.GetRootObjects()) Node(root.Transform);
                ImGui.TreePop();
            }
            ImGui.PopID();
        }
        ImGui.EndChild();
        ImGui.SameLine();
        ImGui.BeginChild("##fields", new Vector2(width * 0.6f, h), true);
        Fields(itemRects);
        ImGui.EndChild();
        // Comes after Fields, so the outline uses a size or position edited in this same draw.
        Outline();
    }

    /// <summary>
    /// Draws one object and, if its node is open, its children by recursion. Each push needs its
    /// pop on every path, and TreePop belongs only to an open node.
    /// </summary>
    private void Node(Transform t)
    {
        var o = t.SceneObject;
        // Returns before anything is pushed, and hides the object's whole subtree with it.
        if (o.Name == "_debug") return;
        var flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (t.ChildCount == 0) flags |= ImGuiTreeNodeFlags.Leaf;
        if (ReferenceEquals(o, Selected)) flags |= ImGuiTreeNodeFlags.Selected;
        ImGui.PushID(o.InstanceId);
        // Greys out objects that are inactive themselves or through a parent. The same test guards
        // the pop below, so nothing in between may change the active state.
        if (!o.ActiveInHierarchy) ImGui.PushStyleColor(ImGuiCol.Text, new Vector4(0.6f, 0.6f, 0.6f, 1));
        bool open = ImGui.TreeNodeEx(o.Name, flags);
        if (!o.ActiveInHierarchy) ImGui.PopStyleColor();
        // Both queries refer to the last item drawn, so this must stay ahead of the children. A
        // click on the arrow only opens or closes the node; a click elsewhere on the row selects
        // it.
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen()) _selected = o;
        if (open)
        {
            // Only open nodes are walked.
            for (int i = 0; i < t.ChildCount; i++) Node(t.GetChild(i));
            ImGui.TreePop();
        }
        ImGui.PopID();
    }

    private void Fields(Dictionary<string, Framework.GuiRect> itemRects)
    {
        var o = Selected;
        if (o is null) { ImGui.TextUnformatted("(nothing selected)"); return; }
        // Edits the object's own flag. Under an inactive parent the box can be ticked while the
        // tree still shows the object grey.
        bool active = o.ActiveSelf;
        if (ImGui.Checkbox("active", ref active)) o.SetActive(active);
        var p = o.Transform.LocalPosition;
        if (ImGui.DragFloat3("position", ref p)) o.Transform.LocalPosition = p;
        foreach (var c in o.Components)
        {
            // Separates equal labels, such as "width" or a saved field's name, between the
            // components of one object.
            ImGui.PushID(c.InstanceId);
            if (c is Behaviour b)
            {
                bool on = b.Enabled;
                if (ImGui.Checkbox("##enabled", ref on)) b.Enabled = on;
                ImGui.SameLine();
            }
            ImGui.TextUnformatted(ComponentRegistry.NameOf(c.GetType()));
            if (c is Widget w)
            {
                int width = w.Width;
                // With EnterReturnsTrue the call reports true only on confirmation, so half-typed
                // numbers never reach the widget. The alpha slider has no such flag and applies
                // while it is dragged.
                if (ImGui.InputInt("width", ref width, 1, 10, ImGuiInputTextFlags.EnterReturnsTrue)) w.Width = width;
                // Must directly follow the width input, since Rect measures the last item. With
                // several widgets on the object, the last one drawn keeps the entry.
                itemRects["width"] = Rect();
                int height = w.Height;
                if (ImGui.InputInt("height", ref height, 1, 10, ImGuiInputTextFlags.EnterReturnsTrue)) w.Height = height;
                int depth = w.Depth;
                if (ImGui.InputInt("depth", ref depth, 1, 10, ImGuiInputTextFlags.EnterReturnsTrue)) w.Depth = depth;
                float alpha = w.Alpha;
                if (ImGui.SliderFloat("alpha", ref alpha, 0, 1)) w.Alpha = alpha;
                ImGui.TextUnformatted("pivot: " + w.Pivot);
                if (w is Sprite sprite) ImGui.TextUnformatted("sprite: " + sprite.SpriteName);
                if (w is Label label) ImGui.TextUnformatted("text: " + label.Text);
            }
            if (c is Panel panel) ImGui.TextUnformatted("clip: " + panel.Clipping);
            if (c is LuaBehaviour lb) ImGui.TextUnformatted("module: " + lb.moduleName);
            foreach (var f in TemplateBinder.SavedFields(c.GetType())) Field(c, f);
            ImGui.PopID();
        }
    }

    /// <summary>
    /// The editor is chosen by the value's runtime type, not the field's declared type. The pattern
    /// variable is a copy, so an edit takes effect only through SetValue.
    /// </summary>
    private static void Field(Component c, FieldInfo f)
    {
        object? value = f.GetValue(c);
        switch (value)
        {
            case bool b:
                if (ImGui.Checkbox(f.Name, ref b)) f.SetValue(c, b);
                break;
            case int i:
                if (ImGui.InputInt(f.Name, ref i, 1, 10, ImGuiInputTextFlags.EnterReturnsTrue)) f.SetValue(c, i);
                break;
            case float x:
                if (ImGui.DragFloat(f.Name, ref x, 0.1f)) f.SetValue(c, x);
                break;
            case string s:
                if (ImGui.InputText(f.Name, ref s, 1024, ImGuiInputTextFlags.EnterReturnsTrue)) f.SetValue(c, s);
                break;
            // Read-only text for the rest, including enums, which do not match int when boxed, and
            // a null string, which matches no type pattern and shows as "null".
            default:
                ImGui.TextUnformatted(f.Name + ": " + Show(value));
                break;
        }
    }

    /// <summary>
    /// Covers the item submitted just before the call, turning ImGui's two corners into position
    /// and size.
    /// </summary>
    private static Framework.GuiRect Rect()
    {
        var min = ImGui.GetItemRectMin();
        var max = ImGui.GetItemRectMax();
        return new Framework.GuiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The selected widget's screen rectangle (top-left origin) through the camera that draws it, or null.</summary>
    public Framework.GuiRect? OutlineRect()
    {
        var w = Selected?.GetComponent<Widget>();
        if (w is null) return null;
        Camera? camera = null;
        var cameras = _world.Cameras;
        // Goes from the end of the list and stops at the first enabled camera whose mask has the
        // widget's layer bit; layer 5, for example, tests bit value 32.
        for (int i = cameras.Count - 1; i >= 0 && camera is null; i--)
            if (cameras[i].Enabled && (cameras[i].CullingMask & (1 << w.SceneObject.Layer)) != 0) camera = cameras[i];
        if (camera is null) return null;
        var corners = w.WorldCorners;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        int screenH = _world.Screen.Height;
        foreach (var corner in corners)
        {
            var s = camera.WorldToScreenPoint(corner);
            // Screen points count y from the bottom and ImGui from the top. On a screen 720 high,
            // corners at y 200 and 260 become 520 and 460, so the rectangle starts at 460 with
            // height 60.
            float y = screenH - s.Y;
            minX = Math.Min(minX, s.X); maxX = Math.Max(maxX, s.X);
            minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
        }
        // The box is aligned to the axes, so a rotated widget gets the rectangle enclosing its
        // corners, not its tilted shape.
        return new Framework.GuiRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Outlines the selection over everything else.</summary>
    public void Outline()
    {
        // Draws nothing without a selection, for an object without a widget, or when no enabled
        // camera shows its layer.
        if (OutlineRect() is not { } r) return;
        var draw = ImGui.GetForegroundDrawList();
        draw.AddRect(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width, r.Y + r.Height), 0xFF00FFFF, 0, ImDrawFlags.None, 2);
    }
}
