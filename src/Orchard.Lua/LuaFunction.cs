// Script function handles: counted references to Lua functions held by managed code.
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

/// <summary>
/// A reference-counted handle on a script function. Every conversion of a script function to a
/// handle adds one reference; whoever keeps the handle calls <see cref="Release"/> when it
/// replaces, removes or no longer needs it. At zero the handle is dead: calls do nothing and
/// the state drops its registry reference in the frame driver's step. Handles made from the
/// same live function are the same object, so delegates made from them compare equal.
/// Main thread only.
/// </summary>
public sealed class LuaFunction
{
    private readonly LuaState _state;
    internal readonly int Ref;
    internal readonly nint Key;
    private int _refCount = 1;

    internal LuaFunction(LuaState state, int reference, nint key)
    {
        _state = state;
        Ref = reference;
        Key = key;
    }

    public LuaState State => _state;
    public int RefCount => _refCount;
    public bool IsAlive => _refCount > 0 && !_state.IsClosed;

    public LuaFunction AddRef()
    {
        if (_refCount > 0) _refCount++;
        return this;
    }

    /// <summary>Drops one reference; the last one kills the handle.</summary>
    public void Release()
    {
        if (_refCount <= 0) return;
        if (--_refCount == 0) _state.OnFunctionDead(this);
    }

    /// <summary>Releases the handle behind a delegate made from a script function; other delegates are ignored.</summary>
    public static void Release(Delegate? d)
    {
        if (d?.Target is LuaFunction f) f.Release();
    }

    /// <summary>
    /// Puts <paramref name="value"/> in a field that owns its handle: the handle it replaces is
    /// released (unless it is the same one), so a callback slot never holds two or leaks one.
    /// </summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        var old = slot;
        slot = value;
        if (!ReferenceEquals(old, value)) old?.Release();
    }

    /// <summary>The handle behind a delegate made from a script function, if any.</summary>
    public static LuaFunction? Of(Delegate? d) => d?.Target as LuaFunction;

    // ---- calls ----

    private bool Begin(out nint L, out int handler)
    {
        L = 0; handler = 0;
        if (!IsAlive) return false;
        // the thread that made the current call: a coroutine's callback runs on that coroutine
        L = _state.Running;
        handler = _state.PushHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Ref);
        return true;
    }

    public void Call()
    {
        if (!Begin(out var L, out int h)) return;
        _state.ProtectedCall(L, h, 0, 0);
    }

    public void Call<A>(A a)
    {
        if (!Begin(out var L, out int h)) return;
        LuaConv.Push(L, a);
        _state.ProtectedCall(L, h, 1, 0);
    }

    public void Call<A, B>(A a, B b)
    {
        if (!Begin(out var L, out int h)) return;
        LuaConv.Push(L, a);
        LuaConv.Push(L, b);
        _state.ProtectedCall(L, h, 2, 0);
    }

    public void Call<A, B, C>(A a, B b, C c)
    {
        if (!Begin(out var L, out int h)) return;
        LuaConv.Push(L, a);
        LuaConv.Push(L, b);
        LuaConv.Push(L, c);
        _state.ProtectedCall(L, h, 3, 0);
    }

    public void Call<A, B, C, D>(A a, B b, C c, D d)
    {
        if (!Begin(out var L, out int h)) return;
        LuaConv.Push(L, a);
        LuaConv.Push(L, b);
        LuaConv.Push(L, c);
        LuaConv.Push(L, d);
        _state.ProtectedCall(L, h, 4, 0);
    }

    public R? Invoke<R>()
    {
        if (!Begin(out var L, out int h)) return default;
        return Finish<R>(L, h, 0);
    }

    public R? Invoke<A, R>(A a)
    {
        if (!Begin(out var L, out int h)) return default;
        LuaConv.Push(L, a);
        return Finish<R>(L, h, 1);
    }

    public R? Invoke<A, B, R>(A a, B b)
    {
        if (!Begin(out var L, out int h)) return default;
        LuaConv.Push(L, a);
        LuaConv.Push(L, b);
        return Finish<R>(L, h, 2);
    }

    public R? Invoke<A, B, C, R>(A a, B b, C c)
    {
        if (!Begin(out var L, out int h)) return default;
        LuaConv.Push(L, a);
        LuaConv.Push(L, b);
        LuaConv.Push(L, c);
        return Finish<R>(L, h, 3);
    }

    private R? Finish<R>(nint L, int handler, int nargs)
    {
        _state.ProtectedCall(L, handler, nargs, 1, keepResults: true);
        try { return LuaConv.Get<R>(L, -1); }
        finally { lua_settop(L, handler - 1); }
    }

    // Delegate targets: instance methods, so that delegates of the same handle are equal.
    internal void ActionCall() => Call();
    internal R? FuncCall<R>() => Invoke<R>();
    internal R? FuncCall<A, R>(A a) => Invoke<A, R>(a);
    internal R? FuncCall<A, B, R>(A a, B b) => Invoke<A, B, R>(a, b);
    internal R? FuncCall<A, B, C, R>(A a, B b, C c) => Invoke<A, B, C, R>(a, b, c);

    public override string ToString() => $"function handle #{Ref} (refs {_refCount})";
}
