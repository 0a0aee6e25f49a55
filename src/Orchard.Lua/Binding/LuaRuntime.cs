// Helpers for the generated wrappers: failure reporting through the sentinel.
using Orchard.Lua.Native;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua;

public static unsafe class LuaRuntime
{
    /// <summary>
    /// Reports a failure to the calling wrapper, which raises it at the script's level.
    /// Returns the result count the native function must return.
    /// </summary>
    /// <summary>
    /// Called by each generated entry point before its work: notes that <paramref name="L"/> (the
    /// main thread or a coroutine) made the call, so handles called back meanwhile run on it.
    /// Returns the state to hand to <see cref="Leave"/>, or null when there is nothing to put back.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static LuaState? Enter(nint L, out nint previous)
    {
        previous = 0;
        // The main thread only runs while no coroutine of its state is inside a call, so it is the
        // running thread already: the common call needs no bookkeeping.
        if (LuaState.IsSoleMain(L)) return null;
        return EnterThread(L, out previous);
    }

    private static LuaState? EnterThread(nint L, out nint previous)
    {
        previous = 0;
        try
        {
            var s = LuaState.Of(L);
            previous = s.EnterFrom(L);
            return s;
        }
        catch { return null; } // the work finds no state either and reports it
    }

    /// <summary>Pairs with <see cref="Enter"/> when the entry point returns.</summary>
    public static void Leave(LuaState? state, nint previous) => state?.LeaveTo(previous);

    public static int Fail(nint L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, LuaState.Sentinel);
        PushString(L, message);
        return 2;
    }

    public static int Fail(nint L, Exception ex)
    {
        try { return Fail(L, MessageOf(ex)); }
        catch { return Fail(L, "error"); }
    }

    /// <summary>The text a script sees for a managed exception.</summary>
    internal static string MessageOf(Exception ex) => ex switch
    {
        LuaException le => le.Message,
        System.Reflection.TargetInvocationException { InnerException: { } inner } => inner.Message,
        _ => ex.Message,
    };

    /// <summary>The error of a call that fits no overload.</summary>
    public static int InvalidArguments(nint L, string fullMethodName) => Fail(L, "invalid arguments to method: " + fullMethodName);

    /// <summary>
    /// The error of an instance member called without its receiver: an object of another class
    /// (a class-table call given the wrong object) fits no overload; nil, a destroyed object or
    /// anything else is most likely a call made with '.' instead of ':'.
    /// </summary>
    public static int NoSelf(nint L, string fullMemberName)
    {
        object? o = null;
        try { o = LuaState.Of(L).ObjectAt(L, 1); }
        catch (InvalidOperationException) { /* no state on this thread: report the plain text */ }
        if (o is not null && o is not Orchard.Engine.EngineObject { IsDestroyed: true }) return InvalidArguments(L, fullMemberName);
        return Fail(L, fullMemberName + ": the object is nil or destroyed (call methods with ':')");
    }

    /// <summary>The error of a constructor call that fits no overload.</summary>
    public static int InvalidConstructorArguments(nint L, string fullClassName) => Fail(L, "invalid arguments to ctor method: " + fullClassName + ".New");

    public static int ArgCount(nint L) => lua_gettop(L);

    /// <summary>The script type name at <paramref name="i"/> (for messages).</summary>
    public static string TypeName(nint L, int i) => lua_type(L, i) switch
    {
        LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TNUMBER => "number", LUA_TSTRING => "string",
        LUA_TTABLE => "table", LUA_TFUNCTION => "function", LUA_TUSERDATA => "userdata", LUA_TCDATA => "cdata",
        LUA_TTHREAD => "thread", LUA_TLIGHTUSERDATA => "lightuserdata", _ => "no value",
    };

    /// <summary>The receiver of an instance call, or a failure when it is missing or destroyed.</summary>
    /// <remarks>Inlined so the cast is to the caller's exact class, not a shared generic lookup.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static T? Self<T>(nint L) where T : class
    {
        var o = LuaState.Of(L).ObjectAt(L, 1) as T;
        if (o is Orchard.Engine.EngineObject { IsDestroyed: true }) return null;
        return o;
    }
}
