// Finding the named parts of a screen: a direct child first, else the first match below it.
using Orchard.Engine;

namespace Framework;

internal static class ChildLookup
{
    /// <summary>The child named <paramref name="name"/> (active or not), searching deeper when no direct child has the name.</summary>
    public static SceneObject? Find(SceneObject parent, string name)
    {
        var direct = parent.Transform.Find(name);
        if (direct is not null) return direct.SceneObject;
        foreach (var child in parent.Transform.Children)
        {
            var hit = Find(child.SceneObject, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The component <typeparamref name="T"/> on the part named <paramref name="name"/>; a screen built without it cannot work.</summary>
    public static T Require<T>(SceneObject parent, string name) where T : class
    {
        var o = Find(parent, name) ?? throw new InvalidOperationException($"'{parent.Name}' has no child named \"{name}\".");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" of '{parent.Name}' has no {typeof(T).Name}.");
    }
}
