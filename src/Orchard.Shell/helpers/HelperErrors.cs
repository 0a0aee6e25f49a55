// The one way helpers tell a script that its target object or a needed component is missing, so
// every helper names the member, the object's path and what it lacks in the same words.
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Orchard.Engine;

namespace Extension;

/// <summary>Script-facing errors of the helper classes. Thrown exceptions become script errors at the binding.</summary>
public static class HelperErrors
{
    /// <summary>The object, or an error "{member}: object is missing" when it is nil or destroyed.</summary>
    public static SceneObject Alive([NotNull] SceneObject? go, string member)
    {
        if (go is null || go.IsDestroyed) throw Missing(member);
        return go;
    }

    /// <summary>The component of type <typeparamref name="T"/> on <paramref name="go"/>, or an error naming the object's path.</summary>
    public static T Require<T>([NotNull] SceneObject? go, string member) where T : class
    {
        if (go is null || go.IsDestroyed) throw Missing(member);
        return go.GetComponent<T>() ?? throw Lacks(go, member, typeof(T).Name);
    }

    /// <summary>The component of type <typeparamref name="T"/>, or null when the object is missing or lacks it (guarded members).</summary>
    public static T? Optional<T>(SceneObject? go) where T : class
        => go is null || go.IsDestroyed ? null : go.GetComponent<T>();

    public static InvalidOperationException Missing(string member) => new(member + ": object is missing");

    public static InvalidOperationException Lacks(SceneObject go, string member, string what)
        => new(member + ": " + PathOf(go) + " has no " + what);

    public static InvalidOperationException Fail(string member, string message) => new(member + ": " + message);

    /// <summary>The object's names from its top-level ancestor down, joined by "/".</summary>
    public static string PathOf(SceneObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.SceneObject.Name);
        var sb = new StringBuilder();
        for (int i = names.Count - 1; i >= 0; i--)
        {
            sb.Append(names[i]);
            if (i > 0) sb.Append('/');
        }
        return sb.ToString();
    }
}
