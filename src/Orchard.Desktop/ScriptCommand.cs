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

    public static int Run(IReadOnlyList<string> args, TextWriter? output = null)
    {
        output ??= Console.Out;
        string? file = null, dataDir = null;
        int frames = DefaultFrames;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0:
                    frames = n; i++; break;
                case "--data-dir" when i + 1 < args.Count:
                    dataDir = args[++i]; break;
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
        XUtils.SetFallbackRoots(world.Application.PersistentDataPath, world.Application.PackagedDataPath);
        LuaException? escaped = null;
        try
        {
            var root = new SceneObject(world, "AppSystem");
            var lua = root.AddComponent<LuaManager>();
            lua.ScriptError += ex => escaped ??= ex;
            lua.ExtraSearchRoots.Add(Path.GetDirectoryName(file)!);
            lua.StartLua();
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
        output.WriteLine("usage: orchard script FILE.lua [--frames N] [--data-dir DIR]");
        return 2;
    }
}
