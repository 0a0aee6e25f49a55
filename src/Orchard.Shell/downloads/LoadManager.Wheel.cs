// Wheel configuration files and downloaded pictures: single files fetched by the main thread,
// written under the download root and renamed into place, never truncated where they are read.
using System.Collections;
using System.Collections.Concurrent;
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
        if (!DownloadNames.TryPackFile(uri, out string name, out string pack))
        {
            Log.Error("LoadWheelConfig: refused, the address does not end in a wheel configuration name: " + uri);
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        StartTask(uri, isInner ? WheelInMemory(uri, name, pack, luafunc) : WheelResumable(uri, name, pack, luafunc));
    }

    private IEnumerator WheelInMemory(string uri, string name, string pack, LuaFunction? luafunc)
    {
        bool finished = false;
        WebRequest? request = null;
        void Finish(LoadReport report)
        {
            if (finished) return;
            finished = true;
            _tasks.Remove(uri);
            CallOnce(luafunc, report);
        }
        try
        {
            string dir = XUtils.GetResWheelConfigPath();
            string target = DownloadNames.Under(dir, name);
            request = WebRequest.Get(uri);
            request.IdleTimeout = TransferIdleSeconds;
            var receiving = Receive(request, luafunc);
            while (receiving.MoveNext()) yield return receiving.Current;
            if (request.Result != WebRequestResult.Success) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            byte[] bytes = request.GetData();
            CallScript(luafunc, LoadReport.Received(bytes.Length));
            string staged = DownloadNames.Under(DownloadNames.Under(_downloadRoot, pack), name + ".part");
            if (!TryWrite(staged, bytes) || !TryPlace(staged, target)) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            TryRemoveEmpty(Path.GetDirectoryName(staged)!);
            AddWheelConfig(target);
            Finish(LoadReport.Finished());
        }
        finally
        {
            request?.Dispose();
            if (!finished) { finished = true; _tasks.Remove(uri); luafunc?.Release(); }
        }
    }

    private IEnumerator WheelResumable(string uri, string name, string pack, LuaFunction? luafunc)
    {
        bool finished = false;
        WebRequest? request = null;
        FileStream? file = null;
        void Finish(LoadReport report)
        {
            if (finished) return;
            finished = true;
            request?.Abort();
            file?.Dispose();
            file = null;
            CallOnce(luafunc, report);
            _tasks.Remove(uri);
        }
        try
        {
            CallScript(luafunc, LoadReport.Waiting());
            string dir = XUtils.GetResWheelConfigPath();
            string target = DownloadNames.Under(dir, name);
            string folder = DownloadNames.Under(_downloadRoot, pack);
            string partial = DownloadNames.Under(folder, name);

            request = WebRequest.Head(uri);
            request.Timeout = 10;
            request.SendThrough(World);
            while (!request.IsDone) yield return null;
            string code = Text(request.ResponseCode);
            if (request.ResponseCode > 0 && code[0] is '4' or '5' || request.Result == WebRequestResult.Success && request.ContentLength < 0)
            { Finish(LoadReport.FinishedMissing()); yield break; }
            if (request.Result != WebRequestResult.Success) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            long total = request.ContentLength;
            Log.Info("uri totalLength:" + total);
            request.Dispose();

            try
            {
                Directory.CreateDirectory(folder);
                file = new FileStream(partial, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                // A partial longer than the server's file is not a prefix of it.
                if (file.Length > total) file.SetLength(0);
            }
            catch (Exception ex) { Log.Error("LoadWheelConfig: " + partial + ": " + ex.Message); Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            long have = file.Length;
            if (have < total)
            {
                file.Position = have;
                var chunks = new ConcurrentQueue<(byte[] Data, int Count)>();
                request = WebRequest.Get(uri);
                // A long file may take longer than that; only a stall ends it.
                request.IdleTimeout = 10;
                request.SetRequestHeader("Range", "bytes=" + Text(have) + "-" + Text(total));
                request.BodyReceiver = (chunk, n) => chunks.Enqueue((chunk[..n], n));
                try { request.SendThrough(World); }
                catch (Exception) { Finish(LoadReport.FinishedFailed(LoadFailure.Extraction)); yield break; }
                CallScript(luafunc, LoadReport.Progress(have, total));
                bool first = true, bad = false;
                while (true)
                {
                    bool done = request.IsDone;
                    if (!chunks.IsEmpty)
                    {
                        if (first)
                        {
                            first = false;
                            if (request.ResponseCode == 200 && have > 0) { file.SetLength(0); file.Position = 0; have = 0; }
                            else if (request.ResponseCode == 206 && RangeStart(request.GetResponseHeader("Content-Range")) != have) { bad = true; break; }
                        }
                        try
                        {
                            while (chunks.TryDequeue(out var c)) { file.Write(c.Data, 0, c.Count); have += c.Count; }
                            file.Flush(true);
                        }
                        catch (Exception ex) { Log.Error("LoadWheelConfig: " + partial + ": " + ex.Message); Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
                        CallScript(luafunc, LoadReport.Progress(have, total));
                    }
                    if (done && chunks.IsEmpty) break;
                    yield return new WaitSeconds(0.2f);
                }
                if (bad) { file.SetLength(0); Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
                if (request.Result != WebRequestResult.Success) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            }
            else CallScript(luafunc, LoadReport.AlreadyWhole(have, total));
            long length = file.Length;
            file.Dispose();
            file = null;
            // Only a file of the server's length takes the place of the old one.
            if (length != total) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            if (!TryPlace(partial, target)) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            TryRemoveEmpty(folder);
            AddWheelConfig(target);
            Finish(LoadReport.Finished());
        }
        finally
        {
            request?.Dispose();
            file?.Dispose();
            if (!finished) { finished = true; _tasks.Remove(uri); luafunc?.Release(); }
        }
    }

    // Renames a finished file into place (its folder made first); the old file is replaced whole.
    private static bool TryPlace(string from, string to)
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

    private const int PictureTimeoutSeconds = 10;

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
        string staged = DownloadNames.Under(DownloadNames.Under(_downloadRoot, ".pictures"), name);
        // A plain GET; without any response there is no call, but the function is let go all the same.
        var request = WebRequest.Get(uri);
        request.IdleTimeout = PictureTimeoutSeconds;
        request.SendThrough(World, r =>
        {
            if (r.Result is WebRequestResult.ConnectionError or WebRequestResult.Aborted)
            {
                Log.Warning("LoadTexture: no response from " + uri + ": " + r.Error);
                luafunc?.Release();
                return;
            }
            byte[] body = r.GetData();
            if (r.Result != WebRequestResult.Success || body.Length == 0) { CallOnce(luafunc, LoadReport.Only(LoadStatus.Failed)); return; }
            string actual = XUtils.MD5file(body);
            string expected = name.Split('.')[0];
            if (actual != expected)
            {
                Log.Warning("LoadTexture: " + uri + " does not match its MD5 (" + actual + "); not stored");
                CallOnce(luafunc, LoadReport.Only(LoadStatus.Failed));
                return;
            }
            bool stored = TryWrite(staged, body) && TryPlace(staged, file);
            TryRemoveEmpty(Path.GetDirectoryName(staged)!);
            CallOnce(luafunc, LoadReport.Only(stored ? LoadStatus.Completed : LoadStatus.Failed));
        });
    }
}
