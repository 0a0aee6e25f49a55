// A fresh world with its tween engine, a private logger and a temp data directory per test.
using System.Numerics;
using Orchard.Engine.Tweens;

namespace Orchard.Engine.Tests.Tweens;

internal sealed class TweenFixture : IDisposable
{
    private readonly string _dir;

    public TweenFixture()
    {
        _dir = Path.Combine(Path.GetTempPath(), "orchard-tween-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        World = new World(_dir);
        Frames = new TestFrames(World);
        World.Logger.AddSink(Lines);
        Engine = TweenEngine.Of(World);
        Engine.Random.Reseed(1234);
    }

    public World World { get; }
    public TestFrames Frames { get; }
    public TweenEngine Engine { get; }
    public CapturedLines Lines { get; } = new();

    public Transform NewTransform(string name = "item", Vector3 position = default)
    {
        var o = new SceneObject(World, name);
        o.Transform.LocalPosition = position;
        return o.Transform;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Run(int frames, double dt)
    {
        Frames.Step(frames, dt);
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

internal sealed class CapturedLines : ILogSink
{
    public List<(LogType Type, string Message)> All { get; } = new();
    public void Write(DateTime time, LogType type, string message, string stackTrace) => All.Add((type, message));
    public int Count(LogType type) => All.Count(l => l.Type == type);
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
