// What the download tests share on top of the test scene: a longer frame budget, the final
// reports of a recorder, and an address where nothing listens.
using System.Net;
using System.Net.Sockets;

namespace Orchard.Shell.Tests.Downloads;

internal static class DownloadSteps
{
    /// <summary>Frames a download test waits at most.</summary>
    public const int Frames = 1200;

    extension(TestScene scene)
    {
        /// <summary>Steps until no background task is registered or running.</summary>
        public void StepUntilIdle() => scene.StepUntil(() => scene.Loads.RegisteredCount == 0 && scene.Loads.RunningCount == 0, Frames);

        /// <summary>The reports recorded under <paramref name="tag"/> other than progress (status 1), joined by "|".</summary>
        public string Finals(string tag) => string.Join("|", scene.Recorded(tag).Where(l => !l.StartsWith("1 ", StringComparison.Ordinal)));
    }

    /// <summary>A URL on 127.0.0.1 where nothing listens.</summary>
    public static string RefusedUrl(string path)
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}{path}";
    }
}
