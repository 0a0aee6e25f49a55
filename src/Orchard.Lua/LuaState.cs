// The one script state: creation, protected calls, handles, classes and teardown.
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>
/// Owns a LuaJIT state. Every managed call into Lua goes through <c>lua_pcall</c> with a
/// traceback handler; every Lua call into managed code is a static unmanaged-callable function
/// that reports failures through the failure sentinel, never by raising. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly void* s_sentinel = NativeMemory.AllocZeroed(8);
    private static readonly void* s_stateKey = NativeMemory.AllocZeroed(8);
    private static int s_nextId;
    // The only process-wide bookkeeping of the script runtime, and it stays: a native callback gets
    // nothing but the raw lua_State pointer, so it needs a lookup from that pointer to its managed
    // owner that works without any managed context. States are found through their thread's list.
    [ThreadStatic] private static List<LuaState>? t_states;
    // The only open state of the process, when there is exactly one: callbacks on its main
    // thread find it with one field read instead of the thread's list.
    private static LuaState? s_sole;
    private static int s_open;
    private readonly int _owner = Environment.CurrentManagedThreadId;

    private nint _L;
    private readonly int _id;
    // The thread of this state that is running the innermost managed call: set by each entry from
    // script code and by each call into script code, and put back when they return. A handle
    // called back during a call made from a coroutine runs on that coroutine, not on the main
    // thread, which is only resuming it.
    private nint _running;
    internal readonly ObjectTable Objects = new();

    /// <summary>Services that belong to this state (module state such as schemas, generated helpers).</summary>
    public Orchard.Engine.ServiceRegistry Services { get; } = new();
    private readonly Dictionary<nint, LuaFunction> _functions = new();
    private readonly List<int> _deadRefs = new();
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly Dictionary<Type, int> _resolvedMetatables = new();
    private int _internalsRef, _handlerRef, _wrapRef, _cacheRef, _int64Ref, _split64Ref;
    internal int Vector2Ref, Vector3Ref, Vector4Ref, QuaternionRef, ColorRef;
    // Registry references of the interned field names "x" "y" "z" "w" "r" "g" "b" "a", taken as
    // the state's first references so they sit in the registry's array part: a value type's
    // field is read with one fetch per key instead of interning it again. Every state normally
    // gets the same numbers, so readers skip finding the state unless two states disagree.
    private static int s_sharedKeyBase;
    private static volatile bool s_keyBaseShared = true;
    private int _fieldKeyBase;

    internal static int FieldKeyBase(nint L) => s_keyBaseShared ? s_sharedKeyBase : Of(L)._fieldKeyBase;
    private bool _valuesStarted;

    /// <summary>Creates a state with the standard libraries and the binding's base script.</summary>
    public LuaState()
    {
        LuaLibrary.EnsureLoaded();
        _L = luaL_newstate();
        if (_L == 0) throw new OutOfMemoryException("The script state could not be created.");
        _id = Interlocked.Increment(ref s_nextId);
        (t_states ??= new()).Add(this);
        lock (s_lock) s_sole = ++s_open == 1 ? this : null;
        _running = _L;
        luaL_openlibs(_L);
        lua_pushlightuserdata(_L, s_stateKey);
        lua_pushlightuserdata(_L, (void*)(nint)_id);
        lua_rawset(_L, LUA_REGISTRYINDEX);
        InitCore();
    }

    /// <summary>The main thread of the state; 0 once closed.</summary>
    public nint L => _L;
    public bool IsClosed => _L == 0;

    /// <summary>The thread a call into script code made now runs on: the caller's coroutine or the main thread.</summary>
    internal nint Running => _running != 0 ? _running : _L;

    /// <summary>Marks <paramref name="L"/> as running for the managed call it entered; returns what to put back.</summary>
    internal nint EnterFrom(nint L)
    {
        nint prev = _running;
        _running = L;
        return prev;
    }

    internal void LeaveTo(nint previous) => _running = previous;

    /// <summary>True when <paramref name="L"/> is the main thread of the process's only state.</summary>
    internal static bool IsSoleMain(nint L) => s_sole is { } s && s._L == L;

    /// <summary>Objects currently named by script userdata.</summary>
    public int LiveObjectCount => Objects.Live;

    /// <summary>Function handles that are alive or awaiting their registry release.</summary>
    public int FunctionHandleCount => _functions.Count;
    public int PendingReleaseCount => _deadRefs.Count;

    // ---- finding the state from a callback ----

    /// <summary>The state a native callback of <paramref name="L"/> runs in, for hosts that keep their services on it.</summary>
    public static LuaState FromCallback(nint L) => Of(L);

    /// <summary>The state a callback runs in (also for coroutines of that state).</summary>
    internal static LuaState Of(nint L)
    {
        var sole = s_sole;
        if (sole is not null && sole._L == L && sole._owner == Environment.CurrentManagedThreadId) return sole;
        return OfAny(L);
    }

    private static LuaState OfAny(nint L)
    {
        var list = t_states;
        if (list is { Count: 1 }) return list[0];
        if (list is not null)
        {
            foreach (var s in list) if (s._L == L) return s;
            lua_pushlightuserdata(L, s_stateKey);
            lua_rawget(L, LUA_REGISTRYINDEX);
            int id = (int)(nint)lua_touserdata(L, -1);
            lua_pop(L, 1);
            foreach (var s in list) if (s._id == id) return s;
        }
        throw new InvalidOperationException("A script callback ran on a thread that does not own its state.");
    }

    internal static void* Sentinel => s_sentinel;

    // ---- base script ----

    private void InitCore()
    {
        var L = _L;
        InitFieldKeys();
        lua_newtable(L);
        _internalsRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LoadChunk(Encoding.UTF8.GetBytes(BaseScript.Core), "=[base]");
        lua_pushlightuserdata(L, s_sentinel);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _internalsRef);
        CallLoaded(2, 0);
        _handlerRef = InternalRef("handler");
        _wrapRef = InternalRef("wrap");
        _int64Ref = InternalRef("int64");
        _split64Ref = InternalRef("split64");
        // Weak-valued cache: slot index -> the one userdata of that object.
        lua_newtable(L);
        lua_newtable(L);
        PushAscii(L, "__mode"u8);
        PushAscii(L, "v"u8);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        LuaBinder.RegisterCollections(this);
        DoString(SystemClasses.Script, "=[collections]");
        CheckJit();
    }

    private void InitFieldKeys()
    {
        ReadOnlySpan<byte> names = "xyzwrgba"u8;
        int first = 0;
        bool consecutive = true;
        for (int k = 0; k < names.Length; k++)
        {
            PushAscii(_L, names.Slice(k, 1));
            int r = luaL_ref(_L, LUA_REGISTRYINDEX);
            if (k == 0) first = r; else consecutive &= r == first + k;
        }
        if (!consecutive) throw new InvalidOperationException("The script state's registry is not fresh.");
        _fieldKeyBase = first;
        lock (s_lock)
        {
            if (s_sharedKeyBase == 0) s_sharedKeyBase = first;
            else if (s_sharedKeyBase != first) s_keyBaseShared = false;
        }
    }

    private static readonly object s_lock = new();

    /// <summary>Registers the given exported classes (by default every generated one).</summary>
    public void RegisterClasses(IEnumerable<LuaClass>? classes = null)
        => LuaBinder.RegisterAll(this, classes ?? LuaClassRegistry.Snapshot());

    private int InternalRef(string name)
    {
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _internalsRef);
        PushString(_L, name);
        lua_rawget(_L, -2);
        lua_remove(_L, -2);
        if (lua_type(_L, -1) == LUA_TNIL) { lua_pop(_L, 1); return 0; }
        return luaL_ref(_L, LUA_REGISTRYINDEX);
    }

    /// <summary>Runs the value-type script (vectors, colours, frame events). Idempotent.</summary>
    public void StartValues()
    {
        if (_valuesStarted) return;
        _valuesStarted = true;
        LoadChunk(Encoding.UTF8.GetBytes(BaseScript.Values), "=[values]");
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _internalsRef);
        CallLoaded(1, 0);
        Vector2Ref = InternalRef("Vector2");
        Vector3Ref = InternalRef("Vector3");
        Vector4Ref = InternalRef("Vector4");
        QuaternionRef = InternalRef("Quaternion");
        ColorRef = InternalRef("Color");
    }

    internal static void PushAscii(nint L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) lua_pushlstring(L, p, (nuint)s.Length);
    }

    // ---- protected calls ----

    /// <summary>Pushes the traceback handler; returns its stack index.</summary>
    internal int PushHandler() => PushHandler(_L);

    /// <summary>Pushes the traceback handler onto <paramref name="L"/>, a thread of this state.</summary>
    internal int PushHandler(nint L)
    {
        ThrowIfClosed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        return lua_gettop(L);
    }

    /// <summary>
    /// Calls the function above the handler at <paramref name="handler"/> with the values above it.
    /// On a script error the stack is restored and a <see cref="LuaException"/> is thrown.
    /// Without <paramref name="keepResults"/> the handler and results are popped too.
    /// </summary>
    internal void ProtectedCall(int handler, int nargs, int nresults, bool keepResults = false)
        => ProtectedCall(_L, handler, nargs, nresults, keepResults);

    /// <summary>As above, on <paramref name="L"/>, a thread of this state; it counts as running meanwhile.</summary>
    internal void ProtectedCall(nint L, int handler, int nargs, int nresults, bool keepResults = false)
    {
        nint prev = EnterFrom(L);
        int rc;
        try { rc = lua_pcall(L, nargs, nresults, handler); }
        finally { LeaveTo(prev); }
        if (rc != LUA_OK)
        {
            string text = LuaNative.ToString(L, -1) ?? "(error object is not a string)";
            lua_settop(L, handler - 1);
            throw LuaException.FromHandlerText(text);
        }
        if (!keepResults) lua_settop(L, handler - 1);
    }

    /// <summary>Calls a chunk already on the stack (with its arguments above it) under the handler.</summary>
    private void CallLoaded(int nargs, int nresults) => CallLoaded(_L, nargs, nresults);

    private void CallLoaded(nint L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        lua_insert(L, fn);
        ProtectedCall(L, fn, nargs, nresults);
    }

    /// <summary>Compiles a chunk (source or byte code) and leaves the function on the stack.</summary>
    internal void LoadChunk(ReadOnlySpan<byte> chunk, string chunkName) => LoadChunk(_L, chunk, chunkName);

    private void LoadChunk(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        int rc;
        fixed (byte* p = chunk) rc = luaL_loadbuffer(L, p == null ? (byte*)1 : p, (nuint)chunk.Length, chunkName);
        if (rc != LUA_OK)
        {
            string msg = LuaNative.ToString(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            throw new LuaException(msg, "");
        }
    }

    // Chunks run by the shell on behalf of a script run on the script's own thread, like handles.

    /// <summary>Runs source text; script errors surface as <see cref="LuaException"/>.</summary>
    public void DoString(string code, string chunkName = "=[string]")
    {
        ThrowIfClosed();
        var L = Running;
        LoadChunk(L, Encoding.UTF8.GetBytes(code), chunkName);
        CallLoaded(L, 0, 0);
    }

    /// <summary>Runs a chunk (source or byte code) given as bytes.</summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName)
    {
        ThrowIfClosed();
        var L = Running;
        LoadChunk(L, chunk, chunkName);
        CallLoaded(L, 0, 0);
    }

    /// <summary>Values a chunk's <c>...</c> can hold: the runtime's limit for one call frame, less room for the call.</summary>
    public const int MaxArguments = 7900;

    /// <summary>Runs a chunk with <paramref name="args"/> as its <c>...</c> (strings, as a command line gives them).</summary>
    public void DoBuffer(ReadOnlySpan<byte> chunk, string chunkName, IReadOnlyList<string> args)
    {
        ThrowIfClosed();
        var L = Running;
        LoadChunk(L, chunk, chunkName);
        // the arguments and the handler, on a stack that only guarantees a few free slots
        if (args.Count > MaxArguments || lua_checkstack(L, args.Count + 2) == 0)
        {
            lua_pop(L, 1);
            throw new LuaException($"too many arguments for a chunk ({args.Count}; at most {MaxArguments})", "");
        }
        foreach (var a in args) PushString(L, a);
        CallLoaded(L, args.Count, 0);
    }

    /// <summary>Runs source text and returns its first result converted to <typeparamref name="T"/>.</summary>
    public T? Eval<T>(string code)
    {
        ThrowIfClosed();
        var L = Running;
        LoadChunk(L, Encoding.UTF8.GetBytes(code), "=[eval]");
        int fn = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        lua_insert(L, fn);
        ProtectedCall(L, fn, 0, 1, keepResults: true);
        try { return LuaConv.Get<T>(L, -1); }
        finally { lua_settop(L, fn - 1); }
    }

    // ---- globals and function handles ----

    /// <summary>
    /// Pushes the value of a dotted global name ("T.F" is field F of global table T) using raw
    /// access; pushes nil when any step is missing. Returns the Lua type pushed.
    /// </summary>
    internal int PushGlobalPath(string name)
    {
        var L = _L;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = name.IndexOf('.', start);
            string part = dot < 0 ? name[start..] : name[start..dot];
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return LUA_TNIL; }
            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return lua_type(L, -1);
            start = dot + 1;
        }
    }

    /// <summary>A new handle (one reference) on the global function <paramref name="name"/>, or null.</summary>
    public LuaFunction? GetFunction(string name)
    {
        ThrowIfClosed();
        int t = PushGlobalPath(name);
        if (t != LUA_TFUNCTION) { lua_pop(_L, 1); return null; }
        var f = FunctionAt(-1);
        lua_pop(_L, 1);
        return f;
    }

    /// <summary>True when the dotted global name is a table.</summary>
    public bool IsTable(string name)
    {
        int t = PushGlobalPath(name);
        lua_pop(_L, 1);
        return t == LUA_TTABLE;
    }

    /// <summary>A handle on the function at <paramref name="idx"/>: the live handle of that function with one more reference, or a new one.</summary>
    internal LuaFunction FunctionAt(int idx) => FunctionAt(_L, idx);

    /// <summary>
    /// As <see cref="FunctionAt(int)"/> on the stack of <paramref name="L"/>, which may be a
    /// coroutine of this state: a callback's arguments live on the stack of the thread that
    /// called it, and the same index on the main thread names something else.
    /// </summary>
    internal LuaFunction FunctionAt(nint L, int idx)
    {
        nint key = (nint)lua_topointer(L, idx);
        if (_functions.TryGetValue(key, out var f) && f.RefCount > 0) return f.AddRef();
        lua_pushvalue(L, idx);
        // the registry is shared by every thread of the state
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        f = new LuaFunction(this, r, key);
        _functions[key] = f;
        return f;
    }

    internal void OnFunctionDead(LuaFunction f)
    {
        if (_functions.TryGetValue(f.Key, out var cur) && ReferenceEquals(cur, f)) _functions.Remove(f.Key);
        if (!IsClosed) _deadRefs.Add(f.Ref);
    }

    /// <summary>Drops the registry references of released handles (the frame driver's step).</summary>
    public int FlushReleased()
    {
        int n = _deadRefs.Count;
        if (IsClosed) { _deadRefs.Clear(); return n; }
        foreach (int r in _deadRefs) luaL_unref(_L, LUA_REGISTRYINDEX, r);
        _deadRefs.Clear();
        return n;
    }

    /// <summary>Sets a global (dotted names create no tables; the parent must exist).</summary>
    public void SetGlobal<T>(string name, T value)
    {
        int dot = name.LastIndexOf('.');
        if (dot < 0) lua_pushvalue(_L, LUA_GLOBALSINDEX);
        else if (PushGlobalPath(name[..dot]) != LUA_TTABLE) { lua_pop(_L, 1); throw new InvalidOperationException($"No table {name[..dot]}."); }
        PushString(_L, name[(dot + 1)..]);
        LuaConv.Push(_L, value);
        lua_rawset(_L, -3);
        lua_pop(_L, 1);
    }

    public T? GetGlobal<T>(string name)
    {
        PushGlobalPath(name);
        try { return LuaConv.Get<T>(_L, -1); }
        finally { lua_pop(_L, 1); }
    }

    // ---- objects ----

    internal void PushObject(object o) => PushObject(_L, o);

    /// <summary>Pushes onto <paramref name="L"/>, which may be a coroutine of this state.</summary>
    internal void PushObject(nint L, object o)
    {
        int slot = Objects.SlotOf(o);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_rawgeti(L, -1, slot);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
        var ud = (UserdataBox*)lua_newuserdata(L, (nuint)sizeof(UserdataBox));
        ud->Magic = UserdataBox.MagicValue;
        ud->Slot = slot;
        Objects.AddUserdata(slot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, MetatableFor(o.GetType()));
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, slot);
        lua_remove(L, -2);
    }

    /// <summary>The object behind our userdata at <paramref name="idx"/>, or null for anything else.</summary>
    internal object? ObjectAt(int idx) => ObjectAt(_L, idx);

    /// <summary>Reads from <paramref name="L"/>, which may be a coroutine of this state.</summary>
    internal object? ObjectAt(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        var ud = (UserdataBox*)lua_touserdata(L, idx);
        if (ud == null || ud->Magic != UserdataBox.MagicValue) return null;
        return Objects[ud->Slot];
    }

    internal void RegisterMetatable(Type type, int reference)
    {
        _metatables[type] = reference;
        _resolvedMetatables.Clear();
    }

    internal bool HasClass(Type type) => _metatables.ContainsKey(type);

    private int MetatableFor(Type type)
    {
        if (_resolvedMetatables.TryGetValue(type, out int r)) return r;
        r = LuaBinder.ResolveMetatable(this, type, _metatables);
        _resolvedMetatables[type] = r;
        return r;
    }

    internal void PushInt64(long v) => PushInt64(_L, v);

    /// <summary>Pushes onto <paramref name="L"/>, which may be a coroutine of this state.</summary>
    internal void PushInt64(nint L, long v)
    {
        if (_int64Ref == 0) { lua_pushnumber(L, v); return; }
        ThrowIfClosed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        int h = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _int64Ref);
        lua_pushnumber(L, (double)(uint)(v >> 32));
        lua_pushnumber(L, (double)(uint)v);
        if (lua_pcall(L, 2, 1, h) != LUA_OK) { lua_settop(L, h - 1); lua_pushnumber(L, v); return; }
        lua_remove(L, h);
    }

    /// <summary>Reads a 64-bit integer value (cdata) at <paramref name="idx"/>.</summary>
    internal long ReadInt64(int idx) => ReadInt64(_L, idx);

    /// <summary>Reads from <paramref name="L"/>, which may be a coroutine of this state.</summary>
    internal long ReadInt64(nint L, int idx)
    {
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
        if (_split64Ref == 0) return (long)lua_tonumber(L, idx);
        ThrowIfClosed();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _handlerRef);
        int h = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _split64Ref);
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, 2, h) != LUA_OK) { lua_settop(L, h - 1); return 0; }
        ulong hi = (ulong)lua_tonumber(L, -2), lo = (ulong)lua_tonumber(L, -1);
        lua_settop(L, h - 1);
        return unchecked((long)((hi << 32) | lo));
    }

    /// <summary>Pushes a native function behind its failure-raising wrapper (results: 0 or 1).</summary>
    public void PushNativeFunction(nint function, int args, int results) => LuaBinder.PushWrapped(this, function, args, results);

    internal int WrapRef => _wrapRef;
    internal int InternalsRef => _internalsRef;

    // ---- heap ----

    /// <summary>A full collection cycle of the script heap.</summary>
    public void FullCollect()
    {
        if (!IsClosed) lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>An incremental collection step.</summary>
    public void CollectStep(int kb = 0)
    {
        if (!IsClosed) lua_gc(_L, LUA_GCSTEP, kb);
    }

    /// <summary>Kilobytes in use by the script heap.</summary>
    public int MemoryKb => IsClosed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0);

    private void ThrowIfClosed()
    {
        if (_L == 0) throw new ObjectDisposedException(nameof(LuaState));
    }

    public void Dispose()
    {
        if (_L == 0) return;
        var L = _L;
        _L = 0;
        lua_close(L);
        _deadRefs.Clear();
        _functions.Clear();
        Objects.Clear();
        t_states?.Remove(this);
        lock (s_lock)
        {
            s_open--;
            s_sole = null; // a state left alone is found through its thread's list
        }
    }
}

[StructLayout(LayoutKind.Sequential)]
internal struct UserdataBox
{
    public const int MagicValue = 0x4F524348;
    public int Magic;
    public int Slot;
}
