// The desktop stand-in for the phone's native side: the activity, its management object and the
// image sub-manager, answering the method names the native bridge calls.
//
// Answers that a phone gives later arrive the same way here: on a later frame, on the main thread,
// through an engine message to the manager root object (SMS and mail) or a "Native." script call:
//   Native.OnImageSelected(json)  camera and gallery: {"source":"camera"|"gallery","path":FILE,"fixedSize":BOOL}
//                                 or {"source":...,"error":"no picture"} when the picture folder has none;
//                                 the picture is the first .png/.jpg/.jpeg of the folder in name order
//   Native.OnDatePicked(json)     {"year":Y,"month":M,"day":D}: the date the request names, else today
//   Native.OnTimePicked(json)     {"hour":H,"minute":M}: the time the request names, else now
//   OnSendSmsResp / OnSendMailResp  {"code":0,"file":OUTBOX_FILE}, after the message is written to the outbox
using System.Globalization;
using System.Text;
using System.Text.Json;
using Extension;
using Framework;
using Orchard.Engine;

namespace Orchard.Desktop.Native;

public sealed class DesktopActivity : INativeObject
{
    /// <summary>Name of the first scene's manager root object, to which answers are sent.</summary>
    public const string ManagerRootName = "AppSystem";
    public const string DeviceIdKey = "desktop.device_id";
    /// <summary>The digest of the packaged archive the reported build number stands for.</summary>
    public const string ContentDigestKey = "desktop.content_digest";
    /// <summary>The build number reported for that content.</summary>
    public const string ContentBuildKey = "desktop.content_build";
    /// <summary>Length and modification time of the archive when its digest was taken: an unchanged file is not read again.</summary>
    public const string ContentStampKey = "desktop.content_stamp";

    private readonly World _world;
    private readonly DesktopManagement _management;
    private string _schemeData;
    private int _outboxCounter;

    public DesktopActivity(World world, string? deepLink, string picturesDir, string outboxDir)
    {
        _world = world;
        _schemeData = deepLink ?? "";
        PicturesDir = picturesDir;
        OutboxDir = outboxDir;
        _management = new DesktopManagement(this);
    }

    /// <summary>The folder camera and gallery pick their picture from.</summary>
    public string PicturesDir { get; }
    /// <summary>The folder SMS and mail are written to.</summary>
    public string OutboxDir { get; }

    /// <summary>Makes this the native bridge's activity in its world's shell.</summary>
    public void Install() => Framework.ShellContext.Of(_world).NativeActivity = () => this;

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "_getUUID": return DeviceId();
            case "_getChannelId":
                // The channel setting names the distribution channel; a non-numeric name is channel 0.
                return int.TryParse(BuildSettings.Current.ChannelId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int ch) ? ch : 0;
            case "_getGAID": return "";
            case "_getIMSI": return "";
            case "_getVersionName": return BuildSettings.Current.VersionName;
            case "_getVersionCode": return ContentBuild().ToString(CultureInfo.InvariantCulture);
            case "_getPackageName": return AppConfig.PackageName;
            case "_setClipboard": _world.Clipboard.Text = Arg(args, 0, method); return null;
            case "_getClipboard": return _world.Clipboard.Text;
            case "_getSchemeData": return _schemeData;
            case "_clearSchemeData": _schemeData = ""; return null;
            case "_showDatepicker": AnswerScript("OnDatePicked", PickDate(Arg(args, 0, method))); return null;
            case "_showTimepicker": AnswerScript("OnTimePicked", PickTime(Arg(args, 0, method))); return null;
            case "_sendSMS":
            {
                string file = WriteOutbox("sms", $"To: {Arg(args, 1, method)}\n\n{Arg(args, 0, method)}\n");
                AnswerRoot("OnSendSmsResp", Sent(file));
                return null;
            }
            case "_sendMail":
            {
                string file = WriteOutbox("mail", $"To: {Arg(args, 2, method)}\nSubject: {Arg(args, 0, method)}\n\n{Arg(args, 1, method)}\n");
                AnswerRoot("OnSendMailResp", Sent(file));
                return null;
            }
            case "_sendMailWithAttachment":
            {
                string file = WriteOutbox("mail", $"To: {Arg(args, 3, method)}\nSubject: {Arg(args, 0, method)}\nAttachment: {Arg(args, 2, method)}\n\n{Arg(args, 1, method)}\n");
                AnswerRoot("OnSendMailResp", Sent(file));
                return null;
            }
            case "_getManagement": return _management;
            default: throw new MissingMethodException($"The desktop native side has no method {method}.");
        }
    }

    private int? _contentBuild;

    /// <summary>
    /// On a phone new content arrives as an app update with a higher build number. Here a repack is
    /// that update: the packaged archive's digest is kept beside the number reported for it, and
    /// content that differs from the stored digest gets a number above both that one and the one
    /// the boot last installed, so the boot unpacks it again; the same content keeps its number.
    /// </summary>
    public int ContentBuild()
    {
        if (_contentBuild is { } known) return known;
        int configured = BuildSettings.Current.VersionCode;
        var prefs = _world.Preferences;
        int stored = prefs.GetInt(ContentBuildKey, 0);
        var archive = new FileInfo(XUtils.AssetsBundleFile());
        if (!archive.Exists) return (_contentBuild = configured).Value; // nothing packaged: the boot reports that itself
        string stamp = archive.Length.ToString(CultureInfo.InvariantCulture) + ":" + archive.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
        string storedDigest = prefs.GetString(ContentDigestKey, "");
        if (prefs.GetString(ContentStampKey, "") == stamp && stored >= configured) return (_contentBuild = stored).Value;
        int installed = prefs.GetInt(AppConfig.PackageName + ".resver", 0);
        if (storedDigest.Length == 0)
        {
            // Nothing to compare with (a fresh data directory): the number does not depend on the
            // digest, so the archive is hashed off the main thread, for the next repack to compare.
            int first = Math.Max(configured, Math.Max(stored, installed) + 1);
            prefs.SetString(ContentStampKey, stamp);
            prefs.SetInt(ContentBuildKey, first);
            prefs.Save();
            var world = _world;
            string path = archive.FullName;
            // Queued from the first frame, so the scene load leaves the world as it found it. The
            // worker saves the digest itself: a save syncs the file, which waits behind the
            // unpacking's writes, and no frame should wait with it.
            world.Dispatcher.Post(() => world.Scheduler.Run(() =>
            {
                if (ArchiveDigest(path) is not { } d) return;
                // A repack meanwhile has its own stamp: this digest belongs to the old file.
                if (prefs.GetString(ContentStampKey, "") != stamp) return;
                prefs.SetString(ContentDigestKey, d);
                try { prefs.Save(); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }));
            return (_contentBuild = first).Value;
        }
        string? digest = ArchiveDigest(archive.FullName);
        if (digest is null) return (_contentBuild = configured).Value;
        if (storedDigest == digest && stored >= configured)
        {
            prefs.SetString(ContentStampKey, stamp);
            prefs.Save();
            return (_contentBuild = stored).Value;
        }
        int build = Math.Max(configured, Math.Max(stored, installed) + 1);
        prefs.SetString(ContentDigestKey, digest);
        prefs.SetString(ContentStampKey, stamp);
        prefs.SetInt(ContentBuildKey, build);
        prefs.Save();
        return (_contentBuild = build).Value;
    }

    private static string? ArchiveDigest(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(stream));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private string DeviceId()
    {
        var prefs = _world.Preferences;
        string id = prefs.GetString(DeviceIdKey, "");
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        prefs.SetString(DeviceIdKey, id);
        prefs.Save();
        return id;
    }

    private static string Arg(object?[] args, int index, string method)
    {
        if (index >= args.Length) throw new ArgumentException($"{method} needs {index + 1} arguments.");
        return args[index] switch
        {
            string s => s,
            null => "",
            var v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
        };
    }

    // ---- answers, always on a later frame ----

    internal void AnswerScript(string function, string payload)
        => _world.Dispatcher.Post(() => NativeCall.CallLua(function, payload));

    private void AnswerRoot(string method, string payload)
        => _world.Dispatcher.Post(() =>
        {
            var root = _world.Scenes.Find(ManagerRootName);
            if (root is null) { Log.Warning($"No {ManagerRootName} object received {method}."); return; }
            root.SendMessage(method, payload);
        });

    private static string Sent(string file) => JsonSerializer.Serialize(new { code = 0, file });

    private string WriteOutbox(string kind, string text)
    {
        Directory.CreateDirectory(OutboxDir);
        string name = $"{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref _outboxCounter):000}.txt";
        string path = Path.Combine(OutboxDir, name);
        AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text));
        return path;
    }

    // ---- pickers ----

    private static string PickDate(string json)
    {
        var now = DateTime.Now;
        int y = now.Year, m = now.Month, d = now.Day;
        if (TryRead(json, out var e))
        {
            y = Num(e, "year", y); m = Num(e, "month", m); d = Num(e, "day", d);
        }
        return JsonSerializer.Serialize(new { year = y, month = m, day = d });
    }

    private static string PickTime(string json)
    {
        var now = DateTime.Now;
        int h = now.Hour, min = now.Minute;
        if (TryRead(json, out var e)) { h = Num(e, "hour", h); min = Num(e, "minute", min); }
        return JsonSerializer.Serialize(new { hour = h, minute = min });
    }

    private static bool TryRead(string json, out JsonElement e)
    {
        e = default;
        try
        {
            using var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(json) ? "{}" : json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            e = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException) { return false; }
    }

    private static int Num(JsonElement e, string key, int fallback)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : fallback;

    // ---- pictures ----

    internal string PickPicture(string source, bool? fixedSize)
    {
        string? file = null;
        if (Directory.Exists(PicturesDir))
            file = Directory.EnumerateFiles(PicturesDir)
                .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg")
                .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
                .FirstOrDefault();
        if (file is null) return JsonSerializer.Serialize(new { source, error = "no picture" });
        return fixedSize is null
            ? JsonSerializer.Serialize(new { source, path = Path.GetFullPath(file) })
            : JsonSerializer.Serialize(new { source, path = Path.GetFullPath(file), fixedSize = fixedSize.Value });
    }
}

/// <summary>The activity's management object: hands out its sub-managers.</summary>
internal sealed class DesktopManagement : INativeObject
{
    private readonly DesktopImageManager _images;

    public DesktopManagement(DesktopActivity activity) { _images = new DesktopImageManager(activity); }

    public object? Call(string method, params object?[] args) => method switch
    {
        "_getImageManager" => _images,
        _ => throw new MissingMethodException($"The desktop management object has no method {method}."),
    };
}

/// <summary>Camera and gallery: a picture from the picture folder, answered to "Native.OnImageSelected".</summary>
internal sealed class DesktopImageManager : INativeObject
{
    private readonly DesktopActivity _activity;

    public DesktopImageManager(DesktopActivity activity) { _activity = activity; }

    public object? Call(string method, params object?[] args)
    {
        switch (method)
        {
            case "_openCamera":
                _activity.AnswerScript("OnImageSelected", _activity.PickPicture("camera", null));
                return null;
            case "_openImages":
                bool fixedSize = args.Length > 0 && args[0] is true;
                _activity.AnswerScript("OnImageSelected", _activity.PickPicture("gallery", fixedSize));
                return null;
            default:
                throw new MissingMethodException($"The desktop image manager has no method {method}.");
        }
    }
}
