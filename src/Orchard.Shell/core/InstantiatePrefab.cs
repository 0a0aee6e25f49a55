// Creates a child from a template the first time someone asks for it.
using System.Numerics;
using Orchard.Engine;

namespace Framework;

/// <summary>
/// <see cref="target"/> makes the child from <see cref="prefab"/> on first use (reset under this
/// object, active as <see cref="isActiveAtInstantiate"/> says) and keeps it; the child dies with
/// the component.
/// </summary>
public class InstantiatePrefab : Behaviour
{
    public SceneObject? prefab;
    public bool isActiveAtInstantiate = true;
    private SceneObject? _target;

    /// <summary>The child made from <see cref="prefab"/>, or null when there is no template.</summary>
    public SceneObject? target
    {
        get
        {
            if (EngineObject.IsAlive(_target)) return _target;
            if (!EngineObject.IsAlive(prefab)) return null;
            var copy = World.Instantiate(prefab, Transform);
            copy.Transform.LocalEulerAngles = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.SetActive(isActiveAtInstantiate);
            _target = copy;
            return copy;
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(_target)) _target.Destroy();
        _target = null;
        prefab = null;
        base.OnDestroy();
    }
}
