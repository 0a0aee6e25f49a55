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

    /// <summary>
    /// Runs the command. Script <c>print</c> lines go to <paramref name="output"/> and everything
    /// else the run says (log, errors) to <paramref name="errors"/>, each line at once so the two
    /// keep the order things happened in; print lines also reach the log file of the data directory.
    /// With only <paramref name="output"/> given, both go there.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? errors = null)
    {
        errors ??= output ?? Console.Error;
        output ??= Console.Out;
        string? file = null, dataDir = null, contentDir = null;
        int frames = DefaultFrames;
        var scriptArgs = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--")
            {
                scriptArgs.AddRange(args.Skip(i + 1));
                break;
            }
            if (a is "--frames" or "--data-dir" or "--content" && i + 1 >= args.Count) return Usage(errors, $"{a} needs a value");
            switch (a)
            {
                case "--frames":
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 0)
                        return Usage(errors, "--frames needs a whole number");
                    frames = n;
                    break;
                case "--data-dir": dataDir = args[++i]; break;
                case "--content": contentDir = args[++i]; break;
                default:
                    if (a.StartsWith('-')) return Usage(errors, "unknown option " + a);
                    if (file is not null) return Usage(errors, $"unexpected word \"{a}\" (one script file only; its own arguments go after --)");
                    file = a;
                    break;
            }
        }
        if (file is null) return Usage(errors, "a script file is needed");
        file = Path.GetFullPath(file);
        if (!File.Exists(file)) return Usage(errors, "no such file: " + file);
        if (contentDir is not null && !Directory.Exists(contentDir)) return Usage(errors, "--content: no such folder " + Path.GetFullPath(contentDir));

        dataDir = Path.GetFullPath(dataDir ?? DesktopOptions.DefaultDataDir());
        try { StartupCheck.DataDir(dataDir); }
        catch (StartupException ex) { errors.WriteLine("error: " + ex.Message); return 2; }
        var sink = new ConsoleLogSink(errors, colour: false) { ShowStackTraces = false };
        FileLogSink? fileSink = null;
        try { fileSink = new FileLogSink(Path.Combine(dataDir, "logs", "orchard.log")); }
        catch (IOException ex) { errors.WriteLine("warning: the log file could not be opened: " + ex.Message); }
        void Print(string line)
        {
            output.WriteLine(line);
            output.Flush();
            ScriptPrint.ToFile(fileSink, line);
        }
        using var world = new World(dataDir);
        world.Logger.AddSink(sink);
        Log.Process.AddSink(sink);
        if (fileSink is not null) { world.Logger.AddSink(fileSink); Log.Process.AddSink(fileSink); }
        var frameHost = new FrameHost(world);
        if (contentDir is not null) world.Application.PackagedDataPath = Path.GetFullPath(contentDir);
        LuaException? escaped = null;
        // Errors of frame handlers and routines are logged where they happen; only the file's own is printed here.
        bool logged = false;
        try
        {
            LuaManager lua;
            if (FirstScene.IsAvailable(world))
            {
                // The whole shell: managers, layer cameras and widget root, booted to "Version.OnLaunch".
                GameHost.Prepare(world, new DesktopOptions { Headless = true }, dataDir);
                FirstScene.Register(world);
                try { world.Scenes.LoadNow(0); }
                catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or EndOfStreamException)
                {
                    errors.WriteLine($"error: The first scene in {FirstScene.DirOf(world.Application.PackagedDataPath)} could not be loaded ({ex.Message}). Repack with ./orchard pack.");
                    return 1;
                }
                var app = AppSystem.app ?? throw new InvalidOperationException("The first scene has no start-up component.");
                lua = app.Get<LuaManager>()!;
                if (lua.lua is { } early) ScriptPrint.Install(early, Print);
                var boot = app.Get<AppManager>()!;
                Exception? failed = null;
                boot.BootFailed = ex => failed = ex;
                lua.ScriptError += ex => { escaped ??= ex; logged = true; };
                lua.ExtraSearchRoots.Add(Path.GetDirectoryName(file)!);
                // The first run unpacks content on a real thread: boot frames keep real time.
                frameHost.TryStepUntilPaced(() => boot.IsInitialized || failed is not null, BootFrames);
                if (!boot.IsInitialized)
                {
                    // A boot failure was logged already, with what to do.
                    if (failed is null) errors.WriteLine("error: the shell did not start within " + BootFrames + " frames");
                    boot.WaitForExtraction();
                    world.Shutdown();
                    return 1;
                }
            }
            else
            {
                var root = new SceneObject(world, "AppSystem");
                lua = root.AddComponent<LuaManager>();
                ScriptPrint.Install(lua.lua!, Print);
                lua.ScriptError += ex => { escaped ??= ex; logged = true; };
                lua.ExtraSearchRoots.Add(Path.GetDirectoryName(file)!);
                lua.StartLua();
            }
            RunFile(lua.lua ?? throw new InvalidOperationException("The script state is closed."), file, scriptArgs);
            frameHost.TryStepUntil(() => escaped is not null || world.Application.IsQuitRequested, frames);
            world.Shutdown();
            lua.Close();
        }
        catch (LuaException ex) { escaped ??= ex; }
        finally
        {
            world.Logger.Pump();
            world.Logger.RemoveSink(sink);
            Log.Process.RemoveSink(sink);
            if (fileSink is not null) { world.Logger.RemoveSink(fileSink); Log.Process.RemoveSink(fileSink); fileSink.Dispose(); }
        }
        if (escaped is null) return 0;
        if (!logged) errors.WriteLine("script error: " + escaped.FullText);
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
        output.WriteLine("error: " + error + ".");
        output.WriteLine("usage: orchard script FILE.lua [--frames N] [--data-dir DIR] [--content DIR] [-- ARGS...]");
        return 2;
    }
}
