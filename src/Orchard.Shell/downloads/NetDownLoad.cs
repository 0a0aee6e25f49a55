// One registered background download: where it stages and lands, who hears of it, and the
// state its job shares with the main thread.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

public sealed class NetDownLoad
{
    internal NetDownLoad(string uri, string uriname, string writableRoot, string downloadRoot, string packName, LuaFunction? luafunc)
    {
        this.uri = uri;
        this.uriname = uriname;
        dataPath = writableRoot;
        DownloadRoot = downloadRoot;
        filename = DownloadNames.Under(writableRoot, uriname);
        tempFolder = DownloadNames.Under(downloadRoot, packName);
        tempPath = DownloadNames.Under(tempFolder, uriname);
        this.luafunc = luafunc;
    }

    public string uri { get; }
    public string uriname { get; }
    public string filename { get; }
    public string tempFolder { get; }
    public string tempPath { get; }
    public string dataPath { get; }
    internal string DownloadRoot { get; }
    internal LuaFunction? luafunc { get; private set; }

    /// <summary>The request the job is waiting on, so a closing manager can abort it.</summary>
    internal volatile WebRequest? Request;

    /// <summary>The queued progress report not yet delivered (replaced, not queued again).</summary>
    internal LoadManager.Report? PendingProgress;

    /// <summary>The script function is let go once, when the task leaves the registry.</summary>
    internal void ReleaseFunction()
    {
        var f = luafunc;
        luafunc = null;
        f?.Release();
    }
}
