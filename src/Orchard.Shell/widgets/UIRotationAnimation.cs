// Spins a prize wheel about z to the angle the script gives, always forward in its direction,
// with whole extra turns and a speed profile from its easing curve, and reports the landing.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;
using Orchard.Lua;

public class UIRotationAnimation : Behaviour
{
    [NotSerialized] public RotationState rotationState = RotationState.Idle;
    /// <summary>Final z angle of the spin in degrees, unwrapped.</summary>
    [NotSerialized] public float targetZ;
    [NotSerialized] public float startZ;
    /// <summary>Seconds since the spin started.</summary>
    [NotSerialized] public float nowDuration;
    [NotSerialized] public Vector3 nowRotation;
    [NotSerialized] public bool pause;
    public RotationDirection rotationDirection = RotationDirection.Clockwise;
    /// <summary>Turns a spin makes, counting the last, partial one.</summary>
    public int cycleCount = 1;
    /// <summary>Seconds of a spin.</summary>
    public float maxDuration = 4f;
    /// <summary>Maps the elapsed fraction to the turned fraction.</summary>
    public Curve animationCurve = Curve.Linear();

    private LuaFunction? _onRotationDone;

    // Angles read back from a rotation are a hair off the ones written (a landing on 100° may
    // read 99.9999°, one on 0° 359.9997°); within this many degrees the wheel counts as already
    // at the target, so a second spin to the same sector still makes its full turn.
    private const float SameAngle = 1e-3f;

    /// <summary>Called with no arguments each time a spin lands; a new function releases the one before.</summary>
    public LuaFunction? onRotationDone
    {
        get => _onRotationDone;
        set => LuaFunction.Replace(ref _onRotationDone, value);
    }

    /// <summary>Spins to <paramref name="targetRotationZ"/> degrees about z; ignored while a spin runs.</summary>
    public void Play(float targetRotationZ)
    {
        if (rotationState != RotationState.Idle) return;
        nowDuration = 0f;
        nowRotation = Transform.LocalEulerAngles;
        float z = nowRotation.Z;
        float t = targetRotationZ % 360f;
        if (rotationDirection == RotationDirection.Anticlockwise)
        {
            if (z < 0f) z += 360f;
            if (z > 360f - SameAngle) z -= 360f;
            if (t < 0f) t += 360f;
            if (t <= z + SameAngle) t += 360f;
            t += (cycleCount - 1) * 360f;
        }
        else
        {
            if (z > 0f) z -= 360f;
            if (z < SameAngle - 360f) z += 360f;
            if (t > 0f) t -= 360f;
            if (t >= z - SameAngle) t -= 360f;
            t -= (cycleCount - 1) * 360f;
        }
        startZ = z;
        nowRotation.Z = z;
        targetZ = t;
        rotationState = RotationState.Rotating;
    }

    /// <summary>Spins to one of the fourteen sector angles, drawn from the world's random.</summary>
    public void Play()
    {
        int n = WorldRandom.Of(World).Next(1, 15);
        Log.Error(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Play((n - 1) * 24f);
    }

    public void Pause() => pause = true;

    public void Resume() => pause = false;

    protected override void Update()
    {
        if (pause || rotationState != RotationState.Rotating) return;
        nowDuration += World.Time.DeltaTime;
        // A curve that overshoots must not carry the wheel past the target.
        float f = Math.Clamp(animationCurve.Evaluate(nowDuration / maxDuration), 0f, 1f);
        nowRotation.Z = startZ + (targetZ - startZ) * f;
        Write();
        if (maxDuration - nowDuration > 0f) return;
        rotationState = RotationState.Idle;
        nowRotation.Z = targetZ;
        Write();
        // Idle before the call, so a spin started by the callback runs.
        _onRotationDone?.Call();
    }

    private void Write() => Transform.LocalEulerAngles = nowRotation;

    protected override void OnDestroy() => onRotationDone = null;
}
