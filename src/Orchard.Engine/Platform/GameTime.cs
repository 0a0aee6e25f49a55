// Frame timing: scaled and unscaled deltas, time since start, fixed step and frame count.
namespace Orchard.Engine;

/// <summary>The world's clock, advanced once per frame by <see cref="World.Step"/>.</summary>
public sealed class GameTime
{
    private double _time, _unscaledTime, _realtime, _fixedTime;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Seconds of scaled time of this frame (clamped by <see cref="MaximumDeltaTime"/>).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of this frame, before the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public float Time => (float)_time;
    public double TimeAsDouble => _time;
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real seconds since start, including paused periods the host reported.</summary>
    public float RealtimeSinceStartup => (float)_realtime;
    public double RealtimeAsDouble => _realtime;

    /// <summary>Multiplier of game time; 0 freezes scaled time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game clock will take; longer frames are slowed down.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedTime => (float)_fixedTime;

    /// <summary>True while fixed steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal int BeginFrame(double realDelta)
    {
        FrameCount++;
        if (realDelta < 0) realDelta = 0;
        _realtime += realDelta;
        double clamped = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = (float)clamped;
        _unscaledTime += clamped;
        double scaled = clamped * Math.Max(0f, TimeScale);
        DeltaTime = (float)scaled;
        _time += scaled;
        // Fixed steps catch scaled time up, one step at a time.
        int steps = 0;
        if (FixedDeltaTime > 0)
        {
            while (_fixedTime + FixedDeltaTime <= _time + 1e-9) { _fixedTime += FixedDeltaTime; steps++; }
        }
        return steps;
    }

    /// <summary>Adds real time that passed outside stepped frames (a paused host).</summary>
    public void AddRealtime(double seconds) => _realtime += Math.Max(0, seconds);
}
