// Entry point of the showcase: one page of widget samples in the desktop host. After a window run
// with --screenshot the page checks the pixels it knows and the exit status says whether they
// matched. `check-image` is the window test's check of any screenshot.
using Orchard.Desktop;
using Orchard.Showcase;

static int Usage(string? error)
{
    if (error is not null) Console.Error.WriteLine("error: " + error);
    var w = error is null ? Console.Out : Console.Error;
    w.WriteLine("usage: Orchard.Showcase [PAGE] [options]   open a page (default: " + ShowcasePages.Default.Name + ")");
    w.WriteLine("       Orchard.Showcase check-image FILE [X,Y=RRGGBB ...]   exit 0 when FILE is a picture with content (and those pixels)");
    w.WriteLine("       Orchard.Showcase checked-pages   the pages that check their screenshot, one \"NAME FRAMES [OPTIONS]\" a line");
    w.WriteLine("pages:");
    foreach (var p in ShowcasePages.All) w.WriteLine($"  {p.Name,-22}  {p.Summary}");
    w.WriteLine("""
        options:
          --frames N              stop after N frames
          --screenshot FILE       save the last frame as PNG and check the page's known pixels
          --data-dir DIR          persistent data directory
          --content DIR           packaged content for pages on the booted shell (default: the repository's .orchard/content)
          --size WxH              window size (default 1280x720)
          --headless              run without a window
          --stats                 print frame statistics
        """);
    return error is null ? 0 : 2;
}

if (args.Length > 0 && args[0] is "--help" or "-h" or "help") return Usage(null);

if (args.Length > 0 && args[0] == "check-image")
{
    if (args.Length < 2) return Usage("check-image needs a file.");
    return ImageCheck.Run(args[1], args[2..]);
}

if (args.Length > 0 && args[0] == "checked-pages")
{
    foreach (var p in ShowcasePages.All.Where(p => p.Check is not null)) Console.WriteLine($"{p.Name} {p.CheckFrames} {p.CheckArgs}".TrimEnd());
    return 0;
}

// The page comes first, before the options the game program shares.
string name = ShowcasePages.Default.Name;
if (args.Length > 0 && !args[0].StartsWith('-')) { name = args[0]; args = args[1..]; }
DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException ex) { return Usage(ex.Message); }
var page = ShowcasePages.Find(name);
if (page is null) return Usage($"There is no page '{name}'.");
if (page.OnShell is not null && options.ContentDir is null)
{
    // A page on the booted shell runs the sample content the way ./orchard run packs it.
    string? packed = StartupCheck.RepositoryRoot() is { } repo ? Path.Combine(repo, ".orchard", "content") : null;
    if (packed is null || !Directory.Exists(packed)) return Usage($"The page '{page.Name}' runs the sample content: pack it with ./orchard pack, or pass --content DIR.");
    options.ContentDir = packed;
}

IHostBackend backend;
try { backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(options.Width, options.Height, "Orchard Reels showcase"); }
catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
{
    Console.Error.WriteLine("error: " + ex.Message + " Try --headless.");
    return 1;
}

int status;
var setup = page.OnShell is { } onShell ? new RunSetup { Started = run => ShellPage.StartAfterBoot(run, onShell, page.Background) } : null;
using (var host = new GameHost(options, backend, setup))
{
    if (page.Build is { } build) host.World.Scenes.Register(0, "Showcase " + page.Name, build);
    status = host.Run();
}
if (status == 0 && options.Screenshot is not null && !options.Headless && page.Check is not null)
    status = page.Check(options.Screenshot);
return status;
