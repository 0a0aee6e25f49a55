// The manager of downloads: background pack transfers with resumption, their reports to the
// scripts, the installed pack registry, in-engine pack loads, wheel configurations and pictures.
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

[LuaExport]
public partial class LoadManager : Manager
{
    // Components are added to objects, never made by scripts.
    [LuaHide] public LoadManager() => actList = new MainThreadQueue<Report>(locker);

    /// <summary>Waiting-list length from which starts are rate-limited, and the limit of parallel in-engine loads.</summary>
    [LuaHide] public int MAX_TASK_COUNT = 3;

    private readonly object locker = new();
    private readonly List<string> doTasks = new();
    private readonly Dictionary<string, NetDownLoad> netDownLoadTasks = new(StringComparer.Ordinal);
    private readonly MainThreadQueue<Report> actList;
    // Partial files a running job holds; a task for the same file waits until it is let go.
    private readonly HashSet<string> _busyPartials = new(StringComparer.Ordinal);
    private readonly List<NetDownLoad> _running = new();
    private float doTasksTime = 2f;
    private float curTasksTime = 2f;

    private string _writableRoot = "";
    private string _downloadRoot = "";

    /// <summary>
    /// One queued report. Of a background task: an optional main-thread step that always runs,
    /// then the script call while the task is registered. Of a main-thread job: the call to its
    /// function, which the final report lets go.
    /// </summary>
    internal sealed class Report
    {
        public NetDownLoad? Task;
        public LuaFunction? Function;
        public LoadReport? Value;
        public Action? Always;
        public bool Removes;
        public bool Final;
    }

    protected override void Awake()
    {
        base.Awake();
        _writableRoot = Path.Combine(Shell.PersistentDataPath, "Build", "");
        _downloadRoot = Path.Combine(Shell.PersistentDataPath, "Download", "");
        // Transfers' time limits are counted by the frame; the workers that start them are not on it.
        RequestDeadlines.Of(World);
        // A kill during an earlier install is mended before any script looks at the packs.
        try { PackInstaller.Recover(_writableRoot, _downloadRoot, World.Logger); }
        catch (Exception ex) { World.Logger.Write(LogType.Error, "Subpack recovery failed: " + ex.Message); }
    }

    protected override void OnDestroy()
    {
        NetDownLoad[] running;
        lock (locker) running = _running.ToArray();
        foreach (var t in running) t.Request?.Abort();
        lock (locker)
        {
            foreach (var t in netDownLoadTasks.Values) t.ReleaseFunction();
            netDownLoadTasks.Clear();
            doTasks.Clear();
            actList.Clear(r => { if (r.Final) r.Function?.Release(); });
        }
        base.OnDestroy();
    }

    /// <summary>Sets the parallel-load limit, then lists the installed packs.</summary>
    public void Init(int maxTaskCount)
    {
        MAX_TASK_COUNT = maxTaskCount;
        ListSubpack();
    }

    // ---- the frame ----

    protected override void Update()
    {
        DeliverReports();
        StartWaiting(World.Time.DeltaTime);
    }

    // Reports that main-thread jobs queued during this frame's routines reach the scripts in the same frame.
    protected override void LateUpdate() => DeliverReports();

    /// <summary>Queues a report of a main-thread job (see <see cref="LoadJob"/>); delivered in order with all others.</summary>
    internal void Post(LuaFunction? function, LoadReport? report, bool final) =>
        actList.Enqueue(new Report { Function = function, Value = report, Final = final });

    private void DeliverReports()
    {
        Report[] batch;
        lock (locker)
        {
            batch = actList.TakeAll();
            if (batch.Length == 0) return;
            foreach (var r in batch) if (r.Task is { } t && ReferenceEquals(t.PendingProgress, r)) t.PendingProgress = null;
        }
        foreach (var r in batch)
        {
            try { Deliver(r); }
            catch (LuaException ex) { World.Logger.Exception(ex); }
        }
    }

    private void Deliver(Report r)
    {
        if (r.Task is null)
        {
            try { if (r.Value is { } value) CallScript(r.Function, value); }
            finally { if (r.Final) r.Function?.Release(); }
            return;
        }
        r.Always?.Invoke();
        bool registered;
        lock (locker) registered = IsRegistered(r.Task);
        if (!registered) return;
        if (r.Value is { } report) CallScript(r.Task.luafunc, report);
        if (r.Removes)
        {
            lock (locker)
            {
                if (!IsRegistered(r.Task)) return;
                netDownLoadTasks.Remove(r.Task.uri);
                doTasks.Remove(r.Task.uri);
            }
            r.Task.ReleaseFunction();
        }
    }

    private void StartWaiting(float frameSeconds)
    {
        NetDownLoad? start = null;
        lock (locker)
        {
            if (doTasks.Count == 0) return;
            if (doTasks.Count >= MAX_TASK_COUNT)
            {
                curTasksTime += frameSeconds;
                if (curTasksTime <= doTasksTime) return;
            }
            // One writer per partial file: a task whose file an earlier job holds keeps waiting.
            string? uri = doTasks.FirstOrDefault(u => !netDownLoadTasks.TryGetValue(u, out var t) || !_busyPartials.Contains(t.tempPath));
            if (uri is null) return;
            if (doTasks.Count >= MAX_TASK_COUNT) curTasksTime = 0;
            doTasks.Remove(uri);
            if (netDownLoadTasks.TryGetValue(uri, out var task))
            {
                start = task;
                _busyPartials.Add(task.tempPath);
                _running.Add(task);
            }
        }
        if (start is not null) StartJob(start);
    }

    // Holds locker.
    private bool IsRegistered(NetDownLoad t) => netDownLoadTasks.TryGetValue(t.uri, out var now) && ReferenceEquals(now, t);

    // The one place where a report becomes the values a script function is called with.
    internal static void CallScript(LuaFunction? f, LoadReport report)
    {
        if (f is null || !f.IsAlive) return;
        var v = report.ToScriptValues();
        switch (v.Length)
        {
            case 0: f.Call(); break;
            case 1: f.Call(v[0]); break;
            case 2: f.Call(v[0], v[1]); break;
            case 3: f.Call(v[0], v[1], v[2]); break;
            default: f.Call(v[0], v[1], v[2], v[3]); break;
        }
    }

    /// <summary>Calls <paramref name="f"/> once with <paramref name="report"/> and lets it go.</summary>
    internal static void CallOnce(LuaFunction? f, LoadReport report)
    {
        try { CallScript(f, report); }
        finally { f?.Release(); }
    }

    // ---- test views ----

    internal int WaitingCount { get { lock (locker) return doTasks.Count; } }
    internal int RegisteredCount { get { lock (locker) return netDownLoadTasks.Count; } }
    internal int RunningCount { get { lock (locker) return _running.Count; } }
    internal string WritableRoot => _writableRoot;
    internal string DownloadRoot => _downloadRoot;
}
