// The one test scene: a world in its own temporary directory, stepped by the test frame host, with
// its log captured and a pointer to drive. Toolkit and shell pieces are added by the support
// projects of those layers (WithUi, WithShell, WithLua, ...), all on this one type.
using System.Numerics;
using Orchard.Engine;
using Orchard.Engine.Tweens;

namespace Orchard.TestSupport;

/// <summary>
/// A world for one test, built piece by piece: <c>TestScene.Create().WithScreen(1280, 720)</c>, then
/// the pieces of the layers above. Disposing it tears the pieces down in reverse order, then the
/// world, then the temporary directory.
/// </summary>
public sealed class TestScene : IDisposable
{
    /// <summary>The frame length tests step by default, in seconds.</summary>
    public const double Frame = FrameHost.DefaultFrameSeconds;

    private readonly Dictionary<Type, object> _pieces = new();
    private readonly Stack<Action> _teardown = new();
    private TweenEngine? _tweens;
    private ContentServer? _server;
    private bool _disposed;

    private TestScene(string prefix)
    {
        Dir = new TempDir(prefix);
        World = new World(Dir.Path);
        Frames = new TestFrames(World);
        Log = new LogCapture(World);
        Pointer = new PointerGestures(this);
    }

    /// <summary>A new world in a new temporary directory, with nothing else in it.</summary>
    /// <param name="prefix">The folder under the system's temporary folder that holds the directory.</param>
    public static TestScene Create(string prefix = "orchard-tests") => new(prefix);

    /// <summary>The temporary directory, removed when the scene is disposed.</summary>
    public TempDir Dir { get; }

    /// <summary>The world's data directory (<see cref="Dir"/>'s path).</summary>
    public string DataDir => Dir.Path;

    /// <summary>The world under test.</summary>
    public World World { get; }

    /// <summary>The frame host and the manual background scheduler of the world.</summary>
    public TestFrames Frames { get; }

    /// <summary>The background work queue; it runs when a frame is stepped.</summary>
    public ManualScheduler Scheduler => Frames.Scheduler;

    /// <summary>Every line the world logged since the scene was made.</summary>
    public LogCapture Log { get; }

    /// <summary>Presses, moves and releases of the mouse pointer, one frame each.</summary>
    public PointerGestures Pointer { get; }

    /// <summary>The world's tween engine, seeded by <see cref="WithTweens"/>.</summary>
    public TweenEngine Tweens => _tweens ?? throw Missing("tween engine", nameof(WithTweens));

    /// <summary>The content server on 127.0.0.1 (<see cref="WithContentServer"/>).</summary>
    public ContentServer Server => _server ?? throw Missing("content server", nameof(WithContentServer));

    /// <summary>Starts a content server on 127.0.0.1, stopped when the scene is disposed.</summary>
    public TestScene WithContentServer()
    {
        if (_server is not null) throw new InvalidOperationException("The scene already has a content server.");
        _server = new ContentServer();
        _teardown.Push(_server.Dispose);
        return this;
    }

    /// <summary>Sets the screen size in pixels.</summary>
    public TestScene WithScreen(int width, int height)
    {
        World.Screen.Width = width;
        World.Screen.Height = height;
        return this;
    }

    /// <summary>Makes the world's tween engine now, with its random numbers seeded.</summary>
    public TestScene WithTweens(int seed = 1234)
    {
        _tweens = TweenEngine.Of(World);
        _tweens.Random.Reseed(seed);
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames at the end of a builder chain and returns the scene.</summary>
    public TestScene Stepped(int frames = 1)
    {
        Step(frames);
        return this;
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public void Step(int frames = 1, double dt = Frame) => Frames.Step(frames, dt);

    /// <summary>Steps until <paramref name="condition"/> holds; still unmet after <paramref name="maxFrames"/> frames, it throws.</summary>
    /// <returns>The number of frames stepped.</returns>
    public int StepUntil(Func<bool> condition, int maxFrames = 600, double dt = Frame) => Frames.StepUntil(condition, maxFrames, dt);

    /// <summary>
    /// Before each frame runs the queued background work to its end, then steps, until
    /// <paramref name="done"/> holds; for work that must finish rather than be waited on. Still
    /// unmet after <paramref name="maxFrames"/> frames, it throws.
    /// </summary>
    public void StepUntilSettled(Func<bool> done, int maxFrames = 600)
    {
        for (int f = 0; !done(); f++)
        {
            if (f >= maxFrames) throw new TimeoutException($"The condition was not met within {maxFrames} frames.");
            Frames.RunBackground();
            Frames.Step();
        }
    }

    /// <summary>A new top-level object (or a child of <paramref name="parent"/>) at a local position.</summary>
    public SceneObject NewObject(string name, Vector3 localPosition = default, Transform? parent = null)
    {
        var o = new SceneObject(World, name);
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    // ---- pieces added by the layers above ----

    /// <summary>Adds a piece of a layer above; <paramref name="teardown"/> runs when the scene is disposed, before the world goes.</summary>
    public T AddPiece<T>(T piece, Action? teardown = null) where T : class
    {
        if (!_pieces.TryAdd(typeof(T), piece)) throw new InvalidOperationException($"The scene already has a {typeof(T).Name}.");
        if (teardown is not null) _teardown.Push(teardown);
        return piece;
    }

    /// <summary>The piece of type <typeparamref name="T"/>; a scene without one throws, naming the builder call that adds it.</summary>
    public T Piece<T>(string addedBy) where T : class
        => _pieces.TryGetValue(typeof(T), out var p) ? (T)p : throw Missing(typeof(T).Name, addedBy);

    /// <summary>The piece of type <typeparamref name="T"/>, or null.</summary>
    public T? FindPiece<T>() where T : class => _pieces.TryGetValue(typeof(T), out var p) ? (T)p : null;

    /// <summary>Runs <paramref name="teardown"/> when the scene is disposed (later additions run first).</summary>
    public void OnDispose(Action teardown) => _teardown.Push(teardown);

    private static InvalidOperationException Missing(string what, string call)
        => new($"This test scene has no {what}; add it with {call}().");

    /// <summary>Tears the pieces down (last added first), then the world, then the directory.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            while (_teardown.TryPop(out var t)) t();
        }
        finally
        {
            Log.Dispose();
            World.Dispose();
            Dir.Dispose();
        }
    }
}
