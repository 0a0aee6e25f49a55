// Background pack transfers: registration, the job that resumes a partial file with a range
// request while hashing what it writes, verification, installation, and the queued reports.
using System.Globalization;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

public partial class LoadManager
{
    /// <summary>
    /// Seconds of the frame clock a transfer may go without an answer or a byte before it fails
    /// (the partial file stays for the next attempt); 0 waits without limit.
    /// </summary>
    [LuaHide] public float TransferIdleSeconds = 30f;

    /// <summary>
    /// Registers a background transfer of <paramref name="uri"/> reporting to <paramref name="luafunc"/>;
    /// it waits in the list (at its front with <paramref name="addFirst"/>) until the frame starts it.
    /// A URL whose last segment is no plain file name of a pack archive is refused with (3, "4").
    /// </summary>
    public void AddHttpWebLoadTask(string uri, LuaFunction? luafunc, bool addFirst)
    {
        lock (locker)
        {
            if (uri is not null && netDownLoadTasks.ContainsKey(uri))
            {
                Log.Info("_netDownLoadTasks Have already had task: " + uri);
                luafunc?.Release();
                return;
            }
        }
        if (!DownloadNames.TryPackFile(uri, out string uriname, out string pack))
        {
            Log.Error("AddHttpWebLoadTask: refused, the address does not end in a pack archive name: " + uri);
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        NetDownLoad task;
        try
        {
            task = new NetDownLoad(uri!, uriname, _writableRoot, _downloadRoot, pack, luafunc);
            Directory.CreateDirectory(task.tempFolder);
        }
        catch (Exception ex)
        {
            Log.Error("AddHttpWebLoadTask: " + uri + ": " + ex.Message);
            CallOnce(luafunc, LoadReport.FinishedFailed(LoadFailure.NotHttp));
            return;
        }
        lock (locker)
        {
            netDownLoadTasks[uri!] = task;
            if (!doTasks.Contains(uri!))
            {
                if (addFirst) doTasks.Insert(0, uri!);
                else doTasks.Add(uri!);
            }
        }
    }

    /// <summary>Forgets the task of <paramref name="uri"/>; a running transfer goes on, but nothing more of it is delivered.</summary>
    public void SubHttpWebLoadTask(string uri)
    {
        NetDownLoad? gone;
        lock (locker)
        {
            doTasks.Remove(uri);
            if (netDownLoadTasks.Remove(uri, out gone)) { }
        }
        gone?.ReleaseFunction();
    }

    /// <summary>Starts the waiting task of <paramref name="uri"/> now (when its partial file is free).</summary>
    internal void DoHttpWebLoadTask(string uri)
    {
        NetDownLoad? task;
        lock (locker)
        {
            doTasks.Remove(uri);
            if (!netDownLoadTasks.TryGetValue(uri, out task) || _busyPartials.Contains(task.tempPath))
            {
                if (task is not null) doTasks.Insert(0, uri);
                return;
            }
            _busyPartials.Add(task.tempPath);
            _running.Add(task);
        }
        StartJob(task);
    }

    /// <summary>
    /// The content length the server gives for <paramref name="url"/> in answer to a HEAD; -1
    /// without one. It blocks, so it is for background work only: its time limit counts on the
    /// frame clock, which a waiting main thread would stop.
    /// </summary>
    [LuaHide] public long GetLength(string url)
    {
        var world = World;
        if (Environment.CurrentManagedThreadId == world.ThreadId)
            throw new InvalidOperationException("GetLength waits for the server; call it from background work, not the main thread.");
        var head = WebRequest.Head(url);
        head.IdleTimeout = TransferIdleSeconds;
        head.SendInline(world).GetAwaiter().GetResult();
        if (head.Result != WebRequestResult.Success) throw new HttpRequestException("HEAD " + url + ": " + head.Error);
        return head.ContentLength;
    }

    private void StartJob(NetDownLoad task)
    {
        var world = World;
        var job = new TransferJob(this, task, world);
        _ = world.Scheduler.Run(job.Run);
    }

    // Queues a report of a registered task; a progress report replaces the task's undelivered one.
    internal void SetAct(NetDownLoad task, LoadReport? report, bool progress = false, Action? always = null, bool removes = false)
    {
        lock (locker)
        {
            if (always is null && !removes && !IsRegistered(task)) return;
            if (progress && task.PendingProgress is { } waiting)
            {
                waiting.Value = report;
                return;
            }
            var r = new Report { Task = task, Value = report, Always = always, Removes = removes };
            actList.Enqueue(r);
            if (progress) task.PendingProgress = r;
        }
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);


    // A job's last step on its own thread: its partial file is free for the next task of the same file.
    internal void JobEnded(NetDownLoad t)
    {
        lock (locker)
        {
            _busyPartials.Remove(t.tempPath);
            _running.Remove(t);
        }
        SetAct(t, null, removes: true);
    }

    internal static LoadReport HttpFailure(WebRequest r)
    {
        long code = r.ResponseCode;
        string text = Text(code);
        return r.Result == WebRequestResult.ProtocolError || (code > 0 && (text[0] == '4' || text[0] == '5'))
            ? LoadReport.Missing()
            : LoadReport.Failed(LoadFailure.Transfer);
    }

    /// <summary>The Range header asking for everything from byte <paramref name="have"/> (a 64-bit offset).</summary>
    internal static string RangeHeader(long have) => "bytes=" + Text(have) + "-";

    /// <summary>The first byte of a "bytes first-last/length" Content-Range, or -1.</summary>
    internal static long RangeStart(string? contentRange)
    {
        if (contentRange is null) return -1;
        string v = contentRange.Trim();
        if (!v.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        v = v[6..].TrimStart();
        int dash = v.IndexOf('-');
        return dash > 0 && long.TryParse(v[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long first) ? first : -1;
    }

    // A job deletes the pack's folder only when nothing else (another version's partial) is in it.
    internal static void TryRemoveEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
