// Lua calls of the codec's inner loops that can skip the managed-to-native transition.
using System.Runtime.InteropServices;
using static Orchard.Lua.Native.LuaNative;

namespace Orchard.Lua.Protobuf;

internal static unsafe partial class PbNative
{
    // This assembly binds its own imports: they resolve to the runtime library the interop loaded.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(PbNative).Assembly,
        static (name, _, _) => name == Lib ? Orchard.Lua.Native.LuaLibrary.EnsureLoaded() : 0);
#pragma warning restore CA2255

    // Reading a value that is already a string converts nothing and allocates nothing, so no
    // collection (and no finaliser calling back into managed code) can run inside the call.
    [LibraryImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    private static partial byte* tolstring(nint L, int idx, nuint* len);

    // Raw table stores may grow the table but never take a collection step (the runtime checks for
    // one only where it makes new objects: strings, tables, userdata), so no finaliser runs either.
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition]
    public static partial void rawset(nint L, int idx);

    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition]
    public static partial void rawseti(nint L, int idx, int n);

    /// <summary>The bytes of the value at <paramref name="idx"/>, which must be a string (not a number).</summary>
    public static ReadOnlySpan<byte> StringAt(nint L, int idx)
    {
        nuint len;
        byte* p = tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }
}
