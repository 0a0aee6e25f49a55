// The "script" verb: runs one script file in the shell, headless, for content tests.
using System.Runtime.InteropServices;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Orchard.Desktop;

/// <summary>
/// orchard script FILE.lua [options] [-- ARGS...]: builds the same world as a headless game run,
/// boots the shell, adds the file's folder as a search root, runs the file with the standalone
/// interpreter's <c>arg</c> table and <c>...</c>, then steps frames, paced at the game's frame
/// rate unless <c>--fast</c>, until the script asks the application to quit or N frames (default
/// 600) have passed. Exit status 1 when a script error escapes or the boot fails, 2 for a
/// command-line or environment mistake.
/// </summary>
public static class ScriptCommand
{
    public const int DefaultFrames = 600;
    /// <summary>Frames the boot (first-run extraction included) may take before the file runs.</summary>
    public const int BootFrames = 6000;
    /// <summary>The content folder a script started by another script runs with (set by the parent).</summary>
    public const string ContentVariable = "ORCHARD_CONTENT";
    /// <summary>The data directory a script started by another script runs with (set by the parent).</summary>
    public const string DataDirVariable = "ORCHARD_DATA_DIR";
    /// <summary>"1" when the parent script ran unpaced; its children then do too.</summary>
    public const string FastVariable = "ORCHARD_SCRIPT_FAST";

    public const string UsageLine = "usage: orchard script FILE.lua [--frames N] [--fast] [--data-dir DIR] [--content DIR] [game options] [-- ARGS...]";

    /// <summary>
    /// The program's entry for a script run: <c>script FILE.lua ...</c>, or with
    /// <paramref name="standalone"/> the interpreter's form <c>FILE.lua ARGS...</c>, whose content
    /// and data directory come from the parent script's environment. A run passes its own on to
    /// the scripts it starts (<c>io.popen(arg[-1] .. " other.lua")</c>).
    /// </summary>
    public static int RunCommandLine(IReadOnlyList<string> args, bool standalone)
    {
        DesktopOptions options;
        try { options = standalone ? StandaloneOptions(args) : DesktopOptions.Parse(args, RunKind.Script); }
        catch (ArgumentException ex) { return Usage(Console.Error, ex.Message); }
        if (!options.Help)
        {
            if (options.ContentDir is not null) ExportForChildren(ContentVariable, Path.GetFullPath(options.ContentDir));
            ExportForChildren(DataDirVariable, Path.GetFullPath(options.DataDir ?? DesktopOptions.DefaultDataDir()));
            ExportForChildren(FastVariable, options.Fast ? "1" : "0");
        }
        return Run(options, Console.Out, Console.Error);
    }

    /// <summary>
    /// Runs the command. Script <c>print</c> lines go to <paramref name="output"/> and everything
    /// else the run says (log, content prints, errors) to <paramref name="errors"/>, each line at
    /// once so the two keep the order things happened in; print lines also reach the log file of
    /// the data directory. With only <paramref name="output"/> given, both go there.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? errors = null, RunSetup? setup = null)
    {
        errors ??= output ?? Console.Error;
        output ??= Console.Out;
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args, RunKind.Script); }
        catch (ArgumentException ex) { return Usage(errors, ex.Message); }
        return Run(options, output, errors, setup);
    }

    private static DesktopOptions StandaloneOptions(IReadOnlyList<string> args)
    {
        var words = new List<string>();
        if (Environment.GetEnvironmentVariable(ContentVariable) is { Length: > 0 } content) words.AddRange(new[] { "--content", content });
        if (Environment.GetEnvironmentVariable(DataDirVariable) is { Length: > 0 } data) words.AddRange(new[] { "--data-dir", data });
        if (Environment.GetEnvironmentVariable(FastVariable) == "1") words.Add("--fast");
        words.Add(args[0]);
        words.Add("--");
        words.AddRange(args.Skip(1));
        return DesktopOptions.Parse(words, RunKind.Script);
    }

    private static int Run(DesktopOptions options, TextWriter output, TextWriter errors, RunSetup? setup = null)
    {
        if (options.Help)
        {
            output.WriteLine(UsageLine);
            return 0;
        }
        string file = options.ScriptFile!;
        string scriptDir = Path.GetDirectoryName(file)!;
        int frames = options.Frames ?? DefaultFrames;
        RunWorld run;
        try
        {
            run = RunBuilder.Build(options, new RunSetup
            {
                LogWriter = errors, Colour = false, ShowStackTraces = false,
                Clock = setup?.Clock, Started = setup?.Started,
            });
        }
        catch (StartupException ex)
        {
            errors.WriteLine("error: " + ex.Message);
            return 2;
        }
        var world = run.World;
        var pacer = new FramePacer(options.Fast ? null : setup?.Clock ?? new WallClock());
        LuaException? escaped = null;
        // Errors of frame handlers and routines are logged where they happen; only the file's own is printed here.
        bool logged = false;
        LuaManager? lua = null;
        // The script's own lines (its file and the modules found beside it) are its output; the
        // content's lines (the boot, the sample's own prints) belong to the log.
        var own = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool IsOwn(string? source)
        {
            if (source is null || source.Length < 2 || source[0] != '@') return false;
            if (own.TryGetValue(source, out bool known)) return known;
            string name = source[1..];
            bool mine = name == file;
            // A module is the script's when it was found beside it, not in the content's own roots
            // (which may well lie below the script's folder, as a data directory in /tmp does).
            if (!mine && lua is not null && !Path.IsPathRooted(name) && lua.Loader.FindFile(name) is { } found)
            {
                string path = Path.GetFullPath(found);
                mine = IsBelow(path, scriptDir) && !IsBelow(path, world.Application.PersistentDataPath)
                       && !IsBelow(path, world.Application.PackagedDataPath);
            }
            own[source] = mine;
            return mine;
        }
        void Print(string line, string? source)
        {
            if (!IsOwn(source))
            {
                world.Logger.Write(LogType.Log, "print: " + line, string.Empty);
                return;
            }
            output.WriteLine(line);
            output.Flush();
            ScriptPrint.ToFile(run.FileSink, line);
        }
        try
        {
            string? failure = run.LoadFirstScene();
            if (run.HasContent)
            {
                // The whole shell: managers, layer cameras and widget root, booted to "Version.OnLaunch".
                var app = AppSystem.app ?? throw new InvalidOperationException("The first scene has no start-up component.");
                lua = app.Get<LuaManager>()!;
                if (lua.lua is { } early) ScriptPrint.Install(early, Print);
                var boot = app.Get<AppManager>()!;
                Exception? failed = null;
                boot.BootFailed = ex => failed = ex;
                lua.ScriptError += ex => { escaped ??= ex; logged = true; };
                lua.ExtraSearchRoots.Add(scriptDir);
                // The first run unpacks content on a real thread: boot frames keep real time.
                Step(run, pacer, options, () => boot.IsInitialized || failed is not null, BootFrames, boot: true);
                if (!boot.IsInitialized)
                {
                    // A boot failure was logged already, with what to do.
                    if (failed is null) errors.WriteLine("error: the shell did not start within " + BootFrames + " frames");
                    boot.WaitForExtraction();
                    world.Shutdown();
                    return 1;
                }
            }
            else if (failure is not null && FirstScene.IsAvailable(world))
            {
                // Content that is there but cannot be loaded stops the run; no content runs the file bare.
                errors.WriteLine("error: " + failure);
                return 1;
            }
            else
            {
                var root = new SceneObject(world, Native.DesktopActivity.ManagerRootName);
                lua = root.AddComponent<LuaManager>();
                ScriptPrint.Install(lua.lua!, Print);
                lua.ScriptError += ex => { escaped ??= ex; logged = true; };
                lua.ExtraSearchRoots.Add(scriptDir);
                lua.StartLua();
            }
            RunFile(lua.lua ?? throw new InvalidOperationException("The script state is closed."), file, options.ScriptArgs);
            Step(run, pacer, options, () => escaped is not null || world.Application.IsQuitRequested, frames, boot: false);
            world.Shutdown();
            lua.Close();
        }
        catch (LuaException ex) { escaped ??= ex; }
        finally
        {
            world.Logger.Pump();
            run.Dispose();
        }
        if (escaped is null) return 0;
        if (!logged) errors.WriteLine("script error: " + escaped.FullText);
        return 1;
    }

    // Frames until the condition holds, each advancing the fixed step or the frame rate's time,
    // paced on the wall clock unless the run is fast. A fast boot still waits for posted work
    // (a real thread unpacks the content), so its frame budget is also one of real time.
    private static void Step(RunWorld run, FramePacer pacer, DesktopOptions options, Func<bool> done, int maxFrames, bool boot)
    {
        var world = run.World;
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            int fps = world.Application.TargetFrameRate;
            pacer.FrameSeconds = 1.0 / (fps <= 0 ? 60 : fps);
            run.Frames.FrameSeconds = options.FixedDt ?? pacer.FrameSeconds;
            run.Frames.StepFrame(run.Frames.FrameSeconds);
            if (pacer.Paced) pacer.EndFrame();
            else if (boot && !done()) world.Dispatcher.WaitForPost(TimeSpan.FromSeconds(pacer.FrameSeconds));
        }
    }

    private static bool IsBelow(string path, string dir) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir)) + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>
    /// Runs the file as the standalone interpreter would: the global <c>arg</c> holds the program at
    /// -1, the script at 0 and the arguments from 1, which are also the chunk's <c>...</c>.
    /// </summary>
    internal static void RunFile(LuaState state, string file, IReadOnlyList<string> scriptArgs)
    {
        var argTable = new List<string> { LauncherPath(), file };
        argTable.AddRange(scriptArgs);
        state.DoBuffer("""
            local n = select('#', ...)
            local t = { [-1] = (...), [0] = select(2, ...) }
            for i = 3, n do t[i - 2] = select(i, ...) end
            arg = t
            """u8, "=[arg]", argTable);
        state.DoBuffer(File.ReadAllBytes(file), "@" + file, scriptArgs);
    }

    /// <summary>
    /// The command that runs a Lua file as this run does: the program's own launcher beside its
    /// assembly (given a path ending in .lua as its first word it runs that script), so
    /// <c>arg[-1] .. " other.lua"</c> is a command line, as under the standalone interpreter.
    /// </summary>
    public static string LauncherPath()
    {
        string dir = Path.GetDirectoryName(typeof(ScriptCommand).Assembly.Location) is { Length: > 0 } d ? d : AppContext.BaseDirectory;
        string launcher = Path.Combine(dir, OperatingSystem.IsWindows() ? "Orchard.Desktop.exe" : "Orchard.Desktop");
        if (File.Exists(launcher)) return launcher;
        return Environment.ProcessPath ?? "Orchard.Desktop";
    }

    // The C library's environment too: io.popen starts its shell from that one, not from the runtime's copy.
    private static void ExportForChildren(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) _ = setenv(name, value, 1);
    }

    [DllImport("libc", SetLastError = false)]
    private static extern int setenv(string name, string value, int overwrite);

    private static int Usage(TextWriter output, string error)
    {
        output.WriteLine("error: " + error + (error.EndsWith('.') ? "" : "."));
        output.WriteLine(UsageLine);
        return 2;
    }
}
