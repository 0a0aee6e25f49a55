// Opened asset bundles: the table of contents is read at open, payloads on demand, loaded
// objects are kept so a second load returns the same object.
namespace Orchard.Engine;

/// <summary>The bundles open in one world, in opening order (a world service).</summary>
internal sealed class OpenBundles
{
    private readonly List<AssetBundle> _list = new();

    public static OpenBundles Of(World world) => world.Services.GetOrAdd(() => new OpenBundles());

    public void Add(AssetBundle b) { lock (_list) _list.Add(b); }
    public void Remove(AssetBundle b) { lock (_list) _list.Remove(b); }
    public AssetBundle[] ToArray() { lock (_list) return _list.ToArray(); }
}

/// <summary>
/// A bundle file opened at a byte offset (scrambled containers put filler in front of it). Assets
/// load by name and type, at once or over frames. A bundle belongs to the world it was opened
/// for; cross-bundle references resolve against the bundles open in that world. Main thread,
/// except for the decoding of asynchronous loads.
/// </summary>
public sealed class AssetBundle
{
    private readonly object _readLock = new();
    private Stream? _stream;
    private readonly BundleEntry[] _entries;
    private readonly long _payloadStart;
    private readonly Dictionary<int, EngineObject> _loaded = new();

    private AssetBundle(World world, Stream stream, string origin)
    {
        World = world;
        Origin = origin;
        (Name, _entries, _payloadStart) = BundleFormat.ReadTable(stream, stream.Position, origin);
        _stream = stream;
    }

    /// <summary>The bundle's own name, as written by the pack tool (the file name, lower case, with its extension).</summary>
    public string Name { get; }
    /// <summary>Where the bundle came from, for messages.</summary>
    public string Origin { get; }
    public World World { get; }
    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded => _stream is not null;
    public IReadOnlyList<BundleEntry> Entries => _entries;

    // ---- opening ----

    /// <summary>Opens the bundle that starts <paramref name="offset"/> bytes into the file. Logs the reason and returns null when it cannot.</summary>
    public static AssetBundle? LoadFromFile(string path, long offset = 0) => LoadFromFile(World.Current, path, offset);
    public static AssetBundle? LoadFromFile(World world, string path, long offset)
    {
        try { return Open(world, path, offset); }
        catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException)
        {
            world.Logger.Write(LogType.Error, "Cannot load asset bundle: " + ex.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle, throwing <see cref="BundleFormatException"/> or an I/O error when it cannot.</summary>
    public static AssetBundle Open(World world, string path, long offset = 0)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096, FileOptions.RandomAccess);
        try
        {
            stream.Position = Math.Min(offset, stream.Length);
            if (offset > stream.Length) throw new BundleFormatException($"{path}: not an asset bundle (offset {offset} is past the end).");
            return Register(new AssetBundle(world, stream, path));
        }
        catch { stream.Dispose(); throw; }
    }

    /// <summary>Opens a bundle held in memory (tests and tools). Logs and returns null when the bytes are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(World world, byte[] bytes, string origin = "memory")
    {
        try { return Register(new AssetBundle(world, new MemoryStream(bytes, writable: false), origin)); }
        catch (BundleFormatException ex)
        {
            world.Logger.Write(LogType.Error, "Cannot load asset bundle: " + ex.Message);
            return null;
        }
    }

    private static AssetBundle Register(AssetBundle b)
    {
        OpenBundles.Of(b.World).Add(b);
        return b;
    }

    /// <summary>The bundles currently open in <paramref name="world"/>, in opening order.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoaded(World world)
        => world.Services.TryGet<OpenBundles>(out var open) ? open.ToArray() : Array.Empty<AssetBundle>();

    // ---- lookup ----

    public string[] GetAllAssetNames() => _entries.Select(e => e.Name).ToArray();

    public bool Contains(string name) => FindEntry(name, typeof(object)) >= 0;

    /// <summary>The entry called <paramref name="name"/> whose kind can give <paramref name="type"/>; an exact name first, then ignoring case.</summary>
    private int FindEntry(string name, Type type)
    {
        for (int i = 0; i < _entries.Length; i++)
            if (_entries[i].Name == name && KindFits(_entries[i].Kind, type)) return i;
        for (int i = 0; i < _entries.Length; i++)
            if (string.Equals(_entries[i].Name, name, StringComparison.OrdinalIgnoreCase) && KindFits(_entries[i].Kind, type)) return i;
        return -1;
    }

    /// <summary>Whether an asset of <paramref name="kind"/> can be handed out as <paramref name="type"/>.</summary>
    public static bool KindFits(AssetKind kind, Type type)
    {
        if (type == typeof(object) || type == typeof(EngineObject)) return true;
        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type)) return kind == AssetKind.Template;
        return kind switch
        {
            AssetKind.Texture => type.IsAssignableFrom(typeof(Texture2D)),
            AssetKind.Font => type.IsAssignableFrom(typeof(FontAsset)),
            AssetKind.Audio => type.IsAssignableFrom(typeof(AudioClip)),
            AssetKind.Text => type.IsAssignableFrom(typeof(TextAsset)),
            AssetKind.Material => type.IsAssignableFrom(typeof(Material)),
            AssetKind.Shader => type.IsAssignableFrom(typeof(Shader)),
            AssetKind.Manifest => type.IsAssignableFrom(typeof(BundleManifest)),
            AssetKind.Clip => type.IsAssignableFrom(typeof(AnimationClip)),
            AssetKind.SkeletonData => type.IsAssignableFrom(typeof(Skeletons.SkeletonData)),
            _ => false,
        };
    }

    // ---- loading ----

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// Loads the asset called <paramref name="name"/> as <paramref name="type"/>: null when the bundle
    /// has no such asset; a logged error and null when its payload is damaged. A component type
    /// gives that component of a template's root.
    /// </summary>
    public object? LoadAsset(string name, Type type)
    {
        World.CheckThread();
        if (!IsLoaded) { World.Logger.Write(LogType.Error, $"Cannot load '{name}': bundle {Name} was unloaded."); return null; }
        int index = FindEntry(name, type);
        if (index < 0) return null;
        if (TryLive(index, out var cached)) return Shape(cached, type);
        try
        {
            var prepared = AssetCodec.Prepare(_entries[index].Kind, _entries[index].Name, ReadPayload(index), Origin);
            return Shape(Keep(index, prepared), type);
        }
        catch (Exception ex) when (ex is BundleFormatException or IOException or ObjectDisposedException or TemplateBindException)
        {
            World.Logger.Write(LogType.Error, "Cannot load asset: " + ex.Message);
            return null;
        }
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// <summary>Reads and decodes the asset through the world's scheduler; the engine object is made on the main thread once the request reports done.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        World.CheckThread();
        int index = IsLoaded ? FindEntry(name, type) : -1;
        if (index < 0) return AssetBundleRequest.Completed(null);
        if (TryLive(index, out var cached)) return AssetBundleRequest.Completed(Shape(cached, type));
        var entry = _entries[index];
        // The worker thread has no current world, so it is handed this bundle's logger.
        var logger = World.Logger;
        var decode = new DecodeOnce(() =>
        {
            try { return AssetCodec.Prepare(entry.Kind, entry.Name, ReadPayload(index), Origin); }
            catch (Exception ex) when (ex is BundleFormatException or IOException or ObjectDisposedException)
            {
                logger.Write(LogType.Error, "Cannot load asset: " + ex.Message);
                return null;
            }
        });
        _ = World.Scheduler.Run(decode.Run);
        return new AssetBundleRequest(decode, prepared =>
        {
            if (prepared is null) return null;
            if (TryLive(index, out var again)) return Shape(again, type);
            if (!IsLoaded) return null;
            try { return Shape(Keep(index, prepared), type); }
            catch (TemplateBindException ex) { World.Logger.Write(LogType.Error, "Cannot load asset: " + ex.Message); return null; }
        });
    }

    /// <summary>The loaded asset, unless code destroyed it: then it is forgotten and decoded again.</summary>
    private bool TryLive(int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? loaded)
    {
        if (_loaded.TryGetValue(index, out loaded))
        {
            if (!loaded.IsDestroyed) return true;
            _loaded.Remove(index);
        }
        loaded = null;
        return false;
    }

    private EngineObject Keep(int index, object prepared)
    {
        var made = AssetCodec.Finish(prepared, _entries[index].Name, this);
        _loaded[index] = made;
        return made;
    }

    private static object? Shape(EngineObject o, Type type)
        => o is SceneObject root && typeof(Component).IsAssignableFrom(type) ? root.GetComponent(type) : o;

    private byte[] ReadPayload(int index)
    {
        var e = _entries[index];
        if (e.Length > int.MaxValue) throw new BundleFormatException($"{Origin}: asset '{e.Name}' is too large.");
        var bytes = new byte[e.Length];
        lock (_readLock)
        {
            var s = _stream ?? throw new ObjectDisposedException(Name);
            s.Position = _payloadStart + e.Offset;
            s.ReadExactly(bytes);
        }
        return bytes;
    }

    /// <summary>The asset a reference inside this bundle points at: this bundle's own, or one of a bundle open in the same world.</summary>
    internal object? ResolveAsset(AssetRef r, Type type)
    {
        if (r.Bundle.Length == 0 || r.Bundle == Name) return LoadAsset(r.Name, type);
        foreach (var b in GetAllLoaded(World))
            if (b.Name == r.Bundle && b.IsLoaded) return b.LoadAsset(r.Name, type);
        World.Logger.Write(LogType.Warning, $"{Name}: referenced asset '{r.Name}' is in bundle {r.Bundle}, which is not loaded.");
        return null;
    }

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are
    /// unloaded and its templates destroyed; without, they stay usable and only further loads stop.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_readLock)
        {
            _stream?.Dispose();
            _stream = null;
        }
        if (World.Services.TryGet<OpenBundles>(out var open)) open.Remove(this);
        if (unloadAllLoadedObjects)
            foreach (var o in _loaded.Values)
            {
                if (o is Asset a) a.Unload();
                else if (o is SceneObject so) World.DestroyImmediate(so);
            }
        _loaded.Clear();
    }

    public override string ToString() => $"AssetBundle {Name}";
}

/// <summary>
/// The decoding of one asynchronous load: run once, by the scheduler's worker or, when the main
/// thread needs the asset before the worker started, by the main thread itself (so reading
/// <see cref="AssetBundleRequest.Asset"/> never waits on work that is still queued).
/// </summary>
internal sealed class DecodeOnce
{
    private readonly Func<object?> _decode;
    private readonly TaskCompletionSource<object?> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _claimed;

    public DecodeOnce(Func<object?> decode) => _decode = decode;

    public bool IsCompleted => _done.Task.IsCompleted;

    public void Run()
    {
        if (Interlocked.Exchange(ref _claimed, 1) != 0) return;
        try { _done.SetResult(_decode()); }
        catch (Exception ex) { _done.SetException(ex); }
    }

    /// <summary>The decoded value, decoding here when no worker has started, else waiting for it.</summary>
    public object? Result
    {
        get
        {
            Run();
            return _done.Task.GetAwaiter().GetResult();
        }
    }
}

/// <summary>An asset load in progress; routines can yield it.</summary>
public sealed class AssetBundleRequest : IAsyncOperation
{
    private readonly DecodeOnce? _work;
    private readonly Func<object, object?>? _finish;
    private bool _done;
    private object? _asset;

    internal AssetBundleRequest(DecodeOnce work, Func<object, object?> finish) { _work = work; _finish = finish; }
    private AssetBundleRequest(object? asset) { _asset = asset; _done = true; }

    internal static AssetBundleRequest Completed(object? asset) => new(asset);

    /// <summary>True once the asset is made. Polling completes the load on the calling (main) thread.</summary>
    public bool IsDone
    {
        get
        {
            if (!_done && _work!.IsCompleted) Complete();
            return _done;
        }
    }

    public float Progress => _done ? 1f : _work!.IsCompleted ? 0.9f : 0f;

    /// <summary>The loaded asset (null when missing or damaged). Reading it before the load ends finishes it at once.</summary>
    public object? Asset
    {
        get
        {
            if (!_done) Complete();
            return _asset;
        }
    }

    private void Complete()
    {
        _done = true;
        var prepared = _work!.Result;
        _asset = prepared is null ? null : _finish!(prepared);
    }
}
