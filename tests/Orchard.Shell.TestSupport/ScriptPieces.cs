// The script pieces of the test scene: the script host started on the shell's script manager (or
// on a lone one), helpers to run and read script code, and recorders of script calls.
using Framework;
using Orchard.Lua;

namespace Orchard.TestSupport;

/// <summary>Script members of <see cref="TestScene"/>.</summary>
public static class ScriptSceneExtensions
{
    // rec(tag) makes a function that appends "tag:a b c" to R for each call; one list keeps the
    // order of calls across recorders.
    private const string RecorderSource = """
        R = {}
        function rec(tag)
          return function(...)
            local t = {}
            for i = 1, select('#', ...) do t[i] = tostring((select(i, ...))) end
            R[#R + 1] = tag .. ':' .. table.concat(t, ' ')
          end
        end
        """;

    private sealed class Recorders;

    extension(TestScene scene)
    {
        /// <summary>
        /// The script manager, started unless <paramref name="start"/> is false: the shell's when
        /// the scene has one (added with <c>WithShell</c> first), otherwise a lone manager on an
        /// "AppSystem" object, closed when the scene is disposed.
        /// </summary>
        public TestScene WithLua(bool start = true)
        {
            LuaManager manager;
            if (scene.FindPiece<AppPiece>()?.Shell is not null) manager = scene.Manager<LuaManager>();
            else
            {
                manager = scene.AddManager<LuaManager>();
                scene.OnDispose(manager.Close);
            }
            if (start) manager.StartLua();
            return scene;
        }

        /// <summary>The script manager.</summary>
        public LuaManager Lua => scene.Manager<LuaManager>();

        /// <summary>The started script state.</summary>
        public LuaState State => scene.Lua.lua ?? throw new InvalidOperationException("The script manager is not started.");

        /// <summary>Runs script code.</summary>
        public void Run(string code) => scene.State.DoString(code);

        /// <summary>The value of a script expression statement such as "return x".</summary>
        public T? Eval<T>(string code) => scene.State.Eval<T>(code);

        /// <summary>A script global.</summary>
        public T? Global<T>(string name) => scene.State.GetGlobal<T>(name);

        /// <summary>Sets a script global.</summary>
        public void SetGlobal(string name, object? value) => scene.State.SetGlobal(name, value);

        /// <summary>The message of the script error that <paramref name="code"/> raises; no error throws.</summary>
        public string ErrorOf(string code)
        {
            try { scene.State.DoString(code); }
            catch (LuaException e) when (e.GetType() == typeof(LuaException)) { return e.Message; }
            throw new InvalidOperationException("The code raised no script error: " + code);
        }

        /// <summary>A script function handle carrying one reference for the callee, as a script call hands it over.</summary>
        public LuaFunction Function(string code)
        {
            scene.State.DoString("__fixture_fn = " + code);
            var f = scene.State.GetFunction("__fixture_fn")!;
            scene.State.DoString("__fixture_fn = nil");
            return f;
        }

        /// <summary>The script's global LOG table joined with commas ("" when there is none).</summary>
        public string ScriptLog() => scene.State.Eval<string>("return table.concat(LOG or {}, ',')") ?? "";

        /// <summary>
        /// Defines the script globals <c>rec(tag)</c>, which makes a function recording each of its
        /// calls under the tag, and <c>R</c>, the list of recorded calls. Needs a started state.
        /// </summary>
        public TestScene WithRecorders()
        {
            scene.Run(RecorderSource);
            scene.AddPiece(new Recorders());
            return scene;
        }

        /// <summary>A script function that records each call as its arguments joined by spaces, under <paramref name="tag"/>.</summary>
        public LuaFunction Recorder(string tag)
        {
            if (scene.FindPiece<Recorders>() is null) scene.WithRecorders();
            return scene.Function("rec('" + tag + "')");
        }

        /// <summary>The calls recorded under <paramref name="tag"/>, in order, each as its arguments joined by spaces.</summary>
        public List<string> Recorded(string tag)
        {
            if (scene.FindPiece<Recorders>() is null) return new List<string>();
            string all = scene.State.Eval<string>("return table.concat(R, '\\n')") ?? "";
            return all.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Where(l => l.StartsWith(tag + ":", StringComparison.Ordinal)).Select(l => l[(tag.Length + 1)..]).ToList();
        }
    }

    extension(TestScene)
    {
        /// <summary>Writes a text file, making its folders.</summary>
        public static void WriteFile(string path, string text)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
    }
}
