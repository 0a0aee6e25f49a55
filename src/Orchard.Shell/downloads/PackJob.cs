// A content pack loaded by an in-engine request on the main thread: it waits for a free place
// among the parallel loads, streams the archive to a file under the download root, checks its
// digest, and has a worker install it.
using System.Collections;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

internal sealed class PackJob(LoadManager m, string uri, string uriname, string pack, LuaFunction? function)
    : LoadJob(m, uri, function)
{
    public IEnumerator Run()
    {
        bool counted = false;
        WebRequest? request = null;
        string? staged = null;
        try
        {
            while (Manager.InEngineLoads >= Manager.MAX_TASK_COUNT)
            {
                Report(LoadReport.Waiting());
                yield return new WaitSeconds(0.5f);
            }
            Manager.InEngineLoads++;
            counted = true;
            // The body goes straight to a file under the download root, never whole into memory.
            staged = DownloadNames.Under(DownloadNames.Under(Manager.DownloadRoot, pack), uriname + ".inengine");
            try { Directory.CreateDirectory(Path.GetDirectoryName(staged)!); }
            catch (Exception ex) { Log.Error("LoadSubpack: " + staged + ": " + ex.Message); Finish(LoadReport.FinishedFailed(LoadFailure.Extraction)); yield break; }
            request = WebRequest.Get(Uri);
            request.IdleTimeout = Manager.TransferIdleSeconds;
            request.DownloadPath = staged;
            var receiving = ReceiveBody(request);
            while (receiving.MoveNext()) yield return receiving.Current;
            if (request.Result != WebRequestResult.Success) { Finish(LoadReport.FinishedFailed(LoadFailure.Request)); yield break; }

            long length = request.DownloadedBytes;
            string expected = uriname.Split('.')[^1];
            string actual = XUtils.MD5file(staged);
            Report(LoadReport.Received(length));
            if (expected != actual) { Finish(LoadReport.FinishedFailed(LoadFailure.Digest)); yield break; }

            // The verified archive is installed by a worker.
            int outcome = 0;
            string archive = staged, writable = Manager.WritableRoot, download = Manager.DownloadRoot;
            var log = World.Logger;
            _ = World.Scheduler.Run(() =>
            {
                bool ok;
                try { ok = PackInstaller.Install(archive, uriname, writable, download, log); }
                catch (Exception ex) { log.Write(LogType.Error, "Subpack install failed: " + ex.Message); ok = false; }
                Volatile.Write(ref outcome, ok ? 1 : 2);
            });
            while (Volatile.Read(ref outcome) == 0) yield return null;
            if (outcome == 1)
            {
                Manager.AddManifest(DownloadNames.Under(Manager.WritableRoot, uriname));
                Finish(LoadReport.Finished());
            }
            else Finish(LoadReport.FinishedFailed(LoadFailure.Extraction));
        }
        finally
        {
            request?.Dispose();
            if (staged is not null) { try { File.Delete(staged); } catch (IOException) { } LoadManager.TryRemoveEmpty(Path.GetDirectoryName(staged)!); }
            Manager.EndTask(Uri);
            if (counted) Manager.InEngineLoads--;
            EndSilently();
        }
    }
}
