// The shape every main-thread download job shares: it reports through the manager's one report
// queue and makes exactly one final call (or none), after which its script function is let go.
using System.Collections;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

internal abstract class LoadJob
{
    private LuaFunction? _function;

    protected LoadJob(LoadManager manager, string uri, LuaFunction? function)
    {
        Manager = manager;
        Uri = uri;
        _function = function;
    }

    protected LoadManager Manager { get; }
    protected World World => Manager.World;
    protected string Uri { get; }

    private bool _ended;

    /// <summary>Whether the final report was queued (or the function let go without one).</summary>
    protected bool Finished => _ended;

    /// <summary>A report before the last one.</summary>
    protected void Report(LoadReport report)
    {
        if (!_ended) Manager.Post(_function, report, final: false);
    }

    /// <summary>The last report; the function is let go once it was called. Later calls do nothing.</summary>
    protected void Finish(LoadReport report) => End(report);

    /// <summary>Ends without a final call; the function is still let go after the reports already queued.</summary>
    protected void EndSilently() => End(null);

    private void End(LoadReport? report)
    {
        if (_ended) return;
        _ended = true;
        Manager.Post(_function, report, final: true);
        _function = null;
    }

    /// <summary>
    /// Sends a whole-body GET and reports its progress (1) every quarter second until it is done;
    /// the caller's routine forwards the steps.
    /// </summary>
    protected IEnumerator ReceiveBody(WebRequest request)
    {
        request.SendThrough(World);
        Report(LoadReport.Sent());
        while (!request.IsDone)
        {
            yield return new WaitSeconds(0.25f);
            if (request.Result is WebRequestResult.InProgress or WebRequestResult.Success)
                Report(LoadReport.Received(request.DownloadedBytes));
            else { yield return null; break; }
        }
        while (!request.IsDone) yield return null;
    }
}
