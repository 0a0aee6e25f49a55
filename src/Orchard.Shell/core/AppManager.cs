// The manager of boot, first-run extraction and lifecycle forwarding.
using System.Collections;
using System.Text.Json;
using Extension;
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

/// <summary>
/// Decides once per process whether the packaged content must be unpacked first, then starts the
/// resource manager and the scripts ("Version.OnLaunch"), forwards pause, resume, the back key and
/// shutdown to them, and lets them drive the start-up screens through the bus.
/// </summary>
[LuaExport]
public class AppManager : Manager
{
    /// <summary>The zip reader's code page for entry names: UTF-8.</summary>
    [LuaHide] public const int EntryNameCodePage = 65001;

    /// <summary>Seconds of game time between two looks at the extraction worker.</summary>
    [LuaHide] public const float PollSeconds = 0.05f;

    private const string ExtractingText = "正在解压游戏资源...不需要消耗流量";
    private const string ExtractedText = "游戏资源解压完成";
    private const string FailedText = "游戏资源加载失败...";
    private const string TempArchiveName = "__TEMP";

    /// <summary>
    /// Deletes the copy of the packaged archive that an interrupted first run left in the writable
    /// root under <paramref name="dataDir"/>: it is only ever a partial working copy, and on a full
    /// disk it would hold the space every later start needs.
    /// </summary>
    [LuaHide]
    public static void RemoveLeftoverArchiveCopy(string dataDir)
    {
        string copy = Path.Combine(dataDir, Orchard.Engine.ContentLayout.ImageFolder, TempArchiveName);
        try { if (File.Exists(copy)) File.Delete(copy); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    // errno of a full disk, in the low bits of an IOException's HResult.
    private const int NoSpaceErrno = 28;

    /// <summary>
    /// The one-line reason for a first run that could not be written: a full disk names the space
    /// the content needs (the archive's copy and its unpacked files) and what is free, since
    /// repacking would not help.
    /// </summary>
    internal static string? DiskFullReason(string resPath, string archive, long unpackedBytes, Exception? cause)
    {
        long archiveBytes = 0, free = -1;
        try { archiveBytes = new FileInfo(archive).Length; } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        try { free = new DriveInfo(Path.GetFullPath(resPath)).AvailableFreeSpace; } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
        long needed = archiveBytes + Math.Max(0, unpackedBytes);
        bool full = cause is IOException io && (io.HResult & 0xFFFF) == NoSpaceErrno || (free >= 0 && free < needed);
        if (!full) return null;
        return $"The disk holding {resPath} is full: the first start needs about {XUtils.FormatSize(needed)} for the content and {(free >= 0 ? XUtils.FormatSize(free) : "too little")} is free. Free some space (or pass another --data-dir) and start again.";
    }
    private const string TempRecordDir = "__FileTEMP";

    /// <summary>
    /// Test only: when this environment variable is "1", the extraction worker stops before it
    /// unpacks anything (after logging <see cref="ExtractionPausedText"/>) until
    /// <see cref="ResumeExtraction"/>, so a test can end the process mid-extraction at a known point.
    /// </summary>
    [LuaHide] public const string PauseExtractionVariable = "ORCHARD_TEST_PAUSE_EXTRACTION";

    /// <summary>The line logged when the test-only pause point holds the extraction.</summary>
    [LuaHide] public const string ExtractionPausedText = "Extraction paused (test only)";

    private bool _initialize;
    private int _buildVersion;
    private int _lastBuildVersion;
    private readonly string _prefKey;
    private Task? _worker;
    private readonly ManualResetEventSlim _extractionGate = new(true);

    [LuaHide] public AppManager()
    {
        _prefKey = NativeCall.GetPackageName() + ".resver";
    }

    /// <summary>True once "Version.OnLaunch" has been called; lifecycle forwarding is off before.</summary>
    [LuaHide] public bool IsInitialized => _initialize;
    [LuaHide] public int BuildVersion => _buildVersion;
    [LuaHide] public int LastBuildVersion => _lastBuildVersion;
    [LuaHide] public string PrefKey => _prefKey;
    /// <summary>The work started by the last <see cref="DoTheadWork"/> call; it ends when the thread does.</summary>
    [LuaHide] public Task? Worker => _worker;

    /// <summary>Test only: holds the next extraction before it unpacks, until <see cref="ResumeExtraction"/>.</summary>
    [LuaHide]
    public bool PauseExtraction
    {
        get => !_extractionGate.IsSet;
        set { if (value) _extractionGate.Reset(); else _extractionGate.Set(); }
    }

    /// <summary>Test only: lets a paused extraction go on.</summary>
    [LuaHide] public void ResumeExtraction() => _extractionGate.Set();

    /// <summary>Raised when the boot routine stops on an error (the error is logged too).</summary>
    [LuaHide] public Action<Exception>? BootFailed { get; set; }

    protected override void Awake()
    {
        World.Scenes.KeepAcrossScenes(SceneObject);
        World.Application.TargetFrameRate = 60;
        World.Screen.SleepTimeout = ScreenInfo.NeverSleep;
        // The archive reader used by the extraction takes its default code page from here.
#pragma warning disable CS0618
        ICSharpCode.SharpZipLib.Zip.ZipStrings.CodePage = EntryNameCodePage;
#pragma warning restore CS0618
        _initialize = false;
        if (Environment.GetEnvironmentVariable(PauseExtractionVariable) == "1") PauseExtraction = true;
        _buildVersion = ParseBuildNumber(NativeCall.GetVersionCode());
        _lastBuildVersion = World.Preferences.GetInt(_prefKey, 0);
    }

    protected override void Start() => CheckGameResource();

    protected override void Update()
    {
        var input = World.Input;
        if (input.AnyKeyDown && input.GetKeyDown(KeyCode.Escape) && !Orchard.Shell.Debug.DebugGui.HasKeyboard(World))
            luaMgr?.CallLua("Game.OnKeyboard", (int)KeyCode.Escape);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!_initialize) return;
        SdkManager.TrackScene(Sdk.SceneData.Home, paused ? "Pause" : "Resume");
        luaMgr?.CallLua(paused ? "Game.OnPause" : "Game.OnResume");
    }

    protected override void OnDestroy()
    {
        var lua = luaMgr;
        if (lua is null || lua.lua is null) return;
        try { lua.CallLua("Game.OnDestroy"); }
        catch (LuaException ex) { Log.Error(ex.FullText); }
        finally { lua.Close(); }
    }

    // ---- boot ----

    /// <summary>Extracts the packaged content first when this build has not unpacked it yet; otherwise starts the game.</summary>
    [LuaHide]
    public void CheckGameResource()
    {
        string manifest = Path.Combine(XUtils.WritablePath(), ConstMap.ProjectManifest);
        if (_lastBuildVersion >= _buildVersion && File.Exists(manifest)) StartBoot(StartGameApp());
        else StartBoot(ExtractResource());
    }

    /// <summary>Stores the build number, reads the bundle manifest, starts the scripts and calls "Version.OnLaunch".</summary>
    [LuaHide]
    public IEnumerator StartGameApp()
    {
        World.Preferences.SetInt(_prefKey, _buildVersion);
        resMgr?.Initialize();
        yield return WaitForEndOfFrame.Instance;
        var lua = luaMgr ?? throw new InvalidOperationException("The script host is missing.");
        lua.StartLua();
        try { lua.DoFile("Version"); }
        catch (LuaException ex) { throw ScriptBootError("The entry script Version.lua did not load.", ex); }
        var launch = lua.lua?.GetFunction("Version.OnLaunch")
            ?? throw ScriptBootError("The entry script Version.lua defines no Version.OnLaunch function.", null);
        launch.Release();
        try { lua.CallLua("Version.OnLaunch"); }
        catch (LuaException ex) { throw ScriptBootError("Version.OnLaunch raised an error.", ex); }
        _initialize = true;
        if (AppConfig.IsDebug) Log.Info("Version.OnLaunch called");
        NativeCall.Create(SceneObject);
    }

    /// <summary>Re-reads the bundle manifest and runs "Version" again after a content update.</summary>
    public void Reload() => StartBoot(postReload());

    private IEnumerator postReload()
    {
        resMgr?.Initialize();
        yield return WaitForEndOfFrame.Instance;
        var lua = luaMgr ?? throw new InvalidOperationException("The script host is missing.");
        lua.DoFile("Version");
        lua.CallLua("Version.OnVersion");
    }

    public void OnGameReady() => messager?.Broadcast(AppEvent.HideLoadingBar, "", 1.0f);

    /// <summary>Starts <paramref name="work"/> on a dedicated thread of the world's scheduler, kept in <see cref="Worker"/>.</summary>
    [LuaHide]
    public void DoTheadWork(Action work)
    {
        var world = World;
        // The thread works for this game: its storage roots and log are the world's.
        _worker = world.Scheduler.StartThread("Orchard extraction", () =>
        {
            using var _ = world.Enter();
            work();
        });
    }

    // The worker's last step; a failure of the work itself was already turned into its state.
    private void WaitForWorker()
    {
        try { _worker?.Wait(); }
        catch (AggregateException ex) { Log.Exception(ex.InnerException ?? ex); }
    }

    // A script fault is mended at its source; a damaged unpacked copy by unpacking again. The
    // script's own message and traceback follow on the next lines.
    private BootException ScriptBootError(string what, LuaException? inner)
        => new(what + $" Fix the script and repack with ./orchard pack, or delete the data directory {World.Application.PersistentDataPath} to unpack it again."
               + (inner is null ? "" : "\n" + inner.FullText), inner);

    /// <summary>Waits for the extraction worker, when one runs, so the process never ends with half the files written.</summary>
    [LuaHide]
    public void WaitForExtraction()
    {
        if (_worker is not { IsCompleted: false }) return;
        Log.Info("Waiting for the extraction to finish before stopping.");
        WaitForWorker();
    }

    // The boot routines stop at their first error; it is logged and reported, and the game stays where it is.
    private void StartBoot(IEnumerator body) => StartRoutine(Guarded(body));

    private IEnumerator Guarded(IEnumerator body)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception ex)
            {
                if (ex is LuaException lex) Log.Error(lex.FullText);
                else if (ex is BootException) Log.Error(ex.Message);
                else Log.Exception(ex);
                BootFailed?.Invoke(ex);
                yield break;
            }
            if (current is IEnumerator nested) { yield return Guarded(nested); continue; }
            yield return current;
        }
    }

    // ---- broadcasts for the scripts ----

    public void Broadcast(string key) => messager?.Broadcast(key);
    public void BroadcastS(string key, string data) => messager?.Broadcast(key, data);
    public void BroadcastSF(string key, string data1, float data2) => messager?.Broadcast(key, data1, data2);
    public void BroadcastFloat(string key, float data1, float data2, float data3) => messager?.Broadcast(key, data1, data2, data3);

    public void BroadcastString(string key, string data1, string data2, string data3) => messager?.Broadcast(key, data1, data2, data3);

    // ---- first-run extraction ----

    /// <summary>What the extraction worker shares with the polling routine.</summary>
    internal sealed class ExtractWork
    {
        public required string resPath;
        public required string resfile;
        /// <summary>The archive is a working copy of the packaged one, deleted when done.</summary>
        public bool ownsArchive;
        public long curSize;
        public int state;

        public long CurrentSize => Interlocked.Read(ref curSize);
        public int State => Volatile.Read(ref state);
    }

    /// <summary>
    /// Unpacks the packaged archive on a worker thread while the loading bar shows progress every
    /// 0.05 s, and on success starts the game. Where packaged files are plain files the worker reads
    /// the archive where it lies; only packaged content that is no plain file (inside a phone's
    /// package) is first copied into the writable root. Either way no frame waits on the bytes.
    /// </summary>
    [LuaHide]
    public IEnumerator ExtractResource()
    {
        World.Preferences.DeleteKey(_prefKey);
        // A kill during the unpacking must find the record gone at the next start.
        World.Preferences.Save();
        string resPath = XUtils.WritablePath();
        Directory.CreateDirectory(resPath);
        bool inPlace = World.Application.Platform != PlatformCodes.Android;
        var work = new ExtractWork
        {
            resPath = resPath,
            resfile = inPlace ? XUtils.AssetsBundleFile() : Path.Combine(resPath, TempArchiveName),
            ownsArchive = !inPlace,
        };
        string leftover = Path.Combine(resPath, TempArchiveName);
        if (File.Exists(leftover)) File.Delete(leftover);

        string msg = UITextUtils.Get(ExtractingText);
        Note(msg);
        messager?.Broadcast(AppEvent.ShowLoadingBar, msg, 0.0f);

        Exception? copyError = null;
        if (!inPlace) yield return CopyPackaged(XUtils.AssetsBundleFile(), work.resfile, e => copyError = e);
        else if (!File.Exists(work.resfile)) copyError = new FileNotFoundException("the file does not exist", work.resfile);
        if (copyError is not null)
        {
            // Nothing to unpack: the same outcome as an archive that does not unpack. The partial
            // copy goes, so it holds no space.
            if (work.ownsArchive)
                try { File.Delete(work.resfile); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            Note(UITextUtils.Get(FailedText));
            messager?.Broadcast(AppEvent.ShowLoadingBar, UITextUtils.Get(FailedText), 0.0f);
            string reason = DiskFullReason(resPath, XUtils.AssetsBundleFile(), ArchiveTotal(XUtils.AssetsBundleFile()), copyError)
                ?? $"the packaged archive {XUtils.AssetsBundleFile()} could not be {(inPlace ? "read" : "copied")} ({copyError.Message}). Repack with ./orchard pack.";
            throw new BootException(ZipFileUtility.DecompressErrorPrefix + reason, copyError);
        }

        work.state = 0;
        work.curSize = 0;
        DoTheadWork(() =>
        {
            if (!_extractionGate.IsSet)
            {
                Log.Info(ExtractionPausedText);
                _extractionGate.Wait();
            }
            bool ok = ZipFileUtility.DecompressSize(work.resfile, work.resPath, ref work.curSize);
            // Release ordering: the unpacked files are all written before the state is seen.
            Volatile.Write(ref work.state, ok ? 1 : 2);
            if (!work.ownsArchive) return;
            try { File.Delete(work.resfile); }
            catch (IOException ex) { Log.Warning("The temporary archive could not be deleted: " + ex.Message); }
            catch (UnauthorizedAccessException ex) { Log.Warning("The temporary archive could not be deleted: " + ex.Message); }
        });

        long totalSize = 0;
        Exception? recordError = null;
        string recordDir = Path.Combine(resPath, TempRecordDir);
        string recordCopy = Path.Combine(recordDir, "assetsbundle.manifest");
        try
        {
            Directory.CreateDirectory(recordDir);
            if (File.Exists(recordCopy)) File.Delete(recordCopy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { recordError = ex; }
        if (recordError is null) yield return CopyPackaged(XUtils.AssetsBundleManifestFile(), recordCopy, e => recordError = e);
        if (recordError is null)
        {
            try { totalSize = ReadSizeRecord(recordCopy); }
            catch (Exception ex) { recordError = ex; }
        }

        if (recordError is not null)
        {
            // The record only feeds the progress bar: the archive's own directory gives the same total.
            totalSize = ArchiveTotal(work.resfile);
            Log.Warning($"The packaged size record {XUtils.AssetsBundleManifestFile()} could not be read ({recordError.Message}); the progress total is taken from the archive instead.");
        }
        float value = 0f;
        float fTotalSize = totalSize;

        var poll = new WaitSeconds(PollSeconds);
        while (work.State == 0)
        {
            long cur = work.CurrentSize;
            if (totalSize >= 1 && cur <= totalSize)
            {
                value = cur / fTotalSize;
                messager?.Broadcast(AppEvent.ShowLoadingBar, msg, value);
            }
            else if (value < 0.9f)
            {
                value += 0.005f;
                messager?.Broadcast(AppEvent.ShowLoadingBar, msg, value);
            }
            yield return poll;
        }
        // Its last step is the deletion of the temporary archive.
        WaitForWorker();

        if (work.State == 1)
        {
            msg = UITextUtils.Get(ExtractedText);
            Note(msg);
            messager?.Broadcast(AppEvent.ShowLoadingBar, msg, 1.0f);
            yield return StartGameApp();
        }
        else
        {
            msg = UITextUtils.Get(FailedText);
            Note(msg);
            messager?.Broadcast(AppEvent.ShowLoadingBar, msg, value);
            throw new BootException(DiskFullReason(resPath, XUtils.AssetsBundleFile(), totalSize, null)
                ?? $"The packaged archive {XUtils.AssetsBundleFile()} did not unpack into {resPath} (the reason is logged above). Repack with ./orchard pack.", null);
        }
    }

    /// <summary>The sum of the uncompressed sizes in the archive's directory; 0 when it cannot be read (progress then creeps).</summary>
    internal static long ArchiveTotal(string archive)
    {
        try
        {
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(new FileStream(archive, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            long total = 0;
            foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry e in zip) if (e.IsFile && e.Size > 0) total += e.Size;
            return total;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ICSharpCode.SharpZipLib.SharpZipBaseException) { return 0; }
    }

    // Each label change of the extraction, in debug builds (the start-up flow is followed in the log).
    private static void Note(string label)
    {
        if (AppConfig.IsDebug) Log.Info("Loading label: " + label);
    }

    /// <summary>The "size" member of the encrypted size record.</summary>
    internal static long ReadSizeRecord(string path)
    {
        string text;
        using (var reader = new StreamReader(path)) text = reader.ReadToEnd();
        string plain = Encryption.AESDecrypt(text, AppConfig.ResAesKey, AppConfig.ResAesVec)
            ?? throw new InvalidDataException("the record does not decrypt");
        using var doc = JsonDocument.Parse(plain);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("size", out var size))
            throw new InvalidDataException("the record has no \"size\"");
        return size.GetInt64();
    }

    // Android keeps packaged files inside the package, readable only through a web request;
    // everywhere else they are plain files.
    private IEnumerator CopyPackaged(string source, string target, Action<Exception>? onError = null)
    {
        if (World.Application.Platform == PlatformCodes.Android)
        {
            using var request = WebRequest.Get(source);
            request.Send();
            yield return new WaitUntil(() => request.IsDone);
            try { File.WriteAllBytes(target, request.GetData()); }
            catch (Exception ex) when (onError is not null && ex is IOException or UnauthorizedAccessException) { onError(ex); }
            yield break;
        }
        try { File.Copy(source, target, true); }
        catch (Exception ex) when (onError is not null && ex is IOException or UnauthorizedAccessException) { onError(ex); }
    }

    private static int ParseBuildNumber(string text)
        => int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n)
            ? n
            : throw new InvalidOperationException($"The native version code \"{text}\" is not a whole number.");
}

/// <summary>A boot that cannot go on: the message names the file at fault and what to do.</summary>
public sealed class BootException(string message, Exception? inner) : Exception(message, inner);
