// The background transfer of one registered pack: it resumes the partial file with a range
// request while hashing what it writes, verifies the archive against the digest in its name,
// installs it, and queues its reports for the main thread.
using System.Security.Cryptography;
using Orchard.Engine;

namespace Framework;

internal sealed class TransferJob(LoadManager m, NetDownLoad t, World world)
{
    private sealed class RangeMismatch(string message) : Exception(message);

    public async Task Run()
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
                m.SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
                return;
            }
            m.SetAct(t, LoadReport.Started());

            long have = file.Length;
            var head = WebRequest.Head(t.uri);
            head.IdleTimeout = m.TransferIdleSeconds;
            t.Request = head;
            await head.SendInline(world).ConfigureAwait(false);
            if (head.Result != WebRequestResult.Success)
            {
                log.Write(LogType.Warning, "Subpack download HEAD failed: " + t.uri + ": " + head.Error);
                m.SetAct(t, LoadManager.HttpFailure(head));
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
                get.IdleTimeout = m.TransferIdleSeconds;
                get.SetRequestHeader("Range", LoadManager.RangeHeader(have));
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
                        else if (get.ResponseCode == 206 && LoadManager.RangeStart(get.GetResponseHeader("Content-Range")) != have)
                        {
                            rangeError = true;
                            throw new RangeMismatch("The answer's Content-Range " + get.GetResponseHeader("Content-Range") + " does not start at " + have + ".");
                        }
                    }
                    try { file.Write(chunk, 0, n); }
                    catch (Exception ex) { writeError = ex.Message; throw; }
                    md5.AppendData(chunk, 0, n);
                    have += n;
                    m.SetAct(t, LoadReport.Progress(have, total), progress: true);
                };
                t.Request = get;
                // The report before the body stays whole; only the reports of written pieces replace each other.
                m.SetAct(t, LoadReport.Progress(have, total));
                await get.SendInline(world).ConfigureAwait(false);
                if (rangeError)
                {
                    log.Write(LogType.Warning, "Subpack download got a wrong range, the partial file is dropped: " + t.uri + ": " + get.Error);
                    file.SetLength(0);
                    m.SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
                    return;
                }
                if (get.Result != WebRequestResult.Success)
                {
                    log.Write(LogType.Warning, "Subpack download failed: " + t.uri + ": " + (writeError ?? get.Error));
                    try { file.Flush(true); } catch (IOException) { }
                    m.SetAct(t, writeError is not null ? LoadReport.Failed(LoadFailure.Transfer) : LoadManager.HttpFailure(get));
                    return;
                }
                file.Flush(true);
            }
            else
            {
                m.SetAct(t, LoadReport.Done(have, total));
            }
            file.Dispose();
            file = null;

            string expected = t.uriname.Split('.')[^1];
            string actual = Convert.ToHexStringLower(md5.GetHashAndReset());
            if (!string.Equals(expected, actual, StringComparison.Ordinal))
            {
                log.Write(LogType.Warning, "Subpack download does not match its digest: " + t.uriname + " has " + actual);
                File.Delete(t.tempPath);
                m.SetAct(t, LoadReport.Failed(LoadFailure.Digest, have, total));
                return;
            }
            PackInstaller.PauseIfAsked("verified");
            if (!PackInstaller.Install(t.tempPath, t.uriname, t.dataPath, t.DownloadRoot, log))
            {
                File.Delete(t.tempPath);
                m.SetAct(t, LoadReport.Failed(LoadFailure.Extraction, have, total));
                return;
            }
            // The install drops the archive once committed; this covers nothing else.
            if (File.Exists(t.tempPath)) File.Delete(t.tempPath);
            long done = have;
            m.SetAct(t, LoadReport.Done(done, total), always: () => m.AddManifest(t.filename));
        }
        catch (Exception ex)
        {
            log.Write(LogType.Error, "Subpack download failed: " + t.uri + ": " + ex.Message);
            m.SetAct(t, LoadReport.Failed(LoadFailure.Transfer));
        }
        finally
        {
            file?.Dispose();
            t.Request = null;
            LoadManager.TryRemoveEmpty(t.tempFolder);
            m.JobEnded(t);
        }
    }
}
