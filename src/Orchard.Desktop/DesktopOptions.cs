// Command-line options of the desktop program.
using System.Globalization;

namespace Orchard.Desktop;

public sealed class DesktopOptions
{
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

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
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
                default:
                    if (a.StartsWith('-')) throw new ArgumentException($"unknown option {a}.");
                    throw new ArgumentException($"unexpected word \"{a}\".");
            }
        }
        if (o.ContentDir is not null && !o.Help && !Directory.Exists(o.ContentDir))
            throw new ArgumentException($"--content: no such folder {Path.GetFullPath(o.ContentDir)}.");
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
