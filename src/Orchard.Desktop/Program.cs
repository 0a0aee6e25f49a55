// Entry point: parses the command line, picks the window or headless backend and runs the game.
using Orchard.Desktop;

static int Usage(string? error)
{
    if (error is not null) Console.Error.WriteLine("error: " + error);
    Console.Error.WriteLine("""
        usage: Orchard.Desktop [options]
          --headless              run without a window
          --frames N              stop after N frames
          --screenshot FILE       save the last frame as PNG (window only)
          --data-dir DIR          persistent data directory (preferences, logs, writable content)
          --content DIR           packaged content directory
          --size WxH              window size (default 1280x720)
          --pause-on-focus-loss   pause while the window is not focused
          --debug                 debug build behaviour (verbose log, console)
          --stats                 print frame statistics
          --deeplink TEXT         deep-link data the game was opened with
          --pictures DIR          folder the camera and gallery pick a picture from
          --network off|mobile|lan  the network the game sees (default lan)
               Orchard.Desktop api --out DIR   write the script API definition file and reference pages
               Orchard.Desktop check-image FILE [X,Y=RRGGBB ...]   exit 0 when FILE is a picture with content (and those pixels)
        """);
    return 2;
}

if (args.Length > 0 && args[0] == "script")
    return ScriptCommand.Run(args[1..]);

if (args.Length > 0 && args[0] == "api")
{
    if (args.Length != 3 || args[1] != "--out") return Usage("api needs --out DIR.");
    // the shell's exports register when its module initialiser runs
    System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(Framework.AppSystem).Module.ModuleHandle);
    foreach (var file in Orchard.Lua.LuaApiWriter.Write(args[2], Orchard.Lua.LuaClassRegistry.Snapshot())) Console.WriteLine(file);
    return 0;
}

if (args.Length > 0 && args[0] == "check-image")
{
    if (args.Length < 2) return Usage("check-image needs a file.");
    return ImageCheck.Run(args[1], args[2..]);
}

DesktopOptions options;
try { options = DesktopOptions.Parse(args); }
catch (ArgumentException ex) { return Usage(ex.Message); }

IHostBackend backend;
try { backend = options.Headless ? new HeadlessBackend() : new RaylibBackend(options.Width, options.Height, "Orchard Reels"); }
catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
{
    Console.Error.WriteLine("error: " + ex.Message + " Try --headless.");
    return 1;
}

using var host = new GameHost(options, backend);
return host.Run();
