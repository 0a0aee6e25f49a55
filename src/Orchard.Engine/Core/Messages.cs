// Messages by method name to the components of an object: how outside code (the native side of
// the host application) reaches a component it knows only by object and method name.
using System.Reflection;

namespace Orchard.Engine;

public static class ObjectMessages
{
    /// <summary>
    /// Calls the public instance method <paramref name="method"/> taking one string on every
    /// component of <paramref name="target"/> that has it, in component order. Returns how many
    /// received it. Main thread only.
    /// </summary>
    public static int SendMessage(this SceneObject target, string method, string argument)
    {
        target.World.CheckThread();
        int received = 0;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
            if (m is null) continue;
            m.Invoke(c, new object[] { argument });
            received++;
        }
        return received;
    }
}
