// Command-line options of the desktop program.
using System.Globalization;

namespace Orchard.Desktop;

public sealed class DesktopOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public string? Screenshot { get; set; }
    public string? DataDir { get; set; }
    public string? ContentDir { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool PauseOnFocusLoss { get; set; }
    public bool Debug { get; set; }
    public bool Stats { get; set; }
    public bool Showcase { get; set; }
    public string? DeepLink { get; set; }
    /// <summary>The folder the desktop camera and gallery take their picture from (default: Pictures in the data directory).</summary>
    public string? PicturesDir { get; set; }
    /// <summary>The reachability the device reports to the game: 0 off, 1 mobile data, 2 local network (default).</summary>
    public int Network { get; set; } = Framework.NetworkReachability.LocalAreaNetwork;
    public List<string> Rest { get; } = new();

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
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                        throw new ArgumentException("--frames needs a whole number of frames.");
                    o.Frames = n;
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
                case "--showcase": o.Showcase = true; break;
                case "--deeplink": o.DeepLink = Next(); break;
                case "--pictures": o.PicturesDir = Next(); break;
                case "--network":
                    o.Network = Framework.NetworkReachability.Parse(Next()) ?? throw new ArgumentException("--network needs off, mobile or lan.");
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unknown option {a}.");
                    o.Rest.Add(a);
                    break;
            }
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
