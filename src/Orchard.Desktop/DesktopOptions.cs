// Command-line options of the desktop program and of its script command: one parser, so every
// option that makes sense for both is spelled and checked the same way.
using System.Globalization;

namespace Orchard.Desktop;

/// <summary>What a command line starts: the game, or one script file in the shell.</summary>
public enum RunKind { Game, Script }

public sealed class DesktopOptions
{
    public RunKind Kind { get; set; } = RunKind.Game;
    /// <summary>The script a script run executes (full path once parsed).</summary>
    public string? ScriptFile { get; set; }
    /// <summary>The script's own arguments (everything after <c>--</c>).</summary>
    public List<string> ScriptArgs { get; } = new();
    /// <summary>Seed of the world's random: the same seed repeats shakes and everything else drawn from it.</summary>
    public int? Seed { get; set; }
    /// <summary>Game seconds each frame advances, whatever the real time was.</summary>
    public double? FixedDt { get; set; }
    /// <summary>End the game run with the frame in which a print or log line holding this text appeared (status 1 when none did within --frames).</summary>
    public string? Until { get; set; }
    /// <summary>The screen's safe area in pixels from its bottom-left corner; null: the whole screen.</summary>
    public Orchard.Engine.Rect? SafeArea { get; set; }

    public bool Headless { get; set; }
    /// <summary>Headless frames as fast as the machine allows (tests and benchmarks), not paced at the frame rate.</summary>
    public bool Fast { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool PauseOnFocusLoss { get; set; }
    /// <summary>Pause as F9 does once this many frames have run (to check the paused screen).</summary>
    public int? PauseAt { get; set; }
    public bool Debug { get; set; }
    public bool Stats { get; set; }
    /// <summary>No sound, also with a window.</summary>
    public bool Mute { get; set; }
    public string? DeepLink { get; set; }
    /// <summary>The folder the desktop camera and gallery take their picture from (default: Pictures in the data directory).</summary>
    public string? PicturesDir { get; set; }
    /// <summary>Print the usage and stop.</summary>
    public bool Help { get; set; }
    /// <summary>Reachability the device reports (0, 1 or 2) instead of the machine's.</summary>
    public int? Network { get; set; }
    /// <summary>Language number the device reports instead of the process culture's.</summary>
    public int? Language { get; set; }
    /// <summary>Links the scripts open are only logged.</summary>
    public bool NoOpen { get; set; }
    /// <summary>The SDK stand-ins' settings file (default: sdk-mock.json in the data directory).</summary>
    public string? SdkMock { get; set; }
    /// <summary>The install referrer the stand-in reports (default: an organic install).</summary>
    public string? InstallReferrer { get; set; }

    // Options of a window run only; a script run is always headless and has nothing to show.
    private static readonly HashSet<string> s_windowOnly = new() { "--screenshot", "--pause-on-focus-loss", "--pause-at", "--stats" };

    public static DesktopOptions Parse(IReadOnlyList<string> args, RunKind kind = RunKind.Game)
    {
        var o = new DesktopOptions { Kind = kind };
        if (kind == RunKind.Script) o.Headless = true;
        bool safeAreaGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (kind == RunKind.Script)
            {
                if (a == "--")
                {
                    o.ScriptArgs.AddRange(args.Skip(i + 1));
                    break;
                }
                if (s_windowOnly.Contains(a)) throw new ArgumentException($"{a} does not apply to a script run (it has no window).");
                if (a == "--until") throw new ArgumentException("--until does not apply to a script run (the script quits when it is done).");
                if (!a.StartsWith('-') && a != "help")
                {
                    if (o.ScriptFile is not null) throw new ArgumentException($"unexpected word \"{a}\" (one script file only; its own arguments go after --)");
                    o.ScriptFile = a;
                    continue;
                }
            }
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--fast": o.Fast = true; break;
                case "--help" or "-h" or "help": o.Help = true; break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException("--frames needs a whole number.");
                    o.Frames = n;
                    break;
                case "--pause-at":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var at) || at < 0)
                        throw new ArgumentException("--pause-at needs a whole number.");
                    o.PauseAt = at;
                    break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--content": o.ContentDir = Next(); break;
                case "--size":
                {
                    var v = Next().Split('x', 'X');
                    if (v.Length != 2 || !int.TryParse(v[0], out var w) || !int.TryParse(v[1], out var h) || w < 16 || h < 16)
                        throw new ArgumentException("--size needs WIDTHxHEIGHT, for example 1280x720.");
                    o.Width = w;
                    o.Height = h;
                    break;
                }
                case "--pause-on-focus-loss": o.PauseOnFocusLoss = true; break;
                case "--debug": o.Debug = true; break;
                case "--stats": o.Stats = true; break;
                case "--mute": o.Mute = true; break;
                case "--deeplink": o.DeepLink = Next(); break;
                case "--pictures": o.PicturesDir = Next(); break;
                case "--sdk-mock": o.SdkMock = Next(); break;
                case "--install-referrer": o.InstallReferrer = Next(); break;
                case "--network":
                    o.Network = Framework.NetworkReachability.Parse(Next())
                        ?? throw new ArgumentException("--network needs 0 or off (not reachable), 1 or mobile (carrier), 2 or lan (local network).");
                    break;
                case "--language":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var lang) || lang < 0)
                        throw new ArgumentException("--language needs a language number, for example 10 (English) or 6 (Chinese).");
                    o.Language = lang;
                    break;
                case "--no-open": o.NoOpen = true; break;
                case "--until": o.Until = Next(); break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new ArgumentException("--seed needs a whole number.");
                    o.Seed = seed;
                    break;
                case "--fixed-dt":
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0 && dt <= 10))
                        throw new ArgumentException("--fixed-dt needs the seconds of one frame, above 0 and at most 10 (for example 0.0166667).");
                    o.FixedDt = dt;
                    break;
                case "--safe-area":
                {
                    var v = Next().Split(',');
                    var r = new int[4];
                    bool ok = v.Length == 4;
                    for (int k = 0; ok && k < 4; k++) ok = int.TryParse(v[k].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out r[k]);
                    if (!ok || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0)
                        throw new ArgumentException("--safe-area needs X,Y,WIDTH,HEIGHT in pixels, for example 0,0,1280,680.");
                    o.SafeArea = new Orchard.Engine.Rect(r[0], r[1], r[2], r[3]);
                    safeAreaGiven = true;
                    break;
                }
                default:
                    if (a.StartsWith('-')) throw new ArgumentException($"unknown option {a}.");
                    throw new ArgumentException($"unexpected word \"{a}\".");
            }
        }
        if (o.Help) return o;
        if (o.ContentDir is not null && !Directory.Exists(o.ContentDir))
            throw new ArgumentException($"--content: no such folder {Path.GetFullPath(o.ContentDir)}.");
        if (safeAreaGiven && o.SafeArea is { } area && (area.X + area.Width > o.Width || area.Y + area.Height > o.Height))
            throw new ArgumentException($"--safe-area {area.X},{area.Y},{area.Width},{area.Height} reaches outside the {o.Width}x{o.Height} screen.");
        // The headless renderer builds draw lists but no pixels: there is no frame to save.
        if (o.Headless && o.Screenshot is not null)
            throw new ArgumentException("--screenshot needs a window (a headless run draws no pixels); leave out --headless or --screenshot.");
        if (o.Until is not null && o.Frames is null) throw new ArgumentException("--until needs --frames N, the most frames to wait.");
        if (kind == RunKind.Script)
        {
            if (o.ScriptFile is null) throw new ArgumentException("a script file is needed");
            o.ScriptFile = Path.GetFullPath(o.ScriptFile);
            if (!File.Exists(o.ScriptFile)) throw new ArgumentException("no such file: " + o.ScriptFile);
        }
        return o;
    }

    /// <summary>The per-user data directory when none is given.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        if (OperatingSystem.IsWindows()) baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(baseDir, "OrchardReels");
    }
}
