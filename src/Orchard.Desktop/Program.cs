// Entry point: parses the command line, checks the environment, picks the window or headless
// backend and runs the game. Exit status: 0 done, 1 the game could not start or a script failed,
// 2 a command-line or environment error.
using Orchard.Desktop;

const string UsageText = """
    usage: Orchard.Desktop [options]                   run the game (a window unless --headless)
           Orchard.Desktop script FILE.lua [--frames N] [--fast] [options] [-- ARGS...]
                                                       run one script in the shell, headless, paced
                                                       at the game's frame rate (--fast: unpaced)
           Orchard.Desktop FILE.lua [ARGS...]          the same, as the standalone interpreter takes it
                                                       (content and data directory from the script
                                                       that started it)
           Orchard.Desktop api --out DIR               write the script API definition file and reference pages
           Orchard.Desktop --help | -h | help          this text

    options:
      --headless              run without a window, paced at the game's frame rate
      --fast                  with --headless or script: step frames as fast as the machine allows
      --frames N              stop after N frames
      --screenshot FILE       save the last frame as PNG (window only; the folder must exist
                              unless it is inside the data directory or the repository)
      --data-dir DIR          persistent data directory (preferences, logs, writable content)
      --content DIR           packaged content directory
      --size WxH              window size (default 1280x720)
      --pause-on-focus-loss   pause while the window is not focused
      --pause-at N            pause as F9 does after N frames (frames shown paused count toward --frames)
      --debug                 debug build behaviour (verbose log, console)
      --stats                 print frame statistics
      --mute                  no sound (headless runs are silent anyway)
      --deeplink TEXT         deep-link data the game was opened with
      --pictures DIR          folder the camera and gallery pick a picture from
      --sdk-mock FILE         settings of the outside-service stand-ins (default DATA/sdk-mock.json)
      --install-referrer TEXT install referrer the stand-in reports (default: organic)
      --network 0|1|2         reachability the device reports (0 or off: none, 1 or mobile: carrier,
                              2 or lan: local network; default: the machine's interfaces)
      --language N            language number the device reports (6 Chinese, 10 English)
      --no-open               only log the links the game opens
      --until TEXT            end with the frame in which a print or log line holds TEXT
                              (status 1 when none did within --frames, which it needs)
      --seed N                seed of the world's random (a run with the same seed repeats)
      --fixed-dt S            every frame advances the game clock by S seconds
      --safe-area X,Y,W,H     the screen's safe area in pixels from the bottom-left (default: all of it)
    script runs take every option above but --screenshot, --pause-on-focus-loss, --pause-at, --stats and --until.
    """;

static int UsageError(string error)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine("Run with --help for the usage.");
    return 2;
}

if (args.Length > 0 && args[0] == "script")
    return ScriptCommand.RunCommandLine(args[1..], standalone: false);
// As the standalone interpreter: a Lua file as the first word runs that script with the rest as its arguments.
if (args.Length > 0 && args[0].EndsWith(".lua", StringComparison.OrdinalIgnoreCase) && !args[0].StartsWith('-'))
    return ScriptCommand.RunCommandLine(args, standalone: true);

if (args.Length > 0 && args[0] == "webview-host")
    return Orchard.Desktop.Native.WebViewHost.Run(args[1..]);

if (args.Length > 0 && args[0] == "api")
{
    if (args.Length != 3 || args[1] != "--out") return UsageError("api needs --out DIR.");
    // the shell's exports register when its module initialiser runs
    System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Framework.AppSystem).Module.ModuleHandle);
    foreach (var file in Orchard.Lua.LuaApiWriter.Write(args[2], Orchard.Lua.LuaClassRegistry.Snapshot(), Framework.LuaManager.WorldGlobals,
                 Framework.ScriptCallbacks.All)) Console.WriteLine(file);
    return 0;
}

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException ex) { return UsageError(ex.Message); }
if (options.Help)
{
    Console.Out.WriteLine(UsageText);
    return 0;
}

IHostBackend? backend = null;
try
{
    string dataDir = Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir());
    StartupCheck.DataDir(dataDir);
    // Before the window opens: a screenshot that cannot be written stops the run at once, not at its end.
    if (options.Screenshot is not null) StartupCheck.Screenshot(options.Screenshot, dataDir, StartupCheck.RepositoryRoot());
    if (!options.Headless) StartupCheck.Display();
    backend = options.Headless ? new HeadlessBackend(options.Fast) : new RaylibBackend(options.Width, options.Height, "Orchard Reels");
    using var host = new GameHost(options, backend);
    return host.Run();
}
catch (StartupException ex)
{
    backend?.Dispose();
    Console.Error.WriteLine("error: " + ex.Message);
    return 2;
}
catch (DllNotFoundException ex)
{
    Console.Error.WriteLine("error: a native library is missing (" + ex.Message + "); run ./orchard run once to install it, or use --headless.");
    return 2;
}
