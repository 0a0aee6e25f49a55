// Turns an object in fixed steps at a fixed interval: a ticking hand.
using System.Numerics;
using Orchard.Engine;

public class UITweenFixedRotation : Behaviour
{
    /// <summary>Euler degrees added per step.</summary>
    public Vector3 perRotation;
    /// <summary>Seconds between steps.</summary>
    public float duration = 1f;
    /// <summary>Seconds since the last step.</summary>
    [NotSerialized] public float deltaTime;
    /// <summary>The angles last written.</summary>
    [NotSerialized] public Vector3 nowRotation;

    protected override void Update()
    {
        deltaTime += World.Time.DeltaTime;
        if (deltaTime <= duration) return;
        // Kept within a turn so a hand ticking for hours keeps whole steps exact.
        nowRotation = new Vector3((nowRotation.X + perRotation.X) % 360f, (nowRotation.Y + perRotation.Y) % 360f, (nowRotation.Z + perRotation.Z) % 360f);
        Transform.LocalEulerAngles = nowRotation;
        // The overshoot is dropped: every step waits a full interval from the frame it came in.
        deltaTime = 0f;
    }
}
