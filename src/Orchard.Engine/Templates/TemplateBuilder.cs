// Builds the run-time form of a template: an inactive object tree outside every scene.
// Instantiation copies that tree like any other.
namespace Orchard.Engine;

public static class TemplateBuilder
{
    /// <summary>
    /// Makes the objects and components of <paramref name="data"/> (components keep their field
    /// initialisers where the template sets nothing), then sets the fields, so references may
    /// point forwards. Asset references resolve through <paramref name="bundle"/>: its own assets,
    /// or those of bundles open in the same world. Creation hooks do not run on a template.
    /// </summary>
    public static SceneObject Build(World world, TemplateData data, AssetBundle? bundle = null)
    {
        var pending = new List<(Component Target, TemplateComponent Source)>();
        var root = MakeObject(world, data.Root, null, pending);
        var resolver = new RuntimeResolver(bundle);
        foreach (var (target, source) in pending)
        {
            resolver.Holder = target.SceneObject;
            resolver.Root = root;
            var type = target.GetType();
            foreach (var (name, value) in source.Fields)
            {
                var field = TemplateBinder.FindField(type, name)
                    ?? throw new TemplateBindException($"{type.Name} has no field '{name}' (object '{target.SceneObject.Name}')");
                field.SetValue(target, TemplateBinder.Convert(value, field.FieldType, resolver));
            }
        }
        return root;
    }

    private static SceneObject MakeObject(World world, TemplateNode node, SceneObject? parent, List<(Component, TemplateComponent)> pending)
    {
        var o = world.CreateDetached(node.Name, node.Active);
        o.Tag = node.Tag;
        o.Layer = node.Layer;
        if (parent is not null) parent.Transform.AttachChildRaw(o.Transform);
        var t = o.Transform;
        t.LocalPosition = node.Position;
        t.LocalEulerAngles = node.Rotation;
        t.LocalScale = node.Scale;
        foreach (var c in node.Components)
        {
            var type = ComponentRegistry.Find(c.TypeName) ?? throw new TemplateBindException($"unknown component type '{c.TypeName}' (object '{node.Name}')");
            var component = o.AddComponentUnawakened(type);
            if (component is Behaviour b) b.EnabledRaw = c.Enabled;
            pending.Add((component, c));
        }
        foreach (var child in node.Children) MakeObject(world, child, o, pending);
        return o;
    }

    /// <summary>Follows a template path: segments split by "/", "." the object itself, ".." its parent, a leading "/" the template's root. First child of a name wins.</summary>
    public static SceneObject? FollowPath(SceneObject root, SceneObject holder, string path)
    {
        var at = path.StartsWith('/') ? root : holder;
        foreach (var seg in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (seg == ".") continue;
            if (seg == "..")
            {
                if (at == root || at.Transform.Parent is null) return null;
                at = at.Transform.Parent.SceneObject;
                continue;
            }
            SceneObject? next = null;
            foreach (var child in at.Transform.Children)
                if (child.SceneObject.Name == seg) { next = child.SceneObject; break; }
            if (next is null) return null;
            at = next;
        }
        return at;
    }

    private sealed class RuntimeResolver : ITemplateResolver
    {
        private readonly AssetBundle? _bundle;
        public SceneObject Holder = null!, Root = null!;

        public RuntimeResolver(AssetBundle? bundle) { _bundle = bundle; }

        public object? ResolveObject(TemplateValue r, Type fieldType)
        {
            var target = FollowPath(Root, Holder, r.Text)
                ?? throw new TemplateBindException($"object '{Holder.Name}' refers to '{r.Text}', which is not in the template");
            return PickComponent(target, r.Extra, fieldType);
        }

        public object? ResolveAsset(TemplateValue r, Type fieldType)
        {
            if (_bundle is null) return null;
            return _bundle.ResolveAsset(new AssetRef(r.Extra, r.Text), fieldType);
        }
    }

    /// <summary>The object itself, its transform, or its component of the named or field type.</summary>
    public static object PickComponent(SceneObject target, string componentName, Type fieldType)
    {
        if (componentName.Length > 0)
        {
            var t = componentName == nameof(Transform) ? typeof(Transform)
                : ComponentRegistry.Find(componentName) ?? throw new TemplateBindException($"unknown component type '{componentName}'");
            var c = target.GetComponent(t) ?? throw new TemplateBindException($"object '{target.Name}' has no {componentName}");
            if (!fieldType.IsInstanceOfType(c)) throw new TemplateBindException($"{componentName} does not fit a field of type {fieldType.Name}");
            return c;
        }
        if (fieldType == typeof(SceneObject)) return target;
        return target.GetComponent(fieldType) ?? throw new TemplateBindException($"object '{target.Name}' has no {fieldType.Name}");
    }
}
