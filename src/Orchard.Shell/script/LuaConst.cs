// Settings of the script host for script files and libraries.
using Orchard.Engine;

namespace Framework;

/// <summary>Script file settings, fixed at start.</summary>
public static class LuaConst
{
    public const string luaExt0 = ".lua";
    public const string luaExt32 = ".lua32";
    public const string luaExt64 = ".lua64";

    /// <summary>The preferred script extension of this process.</summary>
    public static readonly string luaExt = IntPtr.Size == 4 ? luaExt32 : luaExt64;

    public const string osDir = "Android";

    /// <summary>Loose-script directory (searched only with the plain file loader).</summary>
    public static string luaResDir => string.Format("{0}/{1}/Lua", Extension.XUtils.PersistentDataPath(), osDir);

    /// <summary>Script debugger directory; read only when the debugger is on.</summary>
    public static string zbsDir => luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;
    public static bool openLuaDebugger = false;
}
