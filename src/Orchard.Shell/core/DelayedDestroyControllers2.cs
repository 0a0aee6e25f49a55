// Destroys its object some time after it first appeared.
using System.Collections;
using Orchard.Engine;

namespace Framework;

/// <summary>Destroys the object <see cref="destroyDelay"/> seconds of game time after its first frame (a paused clock holds it).</summary>
public class DelayedDestroyControllers2 : Behaviour
{
    public float destroyDelay = 2.5f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitSeconds(destroyDelay);
        SceneObject.Destroy();
    }
}
