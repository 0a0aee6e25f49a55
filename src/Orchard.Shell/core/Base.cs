// Common bases of the shell's components.
using Orchard.Engine;

namespace Framework;

/// <summary>Base of every shell component.</summary>
public abstract class Base : Behaviour
{
}

/// <summary>Base of the managers that the application system adds to the root object.</summary>
public abstract class Manager : Base
{
}
