// Base of everything that lives in a world and can be destroyed: scene objects and components.
namespace Orchard.Engine;

/// <summary>
/// An object with a process-unique instance id and a destroyed state. Code that keeps references
/// asks <see cref="IsAlive"/>; the script binding treats a destroyed object as nothing.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique among all objects ever created in this process; never reused.</summary>
    public int InstanceId { get; }

    /// <summary>True once destruction has completed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when destruction was requested (it completes at the end of the frame).</summary>
    public bool IsDestroyPending { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
