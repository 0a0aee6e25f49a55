// Entry point: parses the command line, checks the environment, picks the window or headless
// backend and runs the game. Exit status: 0 done, 1 the game could not start or a script failed,
// 2 a command-line or environment error.
using Orchard.Desktop;

const string UsageText = """
    usage: Orchard.Desktop [options]                   run the game (a window unless --headless)
           Orchard.Desktop script FILE.lua [--frames N] [--data-dir DIR] [--content DIR] [-- ARGS...]
                                                       run one script in the shell, headless
           Orchard.Desktop api --out DIR               write the script API definition file and reference pages
           Orchard.Desktop --help | -h | help          this text

    options:
      --headless              run without a window, paced at the game's frame rate
      --fast                  with --headless: step frames as fast as the machine allows
      --frames N              stop after N frames
      --screenshot FILE       save the last frame as PNG (window only)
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
      --network 0|1|2         reachability the device reports (0 or off: none, 1 or mobile: carrier,
                              2 or lan: local network; default: the machine's interfaces)
      --language N            language number the device reports (6 Chinese, 10 English)
      --no-open               only log the links the game opens
    """;

static int UsageError(string error)
{
    Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine("Run with --help for the usage.");
    return 2;
}

if (args.Length > 0 && args[0] == "script")
    return ScriptCommand.Run(args[1..]);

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
    StartupCheck.DataDir(Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir()));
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
