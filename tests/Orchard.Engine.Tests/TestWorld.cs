using Orchard.Engine;

namespace Orchard.Engine.Tests;

/// <summary>A world in a temporary directory, stepped by the test frame host on a stepped clock.</summary>
public sealed class TestWorld : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public TestWorld()
    {
        Dir = Path.Combine(Path.GetTempPath(), "orchard-tests", Guid.NewGuid().ToString("N"));
        World = new World(Dir);
        Frames = new TestFrames(World);
    }

    public World World { get; }
    public TestFrames Frames { get; }
    public string Dir { get; }

    public void Step(int frames = 1, double dt = Frame) => Frames.Step(frames, dt);

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, double dt = Frame)
    {
        int n = Frames.Host.TryStepUntil(condition, maxFrames, dt);
        if (n < 0) Assert.Fail($"condition not met within {maxFrames} frames");
        return n;
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Records its lifecycle calls into a shared list.</summary>
public class Recorder : Behaviour
{
    public List<string> Events = new();
    public string Label = "r";

    private void Add(string e) => Events.Add(Label + "." + e);
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
}
