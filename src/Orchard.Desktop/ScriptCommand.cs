// The "script" verb: runs one script file in the shell, headless, for content tests.
using System.Globalization;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Desktop;

/// <summary>
/// orchard script FILE.lua [--frames N] [--data-dir DIR] [--content DIR] [-- ARGS...]: starts the
/// managers headless, adds the file's folder as a search root, runs the file with the standalone
/// interpreter's <c>arg</c> table and <c>...</c>, then steps frames until the script asks the
/// application to quit or N frames (default 600) have passed. Exit status 1 when a script error escapes.
/// </summary>
public static class ScriptCommand
{
    public const int DefaultFrames = 600;
    /// <summary>Frames the boot (first-run extraction included) may take before the file runs.</summary>
    public const int BootFrames = 6000;

    public static int Run(IReadOnlyList<string> args, TextWriter? output = null)
    {
        output ??= Console.Out;
        string? file = null, dataDir = null, contentDir = null;
        int frames = DefaultFrames;
        var scriptArgs = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--":
                    scriptArgs.AddRange(args.Skip(i + 1));
                    i = args.Count;
                    break;
                case "--frames" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0:
                    frames = n; i++; break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i]; break;
                case "--content" when i + 1 < args.Count:
                    contentDir = args[++i]; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal) || file is not null)
                        return Usage(output, $"unexpected argument {args[i]}");
                    file = args[i];
                    break;
            }
        }
        if (file is null) return Usage(output, "a script file is needed");
        file = Path.GetFullPath(file);
        if (!File.Exists(file)) return Usage(output, "no such file: " + file);

        dataDir = Path.GetFullPath(dataDir ?? DesktopOptions.DefaultDataDir());
        Directory.CreateDirectory(dataDir);
        var sink = new ConsoleLogSink(output, colour: false) { ShowStackTraces = false };
        using var world = new World(dataDir);
        world.Logger.AddSink(sink);
        Log.Process.AddSink(sink);
        var frameHost = new FrameHost(world);
        if (contentDir is not null) world.Application.PackagedDataPath = Path.GetFullPath(contentDir);
        XUtils.SetFallbackRoots(world.Application.PersistentDataPath, world.Application.PackagedDataPath);
        LuaException? escaped = null;
        try
        {
            LuaManager lua;
            if (FirstScene.IsAvailable(world))
            {
                // The whole shell: managers, layer cameras and widget root, booted to "Version.OnLaunch".
                GameHost.Prepare(world, new DesktopOptions { Headless = true }, dataDir);
                FirstScene.Register(world);
                world.Scenes.LoadNow(0);
                var app = AppSystem.app ?? throw new InvalidOperationException("The first scene has no start-up component.");
                lua = app.Get<LuaManager>()!;
                var boot = app.Get<AppManager>()!;
                Exception? failed = null;
                boot.BootFailed = ex => failed = ex;
                lua.ScriptError += ex => escaped ??= ex;
                lua.ExtraSearchRoots.Add(Path.GetDirectoryName(file)!);
                // The first run unpacks content on a real thread: boot frames keep real time.
                frameHost.TryStepUntilPaced(() => boot.IsInitialized || failed is not null, BootFrames);
                if (!boot.IsInitialized)
                {
                    output.WriteLine("error: the shell did not start" + (failed is null ? "" : ": " + failed.Message));
                    world.Shutdown();
                    return 1;
                }
            }
            else
            {
                var root = new SceneObject(world, "AppSystem");
                lua = root.AddComponent<LuaManager>();
                lua.ScriptError += ex => escaped ??= ex;
                lua.ExtraSearchRoots.Add(Path.GetDirectoryName(file)!);
                lua.StartLua();
            }
            RunFile(lua.lua ?? throw new InvalidOperationException("The script state is closed."), file, scriptArgs);
            frameHost.TryStepUntil(() => escaped is not null || world.Application.IsQuitRequested, frames);
            world.Shutdown();
            lua.Close();
        }
        catch (LuaException ex) { escaped = ex; }
        finally
        {
            world.Logger.Pump();
            world.Logger.RemoveSink(sink);
            Log.Process.RemoveSink(sink);
        }
        if (escaped is null) return 0;
        output.WriteLine("script error: " + escaped.FullText);
        return 1;
    }

    /// <summary>
    /// Runs the file as the standalone interpreter would: the global <c>arg</c> holds the program at
    /// -1, the script at 0 and the arguments from 1, which are also the chunk's <c>...</c>.
    /// </summary>
    internal static void RunFile(LuaState state, string file, IReadOnlyList<string> scriptArgs)
    {
        var argTable = new List<string> { ProgramPath(), file };
        argTable.AddRange(scriptArgs);
        state.DoBuffer("""
            local n = select('#', ...)
            local t = { [-1] = (...), [0] = select(2, ...) }
            for i = 3, n do t[i - 2] = select(i, ...) end
            arg = t
            """u8, "=[arg]", argTable);
        state.DoBuffer(File.ReadAllBytes(file), "@" + file, scriptArgs);
    }

    private static string ProgramPath() => Environment.GetCommandLineArgs() is { Length: > 0 } a ? a[0] : "orchard";

    private static int Usage(TextWriter output, string error)
    {
        output.WriteLine("error: " + error);
        output.WriteLine("usage: orchard script FILE.lua [--frames N] [--data-dir DIR] [--content DIR] [-- ARGS...]");
        return 2;
    }
}
