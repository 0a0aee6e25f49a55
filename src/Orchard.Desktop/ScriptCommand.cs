// The "script" verb: runs one script file in the shell, headless, for content tests.
using System.Globalization;
using Extension;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Desktop;

/// <summary>
/// orchard script FILE.lua [--frames N] [--data-dir DIR]: starts the managers headless, adds the
/// file's folder as a search root, runs the file, then steps frames until the script asks the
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
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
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
        Log.Default.AddSink(sink);
        using var world = new World(dataDir);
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
                for (int f = 0; f < BootFrames && !boot.IsInitialized && failed is null; f++)
                {
                    world.Step(1.0 / 60.0);
                    world.Logger.Pump();
                    if (!boot.IsInitialized) Thread.Sleep(1);
                }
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
            lua.DoFile(file);
            for (int f = 0; f < frames && escaped is null && !world.Application.IsQuitRequested; f++)
            {
                world.Step(1.0 / 60.0);
                world.Logger.Pump();
            }
            world.Shutdown();
            lua.Close();
        }
        catch (LuaException ex) { escaped = ex; }
        finally
        {
            world.Logger.Pump();
            Log.Default.RemoveSink(sink);
        }
        if (escaped is null) return 0;
        output.WriteLine("script error: " + escaped.FullText);
        return 1;
    }

    private static int Usage(TextWriter output, string error)
    {
        output.WriteLine("error: " + error);
        output.WriteLine("usage: orchard script FILE.lua [--frames N] [--data-dir DIR] [--content DIR]");
        return 2;
    }
}
