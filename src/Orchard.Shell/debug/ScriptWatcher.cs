// Debug runs watch the script sources: a saved .lua file, once it stops changing, is reloaded in
// place on the main thread, so the scene, the views and the timers stay as they are.
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Shell.Debug;

public sealed class ScriptWatcher : IDisposable
{
    private readonly World _world;
    private readonly Logger _log;
    private readonly Dictionary<string, (DateTime Time, long Size)> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (DateTime Time, long Size)> _changing = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _stop = new();
    private readonly List<string> _packRoots;
    private bool _started;

    /// <param name="root">The directory of the script sources; names under it are the scripts' names.</param>
    /// <param name="packRoots">
    /// Script directories of content packs. A pack's scripts run only once the pack is installed and
    /// required, so one of them reloads only when its module is loaded already.
    /// </param>
    public ScriptWatcher(World world, string root, IEnumerable<string>? packRoots = null)
    {
        _world = world;
        _log = world.Logger;
        Root = Path.GetFullPath(root);
        _packRoots = packRoots?.Select(Path.GetFullPath).ToList() ?? new List<string>();
    }

    public string Root { get; }

    public IReadOnlyList<string> PackRoots => _packRoots;

    /// <summary>Starts a watcher of <paramref name="root"/> (and the packs' script folders) for <paramref name="world"/> when the directory exists; null otherwise.</summary>
    public static ScriptWatcher? StartFor(World world, string root, IEnumerable<string>? packRoots = null)
    {
        if (!Directory.Exists(root)) return null;
        var watcher = new ScriptWatcher(world, root, packRoots?.Where(Directory.Exists));
        world.Services.Set(watcher);
        watcher.Start();
        world.Logger.Write(LogType.Log, "Watching the scripts in " + string.Join(", ", watcher.PackRoots.Prepend(watcher.Root)), string.Empty);
        return watcher;
    }

    /// <summary>Time between two looks at the sources.</summary>
    public TimeSpan Interval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Files reloaded so far (main thread).</summary>
    public int Reloads { get; private set; }

    /// <summary>Records the sources as they are now, then looks again on a thread of the world's scheduler until disposed.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        Scan(report: false);
        _world.Scheduler.StartThread("script watcher", () =>
        {
            while (!_stop.IsSet)
            {
                try { Scan(report: true); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Write(LogType.Warning, "Script watcher: " + ex.Message); }
                _stop.Wait(Interval);
            }
        });
    }

    /// <summary>
    /// One look at the sources (any thread). A file whose time or size differs from the last look
    /// is remembered; when a later look finds it unchanged since, its reload is posted to the main
    /// thread, so a save in several writes reloads once.
    /// </summary>
    public void Scan(bool report = true)
    {
        Scan(Root, pack: false, report);
        foreach (var root in _packRoots) Scan(root, pack: true, report);
    }

    private void Scan(string root, bool pack, bool report)
    {
        if (!Directory.Exists(root)) return;
        foreach (var path in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            var stamp = (info.LastWriteTimeUtc, info.Length);
            lock (_seen)
            {
                if (!_seen.TryGetValue(path, out var known))
                {
                    _seen[path] = stamp;
                    if (report) _changing[path] = stamp;
                    continue;
                }
                if (_changing.TryGetValue(path, out var pending))
                {
                    if (pending == stamp)
                    {
                        _changing.Remove(path);
                        _seen[path] = stamp;
                        string file = path;
                        _world.Dispatcher.Post(() => ReloadNow(root, file, pack));
                    }
                    else _changing[path] = stamp;
                    continue;
                }
                if (known != stamp && report) _changing[path] = stamp;
            }
        }
    }

    private void ReloadNow(string root, string path, bool pack)
    {
        var state = ShellContext.Of(_world).Script?.lua;
        if (state is null || state.IsClosed) return;
        string source;
        try { source = File.ReadAllText(path); }
        catch (IOException ex) { _log.Write(LogType.Warning, "Script watcher: " + ex.Message); return; }
        string name = Path.GetRelativePath(root, path).Replace('\\', '/');
        string module = name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? name[..^4].Replace('/', '.') : name;
        if (pack && !ModuleLoaded(state, module))
        {
            // Running it now would start a pack that is not installed; the pack tool's next build carries the edit.
            _log.Write(LogType.Log, "Script watcher: " + name + " is a pack's script that has not run yet; it is not reloaded", string.Empty);
            return;
        }
        if (!ScriptReload.ReloadAndLog(_world, state, name, source, module)) return;
        Reloads++;
        // The next start reads the edit too; a broken file never replaces the one there.
        try { PackAlone(name, source); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Write(LogType.Warning, "Script watcher: " + name + " not packed: " + ex.Message); }
    }

    private static bool ModuleLoaded(Orchard.Lua.LuaState state, string module)
    {
        state.SetGlobal("__watched_module", module);
        try { return state.Eval<bool>("return package.loaded[__watched_module] ~= nil"); }
        finally { state.DoString("__watched_module = nil", "=[script watcher]"); }
    }

    /// <summary>Writes one script under its stored name in the writable root, replacing the old one in a single move.</summary>
    private static void PackAlone(string name, string source)
    {
        string target = XUtils.GetResFullPath(name);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string temp = target + ".reload";
        File.WriteAllText(temp, source);
        File.Move(temp, target, overwrite: true);
    }

    public void Dispose() => _stop.Set();
}
