// A wheel configuration file fetched on the main thread: whole in memory, or resumably through a
// partial file under the download root; either way renamed into place once complete.
using System.Collections;
using System.Collections.Concurrent;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

internal sealed class WheelJob(LoadManager m, string uri, string name, string pack, LuaFunction? function)
    : LoadJob(m, uri, function)
{
    public IEnumerator InMemory()
    {
        WebRequest? request = null;
        void End(LoadReport report)
        {
            Manager.EndTask(Uri);
            Finish(report);
        }
        try
        {
            string dir = XUtils.GetResWheelConfigPath();
            string target = DownloadNames.Under(dir, name);
            request = WebRequest.Get(Uri);
            request.IdleTimeout = Manager.TransferIdleSeconds;
            request.MaxBodyBytes = ShellContext.Of(World).Settings.MaxBodyBytes;
            var receiving = ReceiveBody(request);
            while (receiving.MoveNext()) yield return receiving.Current;
            if (request.Result != WebRequestResult.Success) { End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            byte[] bytes = request.GetData();
            Report(LoadReport.Received(bytes.Length));
            string staged = DownloadNames.Under(DownloadNames.Under(Manager.DownloadRoot, pack), name + ".part");
            if (!LoadManager.TryWrite(staged, bytes) || !LoadManager.TryPlace(staged, target)) { End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            LoadManager.TryRemoveEmpty(Path.GetDirectoryName(staged)!);
            Manager.AddWheelConfig(target);
            End(LoadReport.Finished());
        }
        finally
        {
            request?.Dispose();
            if (!Finished) { Manager.EndTask(Uri); EndSilently(); }
        }
    }

    public IEnumerator Resumable()
    {
        WebRequest? request = null;
        FileStream? file = null;
        void End(LoadReport report)
        {
            if (Finished) return;
            request?.Abort();
            file?.Dispose();
            file = null;
            Finish(report);
            Manager.EndTask(Uri);
        }
        try
        {
            Report(LoadReport.Waiting());
            string dir = XUtils.GetResWheelConfigPath();
            string target = DownloadNames.Under(dir, name);
            string folder = DownloadNames.Under(Manager.DownloadRoot, pack);
            string partial = DownloadNames.Under(folder, name);

            request = WebRequest.Head(Uri);
            request.Timeout = 10;
            request.SendThrough(World);
            while (!request.IsDone) yield return null;
            string code = LoadReport.Text(request.ResponseCode);
            // An error status, or no length because no answer came at all: the file counts as missing.
            if (request.ResponseCode > 0 && code[0] is '4' or '5' || request.Result != WebRequestResult.Success || request.ContentLength < 0)
            { End(LoadReport.FinishedMissing()); yield break; }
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
            catch (Exception ex) { Log.Error("LoadWheelConfig: " + partial + ": " + ex.Message); End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            long have = file.Length;
            if (have < total)
            {
                file.Position = have;
                var chunks = new ConcurrentQueue<(byte[] Data, int Count)>();
                request = WebRequest.Get(Uri);
                // A long file may take longer than that; only a stall ends it.
                request.IdleTimeout = 10;
                request.SetRequestHeader("Range", "bytes=" + LoadReport.Text(have) + "-" + LoadReport.Text(total));
                request.BodyReceiver = (chunk, n) => chunks.Enqueue((chunk[..n], n));
                try { request.SendThrough(World); }
                catch (Exception) { End(LoadReport.FinishedFailed(LoadFailure.Extraction)); yield break; }
                Report(LoadReport.Progress(have, total));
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
                            else if (request.ResponseCode == 206 && LoadManager.RangeStart(request.GetResponseHeader("Content-Range")) != have) { bad = true; break; }
                        }
                        try
                        {
                            while (chunks.TryDequeue(out var c)) { file.Write(c.Data, 0, c.Count); have += c.Count; }
                            file.Flush(true);
                        }
                        catch (Exception ex) { Log.Error("LoadWheelConfig: " + partial + ": " + ex.Message); End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
                        Report(LoadReport.Progress(have, total));
                    }
                    if (done && chunks.IsEmpty) break;
                    yield return new WaitSeconds(0.2f);
                }
                if (bad) { file.SetLength(0); End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
                if (request.Result != WebRequestResult.Success) { End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            }
            else Report(LoadReport.AlreadyWhole(have, total));
            long length = file.Length;
            file.Dispose();
            file = null;
            // Only a file of the server's length takes the place of the old one.
            if (length != total) { End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            if (!LoadManager.TryPlace(partial, target)) { End(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }
            LoadManager.TryRemoveEmpty(folder);
            Manager.AddWheelConfig(target);
            End(LoadReport.Finished());
        }
        finally
        {
            request?.Dispose();
            file?.Dispose();
            if (!Finished) { Manager.EndTask(Uri); EndSilently(); }
        }
    }
}
