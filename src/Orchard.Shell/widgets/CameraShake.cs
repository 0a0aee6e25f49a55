// Jitters an object (a camera) around where it stood for as many seconds as `shake` holds, then
// puts it back. Switched off mid-shake it goes back at once, so the next shake starts from the
// true place rather than from a displaced one.
using System.Numerics;
using Orchard.Engine;

public class CameraShake : Behaviour
{
    public Transform? camTransform;
    public float shake;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    [NotSerialized] public Vector3 originalPos;

    private bool _holdsOriginal;

    protected override void Awake() => camTransform ??= Transform;

    protected override void OnEnable()
    {
        if (camTransform is null) return;
        originalPos = camTransform.LocalPosition;
        _holdsOriginal = true;
    }

    protected override void Update()
    {
        if (camTransform is null) return;
        if (shake > 0f)
        {
            camTransform.LocalPosition = originalPos + WorldRandom.Of(World).InsideUnitSphere() * shakeAmount;
            shake -= World.Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shake = 0f;
            camTransform.LocalPosition = originalPos;
        }
    }

    protected override void OnDisable()
    {
        if (_holdsOriginal && camTransform is not null && EngineObject.IsAlive(camTransform)) camTransform.LocalPosition = originalPos;
        _holdsOriginal = false;
    }
}
