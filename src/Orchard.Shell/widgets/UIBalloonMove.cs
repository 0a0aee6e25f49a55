// A decoration that floats its object across the screen: `distance` to the right over `second`
// seconds on a sine path of `curveCount` half-waves, starting by itself once the object is shown.
using System.Numerics;
using Orchard.Engine;
using Orchard.Lua;

public class UIBalloonMove : Behaviour
{
    public Vector2 initPos = new(-800f, 134f);
    public float second = 15f;
    public float distance = 1600f;
    public int curveCount = 8;
    public float curveHeight = 1f;
    [NotSerialized] public float deltaDistance;
    [NotSerialized] public float m_time;
    public bool isPlay = true;

    private LuaFunction? _animOnComplete;

    /// <summary>Called with no arguments when a flight ends; a new function releases the one before.</summary>
    public LuaFunction? animOnComplete
    {
        get => _animOnComplete;
        set => LuaFunction.Replace(ref _animOnComplete, value);
    }

    protected override void OnEnable() => Transform.LocalPosition = new Vector3(initPos.X, initPos.Y, 0f);

    protected override void Start() => deltaDistance = distance / (curveCount * MathF.PI);

    /// <summary>Flies again from the start of the path and calls <paramref name="onComplete"/> at its end.</summary>
    public void PlayUpdate(LuaFunction? onComplete)
    {
        animOnComplete = onComplete;
        isPlay = true;
        m_time = 0f;
    }

    public void StopUpdate() => isPlay = false;

    protected override void Update()
    {
        if (!isPlay) return;
        m_time += World.Time.DeltaTime;
        if (m_time < second)
        {
            float a = curveCount * MathF.PI * m_time / second;
            float y = initPos.Y + curveHeight * MathF.Sin(a) * distance / (2f * curveCount);
            Transform.LocalPosition = new Vector3(initPos.X + a * deltaDistance, y, 0f);
            return;
        }
        isPlay = false;
        _animOnComplete?.Call();
    }

    protected override void OnDestroy() => animOnComplete = null;
}
