// The seam through which 2D bodies find the space they are simulated in, without the engine
// knowing the toolkit that provides it.
namespace Orchard.Engine;

/// <summary>
/// Marks a component whose object's local space is the simulation space of the 2D bodies below
/// it (the toolkit's UI root is one). A body is simulated in the local space of its nearest
/// ancestor carrying such a component, or of its root-most ancestor when none does, divided by
/// the physics world's units per metre. Because that space is local, rescaling the marked object
/// (a window resize) never changes a simulation.
/// </summary>
public interface IPhysicsSpace { }
