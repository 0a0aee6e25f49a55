// Wheel configuration files and downloaded pictures: single files fetched by the main thread,
// written under the download root and renamed into place, never truncated where they are read.
using System.Globalization;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

public partial class LoadManager
{
    private readonly Dictionary<string, string> _wheelConfigs = new(StringComparer.Ordinal);
    private readonly List<string> _wheelOrder = new();

    public void InitWheelConfig() => LoadWheelConfigs();

    public void LoadWheelConfigs()
    {
        ClearWheelConfigs();
        string dir = XUtils.GetResWheelConfigPath();
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.EnumerateFiles(dir, "*_*")) AddWheelConfig(file);
    }

    [LuaHide] public void AddWheelConfig(string filename)
    {
        string baseName = Path.GetFileNameWithoutExtension(filename);
        if (baseName.Length == 0) return;
        if (_wheelConfigs.TryAdd(filename, baseName)) _wheelOrder.Add(filename);
    }

    [LuaHide] public void ClearWheelConfigs()
    {
        _wheelConfigs.Clear();
        _wheelOrder.Clear();
    }

    public string GetWheelConfigList() => ListJson(_wheelOrder, _wheelConfigs);

    public string? FindWheelConfig(string version)
    {
        foreach (string path in _wheelOrder)
            if (_wheelConfigs[path] == version) return path;
        return null;
    }

    public string? GetWheelConfigByRemoteUri(string remoteUri) => FindWheelConfig(Path.GetFileNameWithoutExtension(Path.GetFileName(remoteUri ?? "")));

    public bool ExistWheelConfig(string uri) => GetWheelConfigByRemoteUri(uri) is not null;

    public string? GetWheelConfigUri(string id)
    {
        string? best = null;
        int bestVersion = 0;
        foreach (string path in _wheelOrder)
        {
            string[] parts = _wheelConfigs[path].Split('_');
            if (parts.Length < 2 || parts[0] != id) continue;
            int version = int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
            if (version > bestVersion) { best = path; bestVersion = version; }
        }
        return best;
    }

    /// <summary>
    /// Loads a wheel configuration: in memory with <paramref name="isInner"/>, else resumably
    /// through a partial file. A load of a URL still running makes no call at all.
    /// </summary>
    public void LoadWheelConfig(string uri, LuaFunction? luafunc, bool isInner)
    {
        if (NetworkReachability.Of(World).IsNotReachable) { CallOnce(luafunc, LoadReport.Failed(LoadFailure.Transfer)); return; }
        if (uri is null || !uri.StartsWith("http", StringComparison.Ordinal)) { CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp)); return; }
        if (_tasks.ContainsKey(uri)) { luafunc?.Release(); return; }
        // Only the resumable path stages under the file's pack; the in-memory one needs no pack name.
        string name, pack;
        bool named = isInner ? DownloadNames.TryFile(uri, out name, out pack) : DownloadNames.TryPackFile(uri, out name, out pack);
        if (!named)
        {
            Log.Error("LoadWheelConfig: refused, the address does not end in a wheel configuration name: " + uri);
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        var job = new WheelJob(this, uri, name, pack, luafunc);
        StartTask(uri, isInner ? job.InMemory() : job.Resumable());
    }

    // Renames a finished file into place (its folder made first); the old file is replaced whole.
    internal static bool TryPlace(string from, string to)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            PackInstaller.MoveInto(from, to);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Cannot move " + from + " to " + to + ": " + ex.Message);
            return false;
        }
    }

    // ---- pictures ----

    /// <summary>
    /// Whether the picture file <paramref name="filename"/> exists and may be used. With
    /// <paramref name="matchMd5"/> its content must carry the MD5 named by the first "."-separated
    /// word of <paramref name="uriname"/>; a file that does not is deleted. With
    /// <paramref name="delete"/> a good file is deleted too and the answer is false.
    /// </summary>
    public bool HasTexture(string uriname, string filename, bool matchMd5, bool delete)
    {
        if (!File.Exists(filename)) return false;
        if (matchMd5)
        {
            string expected = (uriname ?? string.Empty).Split('.')[0];
            string actual = XUtils.MD5file(filename);
            Log.Info("HasTexture: md5 = " + expected + ", bytesMd5 = " + actual);
            if (!string.Equals(expected, actual, StringComparison.Ordinal))
            {
                File.Delete(filename);
                return false;
            }
        }
        if (delete)
        {
            File.Delete(filename);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Fetches the picture <paramref name="uri"/> into the picture directory unless it is there and
    /// verified: (2) stored, (3) failed or not matching the MD5 in its name (nothing written), (4) no URL.
    /// </summary>
    public void LoadTexture(string uri, LuaFunction? luafunc)
    {
        if (string.IsNullOrEmpty(uri)) { CallOnce(luafunc, LoadReport.Only(LoadStatus.Missing)); return; }
        string? name = DownloadNames.UriName(uri);
        if (name is null)
        {
            Log.Error("LoadTexture: refused, the address does not end in a file name: " + uri);
            CallOnce(luafunc, LoadReport.Only(LoadStatus.Failed));
            return;
        }
        string dir = XUtils.GetResTexturePath();
        Directory.CreateDirectory(dir);
        string file = DownloadNames.Under(dir, name);
        if (HasTexture(name, file, true, false)) { luafunc?.Release(); return; }
        new PictureJob(this, uri, name, file, luafunc).Start();
    }
}
