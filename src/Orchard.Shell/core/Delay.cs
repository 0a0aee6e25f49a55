// Shows its object only some time after something else activated it.
using Orchard.Engine;

namespace Framework;

/// <summary>
/// Each activation by others hides the object at once and shows it again after
/// <see cref="delayTime"/> seconds of game time. The re-activation does not hide it again because
/// hiding flipped <see cref="isOnce"/>; the next deactivation by others flips it back.
/// </summary>
public class Delay : Behaviour
{
    public float delayTime = 1f;
    public bool isOnce = true;

    protected override void OnEnable()
    {
        if (isOnce) SceneObject.SetActive(false);
        // Delayed calls run while the object is inactive, which is what brings it back.
        CallLater("Activate", delayTime, Activate);
    }

    protected override void OnDisable() => isOnce = !isOnce;

    private void Activate()
    {
        if (!IsDestroyed) SceneObject.SetActive(true);
    }
}
