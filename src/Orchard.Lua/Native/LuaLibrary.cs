// Loads the LuaJIT shared library and the Debian C modules once per process.
// POSIX: dlopen with RTLD_GLOBAL so the modules' undefined lua_* symbols bind to LuaJIT.
using System.Reflection;
using System.Runtime.InteropServices;

namespace Orchard.Lua.Native;

/// <summary>Where the native script runtime and its C modules are found. Set before the first state is created.</summary>
public static partial class LuaLibrary
{
    private const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
    private static readonly object s_lock = new();
    private static nint s_handle;
    private static string? s_loadedPath;

    /// <summary>Path of the LuaJIT 2.1 shared library (the Debian libluajit-5.1-2 build by default).</summary>
    public static string LibraryPath { get; set; } =
        Environment.GetEnvironmentVariable("ORCHARD_LUAJIT") is { Length: > 0 } env ? env : DefaultLibraryPath();

    /// <summary>Directory of the Lua 5.1 C modules (cjson.so, lpeg.so, socket/core.so).</summary>
    public static string ModuleDirectory { get; set; } =
        Environment.GetEnvironmentVariable("ORCHARD_LUA_CMODULES") is { Length: > 0 } env ? env : DefaultModuleDirectory();

    /// <summary>
    /// Opens the runtime library where its trace compiler has room for machine code (see
    /// <see cref="CodeRoom"/>); false opens it as any other library. Set before the first state.
    /// </summary>
    public static bool PlaceForCode { get; set; } = true;

    private static string DefaultLibraryPath()
    {
        if (OperatingSystem.IsWindows()) return "lua51.dll";
        if (OperatingSystem.IsMacOS()) return "libluajit-5.1.2.dylib";
        string arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        return $"/usr/lib/{arch}/libluajit-5.1.so.2";
    }

    private static string DefaultModuleDirectory()
    {
        string arch = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "aarch64-linux-gnu" : "x86_64-linux-gnu";
        return $"/usr/lib/{arch}/lua/5.1";
    }

    // The resolver is in place before any method of this assembly is compiled: calls marked
    // SuppressGCTransition are bound when their caller is compiled, not when they first run.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
#pragma warning restore CA2255

    // Another thread of the process may map memory into the window while the library is placed;
    // nothing has used the library yet, so a placement that left no room is undone and tried again.
    private static nint? OpenPlaced()
    {
        const long Enough = 64L * 1024 * 1024;
        for (int attempt = 0; ; attempt++)
        {
            var h = CodeRoom.OpenWithRoom(LibraryPath, OpenGlobal);
            if (h is not { } handle || attempt == 2) return h;
            if (!NativeLibrary.TryGetExport(handle, "luaL_newstate", out nint f) || CodeRoom.FreeNear(f) >= Enough) return h;
            NativeLibrary.Free(handle);
        }
    }

    /// <summary>Opens the library (once); later calls return the same handle.</summary>
    public static nint EnsureLoaded()
    {
        lock (s_lock)
        {
            if (s_handle != 0) return s_handle;
            // where the trace compiler's code areas have room (see CodeRoom), else as any library
            s_handle = (PlaceForCode ? OpenPlaced() : null) ?? OpenGlobal(LibraryPath)
                ?? throw new DllNotFoundException($"The script runtime library could not be opened: {LibraryPath} ({LastError()}).");
            s_loadedPath = LibraryPath;
            return s_handle;
        }
    }

    public static string? LoadedPath => s_loadedPath;

    /// <summary>
    /// Free address space within reach of the runtime library's code, in bytes (-1 where it
    /// cannot be read): the room its trace compiler has for machine code.
    /// </summary>
    public static long CodeRoomBytes
        => NativeLibrary.TryGetExport(EnsureLoaded(), "luaL_newstate", out nint f) ? CodeRoom.FreeNear(f) : -1;

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
        => name == LuaNative.Lib ? EnsureLoaded() : 0;

    /// <summary>Opens a C module and returns its opener, or 0 when the file or symbol is missing.</summary>
    internal static nint FindOpener(string file, string symbol)
    {
        EnsureLoaded();
        nint h = OpenGlobal(file) ?? 0;
        if (h == 0) return 0;
        return NativeLibrary.TryGetExport(h, symbol, out nint f) ? f : 0;
    }

    /// <summary>An export of the runtime library itself (luaopen_bit and friends).</summary>
    internal static nint RuntimeExport(string symbol)
        => NativeLibrary.TryGetExport(EnsureLoaded(), symbol, out nint f) ? f : 0;

    private static nint? OpenGlobal(string path)
    {
        if (OperatingSystem.IsWindows())
            return NativeLibrary.TryLoad(path, out nint w) ? w : null;
        nint h = Dl.dlopen(path, RTLD_NOW | RTLD_GLOBAL);
        return h == 0 ? null : h;
    }

    private static string LastError()
    {
        if (OperatingSystem.IsWindows()) return "not found";
        nint e = Dl.dlerror();
        return e == 0 ? "unknown error" : Marshal.PtrToStringUTF8(e) ?? "unknown error";
    }

    private static partial class Dl
    {
        [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint dlopen(string path, int flags);
        [LibraryImport("libc")]
        public static partial nint dlerror();
    }
}
