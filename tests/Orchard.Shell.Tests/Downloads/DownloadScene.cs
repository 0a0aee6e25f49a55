// A started shell with its download manager, a content server on 127.0.0.1, a script recorder
// of reports, and pack archives built on the spot.
using System.Net;
using System.Net.Sockets;
using System.Text;
using Extension;
using Framework;
using ICSharpCode.SharpZipLib.Zip;
using Orchard.Lua;
using Orchard.Shell.Tests.Views;

namespace Orchard.Shell.Tests.Downloads;

internal sealed class DownloadScene : IDisposable
{
    public DownloadScene()
    {
        Scene = new ShellScene();
        Scene.Run("""
            R = {}
            function rec(tag)
              return function(...)
                local t = {}
                for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
                R[#R + 1] = tag .. ':' .. table.concat(t, ' ')
              end
            end
            """);
        Server = new ContentServer();
    }

    public ShellScene Scene { get; }
    public ContentServer Server { get; }
    public LoadManager Loads => Scene.Loads;
    public string Writable => XUtils.WritablePath();
    public string Download => XUtils.DownloadTempPath();

    /// <summary>A script function that records each call as "tag:v1 v2 ..." in R.</summary>
    public LuaFunction Recorder(string tag) => Scene.Function("rec('" + tag + "')");

    /// <summary>The recorded calls of <paramref name="tag"/>, without the tag.</summary>
    public List<string> Reports(string tag)
    {
        string all = Scene.State.Eval<string>("return table.concat(R, '\\n')") ?? "";
        return all.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith(tag + ":", StringComparison.Ordinal)).Select(l => l[(tag.Length + 1)..]).ToList();
    }

    /// <summary>The reports of <paramref name="tag"/> other than progress (status 1).</summary>
    public string Finals(string tag) => string.Join("|", Reports(tag).Where(l => !l.StartsWith("1 ", StringComparison.Ordinal)));

    public void StepUntil(Func<bool> condition, int frames = 1200) => Scene.Frames.StepUntil(condition, frames);

    /// <summary>Steps until no background task is registered or running.</summary>
    public void StepUntilIdle() => StepUntil(() => Loads.RegisteredCount == 0 && Loads.RunningCount == 0);

    /// <summary>A URL on 127.0.0.1 where nothing listens.</summary>
    public static string RefusedUrl(string path)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }

    public void Dispose()
    {
        Server.Dispose();
        Scene.Dispose();
    }
}

/// <summary>A pack archive: its name (base name, ".", MD5), bytes and files.</summary>
internal sealed record PackArchive(string Name, byte[] Bytes, IReadOnlyDictionary<string, byte[]> Files)
{
    public string BaseName => Name.Split('.')[0];

    /// <summary>
    /// Zips <paramref name="files"/> with <paramref name="baseName"/> + ".manifest" at the root
    /// (unless <paramref name="withManifest"/> is false), padded with an archive comment to
    /// <paramref name="size"/> bytes when given.
    /// </summary>
    public static PackArchive Build(string baseName, IDictionary<string, byte[]>? files = null, bool withManifest = true, int? size = null, int seed = 1)
    {
        var all = new Dictionary<string, byte[]>(files ?? SampleFiles(seed));
        if (withManifest) all[baseName + ".manifest"] = Encoding.UTF8.GetBytes("{\"pack\":\"" + baseName + "\"}");
        byte[] bytes = Zip(all, "");
        if (size is int want)
        {
            bytes = Zip(all, new string('x', want - bytes.Length));
            if (bytes.Length != want) throw new InvalidOperationException("the padding missed");
        }
        return new PackArchive(baseName + "." + XUtils.MD5file(bytes), bytes, all);
    }

    public static Dictionary<string, byte[]> SampleFiles(int seed)
    {
        var rng = new Random(seed);
        byte[] Bytes(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        return new Dictionary<string, byte[]>
        {
            ["a/" + seed.ToString("x") + "1b2c"] = Bytes(90),
            ["c/c" + seed.ToString("x") + "77"] = Bytes(120),
        };
    }

    private static byte[] Zip(Dictionary<string, byte[]> files, string comment)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false })
        {
            zip.SetLevel(0);
            foreach (var (name, data) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                zip.PutNextEntry(new ZipEntry(name) { DateTime = new DateTime(2020, 1, 1), Size = data.Length });
                zip.Write(data);
                zip.CloseEntry();
            }
            zip.SetComment(comment);
        }
        return ms.ToArray();
    }
}
