// The script host: owns the one script state, finds script files and calls scripts by name.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Extension;
using Orchard.Engine;
using Orchard.Lua;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Framework;

/// <summary>
/// Creates the state when added (modules, script API, callback adapters, routine bridge),
/// starts it with <see cref="StartLua"/>, runs files and calls global functions by dotted name.
/// Main thread only.
/// </summary>
public sealed unsafe class LuaManager : Manager
{
    /// <summary>The script state; null after <see cref="Close"/>.</summary>
    public LuaState? lua { get; private set; }

    /// <summary>The frame driver; null before <see cref="StartLua"/> and after <see cref="Close"/>.</summary>
    public LuaLooper? loop { get; private set; }

    /// <summary>The script file loader (the plain file loader unless replaced before <see cref="StartLua"/>).</summary>
    public LuaFileLoader Loader { get; set; } = new();

    /// <summary>Modules that could not be opened (their libraries are missing on this machine).</summary>
    public IReadOnlyList<string> MissingModules => _missing;
    private readonly List<string> _missing = new();

    /// <summary>Extra roots searched before the standard ones (the script command adds the script's folder).</summary>
    public List<string> ExtraSearchRoots { get; } = new();

    private bool _started;

    /// <summary>Raised (after logging) when a script error ends a frame event handler run or a script routine.</summary>
    public event Action<LuaException>? ScriptError;

    internal void ReportScriptError(LuaException ex)
    {
        Log.Error(ex.FullText);
        ScriptError?.Invoke(ex);
    }

    protected override void Awake()
    {
        base.Awake();
        CreateState();
    }

    private void CreateState()
    {
        var state = new LuaState();
        lua = state;
        var shell = Shell;
        state.Services.Add(shell);
        shell.AttachScript(this);
        Orchard.Lua.Protobuf.PbModules.Open(state);
        LuaModules.OpenAll(state, LuaConst.openLuaSocket, _missing);
        foreach (var m in _missing) Log.Warning("Script module not available: " + m);
        state.RegisterClasses();
        state.DoString(LuaRoutines.Script, "=[routines]");
        _find = state.Eval<LuaFunction>(FindScript);
        InstallSearcher(state);
    }

    /// <summary>Sets the search roots, starts the runtime's base script and attaches the frame driver.</summary>
    public void StartLua()
    {
        var state = lua ?? throw new InvalidOperationException("The script state is closed.");
        if (_started) return;
        _started = true;
        if (Loader.GetType() == typeof(LuaFileLoader) && !Loader.BeZip) Loader.AddSearchPath(LuaConst.luaResDir);
        Loader.AddSearchPath(XUtils.WritablePath());
        foreach (var root in ExtraSearchRoots) Loader.AddSearchPath(Path.GetFullPath(root));
        state.StartValues();
        ExposeWorld(state);
        StartLooper();
    }

    /// <summary>The world's objects scripts reach as fields of the Engine table, with their types.</summary>
    public static readonly IReadOnlyList<(string Path, Type Type)> WorldGlobals =
    [
        ("Engine.Time", typeof(GameTime)), ("Engine.Application", typeof(AppInfo)),
        ("Engine.Input", typeof(InputState)), ("Engine.Screen", typeof(ScreenInfo)),
    ];

    private void ExposeWorld(LuaState state)
    {
        state.DoString("Engine = Engine or {}", "=[engine]");
        state.SetGlobal("Engine.Time", World.Time);
        state.SetGlobal("Engine.Application", World.Application);
        state.SetGlobal("Engine.Input", World.Input);
        state.SetGlobal("Engine.Screen", World.Screen);
    }

    private void StartLooper()
    {
        var driver = SceneObject.AddComponent<LuaLooper>();
        loop = driver.Init(lua!) ? driver : null;
    }

    /// <summary>Loads and runs the script file found for <paramref name="filename"/>.</summary>
    public void DoFile(string filename)
    {
        var state = lua ?? throw new InvalidOperationException("The script state is closed.");
        string? path = Loader.FindFile(filename);
        if (path is null)
            throw new LuaException($"cannot open {filename}: No such file or directory" + Loader.DescribeSearch(filename), "");
        state.DoBuffer(File.ReadAllBytes(path), "@" + LuaFileLoader.StripLuaExtension(filename) + ".lua");
    }

    // ---- calls by name: a missing function is skipped; script errors reach the caller ----

    // Looks a dotted name up as script code would (metatables included, so a module finds what it
    // inherits); anything on the way that is not a table, or a last value that is not a function,
    // is a miss.
    private const string FindScript = """
        local type, gmatch, G = type, string.gmatch, _G
        return function(name)
          local v = G
          for part in gmatch(name, "[^.]+") do
            if type(v) ~= "table" then return nil end
            v = v[part]
          end
          if type(v) == "function" then return v end
          return nil
        end
        """;

    private LuaFunction? _find;

    /// <summary>A new handle (one reference) on the function a script would reach by <paramref name="funcName"/>, or null.</summary>
    public LuaFunction? FindFunction(string funcName)
    {
        var state = lua;
        if (state is null) return null;
        // A plain hit is what the script lookup would find too (metatables only answer for
        // missing keys), so only a miss pays for the script lookup.
        var direct = state.GetFunction(funcName);
        if (direct is not null) return direct;
        if (_find is not { IsAlive: true }) _find = state.Eval<LuaFunction>(FindScript);
        return _find!.Invoke<string, LuaFunction>(funcName);
    }

    public void CallLua(string funcName)
    {
        var f = FindFunction(funcName);
        if (f is null) return;
        try { f.Call(); } finally { f.Release(); }
    }

    public void CallLua<A>(string funcName, A a)
    {
        var f = FindFunction(funcName);
        if (f is null) return;
        try { f.Call(a); } finally { f.Release(); }
    }

    public void CallLua<A, B>(string funcName, A a, B b)
    {
        var f = FindFunction(funcName);
        if (f is null) return;
        try { f.Call(a, b); } finally { f.Release(); }
    }

    public void CallLua<A, B, C>(string funcName, A a, B b, C c)
    {
        var f = FindFunction(funcName);
        if (f is null) return;
        try { f.Call(a, b, c); } finally { f.Release(); }
    }

    /// <summary>A full collection cycle of the script heap.</summary>
    public void LuaGC() => lua?.FullCollect();

    /// <summary>Destroys the frame driver and disposes the state.</summary>
    public void Close()
    {
        if (lua is null) return;
        if (loop is not null)
        {
            if (!loop.IsDestroyed) World.DestroyImmediate(loop);
            loop = null;
        }
        _find = null;
        lua.Dispose();
        lua = null;
        Shell.DetachScript(this);
    }

    protected override void OnDestroy()
    {
        // Beside the boot manager the state outlives this component: that manager still calls
        // "Game.OnDestroy" when it is torn down, and closes the state afterwards.
        if (GetComponent<AppManager>() is not { IsDestroyed: false }) Close();
        base.OnDestroy();
    }

    // ---- require: the host's lookup runs before the runtime's own searchers ----

    private static void InstallSearcher(LuaState state)
    {
        var L = state.L;
        state.PushNativeFunction((nint)(delegate* unmanaged[Cdecl]<nint, int>)&Searcher, 1, 1);
        // A raw set: a metamethod on the globals table cannot raise here, outside a protected call.
        PushString(L, "__orchard_searcher");
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
        state.DoString("table.insert(package.loaders, 2, __orchard_searcher) __orchard_searcher = nil", "=[searcher]");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(nint L)
    {
        try
        {
            var mgr = ShellContext.OfScript(L)?.Script;
            string? module = LuaNative.ToString(L, 1);
            if (mgr?.lua is null || module is null) { lua_pushnil(L); return 1; }
            string name = module.Replace('.', '/');
            string? path = mgr.Loader.FindFile(name);
            if (path is null)
            {
                PushString(L, mgr.Loader.DescribeSearch(name));
                return 1;
            }
            byte[] bytes = File.ReadAllBytes(path);
            int rc;
            fixed (byte* p = bytes) rc = luaL_loadbuffer(L, p == null ? (byte*)1 : p, (nuint)bytes.Length, "@" + name + ".lua");
            if (rc != LUA_OK)
            {
                string msg = LuaNative.ToString(L, -1) ?? "syntax error";
                return LuaRuntime.Fail(L, $"error loading module '{module}' from file '{name}.lua':\n\t{msg}");
            }
            return 1;
        }
        catch (Exception ex) { return LuaRuntime.Fail(L, ex); }
    }
}
