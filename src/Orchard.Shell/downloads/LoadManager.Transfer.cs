// Background pack transfers: registration, the job that resumes a partial file with a range
// request while hashing what it writes, verification, installation, and the queued reports.
using System.Globalization;
using System.Security.Cryptography;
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
        _ = world.Scheduler.Run(() => RunJob(task, world));
    }

    // Queues a report of a registered task; a progress report replaces the task's undelivered one.
    private void SetAct(NetDownLoad task, LoadReport? report, bool progress = false, Action? always = null, bool removes = false)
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


    private sealed class RangeMismatch : Exception
    {
        public RangeMismatch(string message) : base(message) { }
    }

    private async Task RunJob(NetDownLoad t, World world)
    {
        var log = world.Logger;
        FileStream? file = null;
        try
        {
            // Another job of the pack may have removed the folder once it was empty.
            try { Directory.CreateDirectory(t.tempFolder); file = new FileStream(t.tempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1 << 16); }
            catch (Exception ex)
            {
                log.Write(LogType.Error, "Subpack download cannot open its partial file " + t.tempPath + ": " + ex.Message);
                SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
                return;
            }
            SetAct(t, LoadReport.Started());

            long have = file.Length;
            var head = WebRequest.Head(t.uri);
            head.IdleTimeout = TransferIdleSeconds;
            t.Request = head;
            await head.SendInline(world).ConfigureAwait(false);
            if (head.Result != WebRequestResult.Success)
            {
                log.Write(LogType.Warning, "Subpack download HEAD failed: " + t.uri + ": " + head.Error);
                SetAct(t, HttpFailure(head));
                return;
            }
            long total = head.ContentLength;
            log.Write(LogType.Log, "uri totalLength:" + total + "   fileLength:" + have);

            // The digest covers the kept prefix first, then each piece as it is written.
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            {
                file.Position = 0;
                byte[] block = new byte[1 << 16];
                long left = have;
                while (left > 0)
                {
                    int n = file.Read(block, 0, (int)Math.Min(block.Length, left));
                    if (n <= 0) throw new IOException("The partial file shrank while it was read.");
                    md5.AppendData(block, 0, n);
                    left -= n;
                }
                file.Position = have;
            }
            if (have < total)
            {
                var get = WebRequest.Get(t.uri);
                get.IdleTimeout = TransferIdleSeconds;
                get.SetRequestHeader("Range", RangeHeader(have));
                bool checkedStart = false;
                string? writeError = null;
                bool rangeError = false;
                get.BodyReceiver = (chunk, n) =>
                {
                    if (!checkedStart)
                    {
                        checkedStart = true;
                        if (get.ResponseCode == 200 && have > 0)
                        {
                            // The server ignored the range: the whole file comes again from byte 0.
                            file.SetLength(0);
                            file.Position = 0;
                            md5.GetHashAndReset();
                            have = 0;
                        }
                        else if (get.ResponseCode == 206 && RangeStart(get.GetResponseHeader("Content-Range")) != have)
                        {
                            rangeError = true;
                            throw new RangeMismatch("The answer's Content-Range " + get.GetResponseHeader("Content-Range") + " does not start at " + have + ".");
                        }
                    }
                    try { file.Write(chunk, 0, n); }
                    catch (Exception ex) { writeError = ex.Message; throw; }
                    md5.AppendData(chunk, 0, n);
                    have += n;
                    SetAct(t, LoadReport.Progress(have, total), progress: true);
                };
                t.Request = get;
                // The report before the body stays whole; only the reports of written pieces replace each other.
                SetAct(t, LoadReport.Progress(have, total));
                await get.SendInline(world).ConfigureAwait(false);
                if (rangeError)
                {
                    log.Write(LogType.Warning, "Subpack download got a wrong range, the partial file is dropped: " + t.uri + ": " + get.Error);
                    file.SetLength(0);
                    SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
                    return;
                }
                if (get.Result != WebRequestResult.Success)
                {
                    log.Write(LogType.Warning, "Subpack download failed: " + t.uri + ": " + (writeError ?? get.Error));
                    try { file.Flush(true); } catch (IOException) { }
                    SetAct(t, writeError is not null ? LoadReport.Failed(LoadFailure.Transfer) : HttpFailure(get));
                    return;
                }
                file.Flush(true);
            }
            else
            {
                SetAct(t, LoadReport.Done(have, total));
            }
            file.Dispose();
            file = null;

            string expected = t.uriname.Split('.')[^1];
            string actual = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (!string.Equals(expected, actual, StringComparison.Ordinal))
            {
                log.Write(LogType.Warning, "Subpack download does not match its digest: " + t.uriname + " has " + actual);
                File.Delete(t.tempPath);
                SetAct(t, LoadReport.Failed(LoadFailure.Digest, have, total));
                return;
            }
            PackInstaller.PauseIfAsked("verified");
            if (!PackInstaller.Install(t.tempPath, t.uriname, t.dataPath, t.DownloadRoot, log))
            {
                File.Delete(t.tempPath);
                SetAct(t, LoadReport.Failed(LoadFailure.Extraction, have, total));
                return;
            }
            // The install drops the archive once committed; this covers nothing else.
            if (File.Exists(t.tempPath)) File.Delete(t.tempPath);
            long done = have;
            SetAct(t, LoadReport.Done(done, total), always: () => AddManifest(t.filename));
        }
        catch (Exception ex)
        {
            log.Write(LogType.Error, "Subpack download failed: " + t.uri + ": " + ex.Message);
            SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
        }
        finally
        {
            file?.Dispose();
            t.Request = null;
            TryRemoveEmpty(t.tempFolder);
            lock (locker)
            {
                _busyPartials.Remove(t.tempPath);
                _running.Remove(t);
            }
            SetAct(t, null, removes: true);
        }
    }

    private static LoadReport HttpFailure(WebRequest r)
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
    private static void TryRemoveEmpty(string folder)
    {
        try
        {
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
