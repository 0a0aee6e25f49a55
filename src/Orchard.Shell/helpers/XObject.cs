// Script helpers that move, show, find, copy and colour scene objects: positions in local, world
// and viewport space, the camera that draws an object, rotation and scale, visibility, children
// and siblings, behaviours, buttons, touch areas, layers and widget geometry. Stateless.
using System.Numerics;
using System.Reflection;
using Framework;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Ui;

namespace Extension;

[LuaExport]
public static partial class XObject
{
    /// <summary>Local z of a hidden object; visible objects sit below it.</summary>
    [LuaHide] public const float HiddenZ = 100000f;

    private static Transform T(SceneObject? go, string member) => HelperErrors.Alive(go, member).Transform;

    // ---- positions and spaces ----

    public static void SetLocalX(SceneObject go, float x)
    {
        var t = T(go, "XObject.SetLocalX");
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public static void SetLocalY(SceneObject go, float y)
    {
        var t = T(go, "XObject.SetLocalY");
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    public static void SetLocalPosition(SceneObject go, Vector3 pos) => T(go, "XObject.SetLocalPosition").LocalPosition = pos;

    public static void SetLocalPosition(SceneObject go, SceneObject target)
        => T(go, "XObject.SetLocalPosition").LocalPosition = T(target, "XObject.SetLocalPosition").LocalPosition;

    public static Vector3 GetLocalPosition(SceneObject go) => T(go, "XObject.GetLocalPosition").LocalPosition;

    public static Vector3 GetPosition(SceneObject go) => T(go, "XObject.GetPosition").Position;

    public static void SetPosition(SceneObject go, Vector3 pos) => T(go, "XObject.SetPosition").Position = pos;

    /// <summary>
    /// go's local x and y plus those of each ancestor up to and including the first object
    /// (go itself first) named like pGo. Matching is by name.
    /// </summary>
    public static Vector3 GetRelativePosition(SceneObject pGo, SceneObject go)
    {
        const string member = "XObject.GetRelativePosition";
        string name = HelperErrors.Alive(pGo, member).Name;
        var t = T(go, member);
        var p = t.LocalPosition;
        float x = p.X, y = p.Y;
        while (t.SceneObject.Name != name)
        {
            t = t.Parent ?? throw HelperErrors.Fail(member, $"{HelperErrors.PathOf(go)} has no ancestor named \"{name}\"");
            var lp = t.LocalPosition;
            x += lp.X;
            y += lp.Y;
        }
        return new Vector3(x, y, 0);
    }

    public static Vector3 LocalToWorld(SceneObject go, Vector3 pos) => T(go, "XObject.LocalToWorld").TransformPoint(pos);

    public static Vector3 WorldToLocal(SceneObject go, Vector3 pos) => T(go, "XObject.WorldToLocal").InverseTransformPoint(pos);

    public static void SetToTransform(SceneObject go, SceneObject target)
    {
        var t = T(go, "XObject.SetToTransform");
        var s = T(target, "XObject.SetToTransform");
        t.LocalPosition = s.LocalPosition;
        t.LocalRotation = s.LocalRotation;
        t.LocalScale = s.LocalScale;
    }

    // ---- camera and viewport ----

    /// <summary>
    /// The camera on the layer root that draws go: the view, box and (with an API version above
    /// 26) portrait roots, then the game root, each keyed by its layer. Looked up on every call.
    /// </summary>
    public static Camera? GetCamera(SceneObject go)
        => GetCamera(go, int.Parse(AppConfig.ApiVer, System.Globalization.CultureInfo.InvariantCulture));

    internal static Camera? GetCamera(SceneObject go, int apiVer)
    {
        const string member = "XObject.GetCamera";
        var target = HelperErrors.Alive(go, member);
        var shell = ShellContext.Current;
        var views = shell.Views;
        Transform? found = null;
        var seen = new List<Transform>(4);
        void Add(Transform? root)
        {
            if (root is null || root.IsDestroyed || root.SceneObject.IsDestroyed) return;
            int layer = root.SceneObject.Layer;
            foreach (var other in seen)
                if (other.SceneObject.Layer == layer)
                    throw HelperErrors.Fail(member, $"layer {layer} has two camera roots ({HelperErrors.PathOf(other.SceneObject)} and {HelperErrors.PathOf(root.SceneObject)})");
            seen.Add(root);
            if (layer == target.Layer) found = root;
        }
        if (views is not null)
        {
            Add(views.view);
            Add(views.box);
            if (apiVer > 26) Add(views.portrait);
        }
        Add(shell.Game?.gameRoot);
        if (found is null)
            throw HelperErrors.Fail(member, $"{HelperErrors.PathOf(target)} is on layer {target.Layer}, which has no camera root");
        return found.SceneObject.GetComponent<Camera>();
    }

    public static Vector3 GetViewportPosition(SceneObject go)
    {
        var cam = GetCamera(go);
        return cam is null ? Vector3.Zero : cam.WorldToViewportPoint(go.Transform.Position);
    }

    public static Vector3 GetWorldPosition(SceneObject go, Vector3 pos)
    {
        var cam = GetCamera(go);
        return cam is null ? Vector3.Zero : cam.ViewportToWorldPoint(pos);
    }

    public static void SetViewportPosition(SceneObject go, Vector3 pos)
    {
        var cam = GetCamera(go);
        if (cam is not null) go.Transform.Position = cam.ViewportToWorldPoint(pos);
    }

    public static Vector3 GetLocalPositionByViewport(SceneObject go, Vector3 pos)
    {
        var cam = GetCamera(go);
        return cam is null ? Vector3.Zero : go.Transform.InverseTransformPoint(cam.ViewportToWorldPoint(pos));
    }

    // ---- rotation, scale, active and visible ----

    public static void SetLocalRotation(SceneObject go, Vector3 eulerAngle) => T(go, "XObject.SetLocalRotation").LocalEulerAngles = eulerAngle;

    public static Vector3 GetLocalRotation(SceneObject go) => T(go, "XObject.GetLocalRotation").LocalEulerAngles;

    public static void SetRotation(SceneObject go, Vector3 eulerAngle) => T(go, "XObject.SetRotation").EulerAngles = eulerAngle;

    public static void SetScale(SceneObject go, Vector3 scale) => T(go, "XObject.SetScale").LocalScale = scale;

    public static Vector3 GetScale(SceneObject go) => T(go, "XObject.GetScale").LocalScale;

    public static void SetActive(SceneObject go, bool active)
    {
        if (EngineObject.IsAlive(go)) go.SetActive(active);
    }

    public static bool IsActive(SceneObject go) => HelperErrors.Alive(go, "XObject.IsActive").ActiveSelf;

    public static void SetVisible(SceneObject go, bool visible)
    {
        var t = T(go, "XObject.SetVisible");
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, visible ? 0f : HiddenZ);
    }

    public static bool IsVisible(SceneObject go) => T(go, "XObject.IsVisible").LocalPosition.Z < HiddenZ;

    // ---- hierarchy ----

    public static SceneObject? Find(SceneObject go, string subnode)
    {
        var t = T(go, "XObject.Find");
        return string.IsNullOrEmpty(subnode) ? null : t.Find(subnode)?.SceneObject;
    }

    public static SceneObject Find(SceneObject go, int index)
    {
        var t = T(go, "XObject.Find");
        if (index < 0 || index >= t.ChildCount)
            throw HelperErrors.Fail("XObject.Find", $"child index {index} is out of range: {HelperErrors.PathOf(go)} has {t.ChildCount} children");
        return t.GetChild(index).SceneObject;
    }

    public static SceneObject? Peer(SceneObject go, string subnode)
    {
        var t = T(go, "XObject.Peer");
        var parent = t.Parent ?? throw HelperErrors.Fail("XObject.Peer", HelperErrors.PathOf(go) + " has no parent");
        return string.IsNullOrEmpty(subnode) ? null : parent.Find(subnode)?.SceneObject;
    }

    public static int ChildCount(SceneObject go) => T(go, "XObject.ChildCount").ChildCount;

    /// <summary>Destroys the direct children, last first; they go at the end of the frame.</summary>
    public static void RemoveAllChildren(SceneObject go)
    {
        var t = T(go, "XObject.RemoveAllChildren");
        for (int i = t.ChildCount - 1; i >= 0; i--) t.GetChild(i).SceneObject.Destroy();
    }

    /// <summary>Re-parents keeping the world placement; nil makes go a top-level object.</summary>
    public static void SetParent(SceneObject go, SceneObject? parent)
    {
        var t = T(go, "XObject.SetParent");
        if (parent is not null && parent.IsDestroyed) throw HelperErrors.Fail("XObject.SetParent", "the parent is destroyed");
        // the world's parent-changed notice makes the toolkit recompute anchoring and panels
        t.SetParent(parent?.Transform, true);
    }

    /// <summary>A copy of go with its subtree under go's parent, with go's placement, layer and name.</summary>
    public static SceneObject Copy(SceneObject go)
    {
        var t = T(go, "XObject.Copy");
        var copy = go.World.Instantiate(go, t.Parent);
        var c = copy.Transform;
        c.LocalPosition = t.LocalPosition;
        c.LocalRotation = t.LocalRotation;
        c.LocalScale = t.LocalScale;
        copy.Layer = go.Layer;
        copy.Name = go.Name;
        return copy;
    }

    /// <summary>Adds a component of original's type to destination and copies its public fields (not properties).</summary>
    public static Component CopyComponent(Component original, SceneObject destination)
    {
        const string member = "XObject.CopyComponent";
        if (original is null || original.IsDestroyed) throw HelperErrors.Fail(member, "the component is missing");
        var dest = HelperErrors.Alive(destination, member);
        var type = original.GetType();
        if (original is Transform) throw HelperErrors.Fail(member, "a transform cannot be copied: every object has exactly one");
        var copy = dest.AddComponent(type);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral) f.SetValue(copy, f.GetValue(original));
        return copy;
    }

    /// <summary>An empty object under parent at its origin, unrotated, unit scale, on parent's layer.</summary>
    public static SceneObject NewGameObject(SceneObject parent, string name)
    {
        var p = HelperErrors.Alive(parent, "XObject.NewGameObject");
        var o = new SceneObject(p.World, name ?? "");
        var t = o.Transform;
        t.SetParent(p.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        o.Layer = p.Layer;
        return o;
    }

    public static void SetLayer(SceneObject go, int layer)
    {
        var target = HelperErrors.Alive(go, "XObject.SetLayer");
        if (layer is < 0 or > 31) throw HelperErrors.Fail("XObject.SetLayer", $"layer {layer} is not 0 to 31");
        SetLayerTree(target.Transform, layer);
    }

    private static void SetLayerTree(Transform t, int layer)
    {
        for (int i = 0; i < t.ChildCount; i++) SetLayerTree(t.GetChild(i), layer);
        t.SceneObject.Layer = layer;
    }

    /// <summary>Moves go among its siblings; the index is clamped to the sibling range.</summary>
    public static void SetSiblingIndex(SceneObject go, int index) => T(go, "XObject.SetSiblingIndex").SiblingIndex = index;

    public static int GetSiblingIndex(SceneObject go) => T(go, "XObject.GetSiblingIndex").SiblingIndex;

    /// <summary>The index argument is accepted and not used.</summary>
    public static int GetSiblingIndex(SceneObject go, int index) => GetSiblingIndex(go);
}
