// A picture fetched by a plain GET: stored only when its content carries the MD5 its name gives.
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

internal sealed class PictureJob(LoadManager m, string uri, string name, string file, LuaFunction? function)
    : LoadJob(m, uri, function)
{
    /// <summary>Seconds of the frame clock a picture may go without a byte before it fails.</summary>
    public const int IdleSeconds = 10;

    public void Start()
    {
        string staged = DownloadNames.Under(DownloadNames.Under(Manager.DownloadRoot, ".pictures"), name);
        var request = WebRequest.Get(Uri);
        request.IdleTimeout = IdleSeconds;
        request.MaxBodyBytes = ShellContext.Of(World).Settings.MaxBodyBytes;
        request.SendThrough(World, r =>
        {
            // Without any response there is no call, but the function is let go all the same.
            if (r.ResponseCode == 0)
            {
                Log.Warning("LoadTexture: no response from " + Uri + ": " + r.Error);
                EndSilently();
                return;
            }
            byte[] body = r.GetData();
            if (r.Result != WebRequestResult.Success || body.Length == 0) { Finish(LoadReport.Only(LoadStatus.Failed)); return; }
            string actual = XUtils.MD5file(body);
            string expected = name.Split('.')[0];
            if (actual != expected)
            {
                Log.Warning("LoadTexture: " + Uri + " does not match its MD5 (" + actual + "); not stored");
                Finish(LoadReport.Only(LoadStatus.Failed));
                return;
            }
            bool stored = LoadManager.TryWrite(staged, body) && LoadManager.TryPlace(staged, file);
            LoadManager.TryRemoveEmpty(Path.GetDirectoryName(staged)!);
            Finish(LoadReport.Only(stored ? LoadStatus.Completed : LoadStatus.Failed));
        });
    }
}
