// Installed content packs: the manifest registry rebuilt from the writable root, the lookups the
// scripts ask, and pack loads started from scripts (background, or an in-engine request).
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

public partial class LoadManager
{
    private readonly Dictionary<string, string> _subpackManifests = new(StringComparer.Ordinal);
    private readonly List<string> _subpackOrder = new();
    private readonly Dictionary<string, Routine?> _tasks = new(StringComparer.Ordinal);
    private int _taskCount;

    /// <summary>Rebuilds the registry from the manifests at the top of the writable root.</summary>
    public void ListSubpack()
    {
        ClearManifest();
        string root = XUtils.WritablePath();
        if (!Directory.Exists(root)) return;
        foreach (string file in Directory.EnumerateFiles(root, "*.*"))
        {
            string ext = Path.GetExtension(file);
            if (ext.Length == 33 || ext == ".manifest") AddManifest(file);
        }
    }

    [LuaHide] public void AddManifest(string filename)
    {
        string baseName = Path.GetFileNameWithoutExtension(filename);
        if (_subpackManifests.TryAdd(filename, baseName)) _subpackOrder.Add(filename);
        Log.Info("Subpack, add: " + filename + " " + baseName);
    }

    [LuaHide] public void ClearManifest()
    {
        _subpackManifests.Clear();
        _subpackOrder.Clear();
    }

    public string? FindManifest(string version)
    {
        foreach (string path in _subpackOrder)
            if (_subpackManifests[path] == version) return path;
        return null;
    }

    public string GetSubpackList() => ListJson(_subpackOrder, _subpackManifests);

    internal static string ListJson(List<string> order, Dictionary<string, string> map)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (string path in order)
            {
                w.WriteStartObject();
                w.WriteString(path, map[path]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    public string GetSubpackManifestPath(string uri)
    {
        string name = Path.GetFileName(uri ?? "");
        if (Path.GetExtension(name) == ".*" && FindManifest(Path.GetFileNameWithoutExtension(name)) is { } found) return found;
        return Path.Combine(XUtils.WritablePath(), name);
    }

    public bool ExistSubpack(string uri, bool versionMatch)
    {
        if (versionMatch) return FindManifest(Path.GetFileNameWithoutExtension(Path.GetFileName(uri ?? ""))) is not null;
        return _subpackManifests.ContainsKey(GetSubpackManifestPath(uri));
    }

    [LuaHide] public string GetSubpackName(string filename)
    {
        string first = (filename ?? "").Split('.')[0];
        return first[..first.LastIndexOf('_')];
    }

    [LuaHide] public string GetDownloadTempFolder(string filename)
    {
        string root = XUtils.DownloadTempPath();
        string folder = DownloadNames.Under(root, GetSubpackName(filename));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// Starts a pack download: a background transfer, or with <paramref name="isInner"/> an
    /// in-engine request run by this manager's frames. A second in-engine load of a URL still
    /// loading is an error and starts nothing.
    /// </summary>
    public void LoadSubpack(string uri, LuaFunction? luafunc, bool isInner, bool addFirst)
    {
        if (NetworkReachability.Of(World).IsNotReachable)
        {
            CallOnce(luafunc, LoadReport.Failed(LoadFailure.Transfer));
            return;
        }
        if (uri is null || !uri.StartsWith("http", StringComparison.Ordinal))
        {
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        if (!isInner)
        {
            AddHttpWebLoadTask(uri, luafunc, addFirst);
            return;
        }
        if (_tasks.ContainsKey(uri))
        {
            luafunc?.Release();
            throw new InvalidOperationException("LoadSubpack: " + uri + " is loading already.");
        }
        // The in-engine path needs no pack name: a name without one stages under its own first word.
        if (!DownloadNames.TryFile(uri, out string uriname, out string pack))
        {
            Log.Error("LoadSubpack: refused, the address does not end in a pack archive name: " + uri);
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        StartTask(uri, new PackJob(this, uri, uriname, pack, luafunc).Run());
    }

    // Lists the routine under its address while it runs; one that ended in its first step has
    // already taken itself off the list and stays off.
    private void StartTask(string uri, IEnumerator body)
    {
        _tasks[uri] = null;
        var routine = StartRoutine(body);
        if (_tasks.TryGetValue(uri, out var r) && r is null && !routine.IsDone) _tasks[uri] = routine;
    }

    /// <summary>In-engine loads running now (limited by <see cref="MAX_TASK_COUNT"/>).</summary>
    internal int InEngineLoads { get => _taskCount; set => _taskCount = value; }

    /// <summary>Takes a finished load off the list of running ones.</summary>
    internal void EndTask(string uri) => _tasks.Remove(uri);

    // Writes a whole file, creating its folder; a failure is logged and answered false.
    internal static bool TryWrite(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            f.Write(bytes);
            f.Flush(true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Cannot write " + path + ": " + ex.Message);
            return false;
        }
    }
}
