// The logging front of the scripts and the shell: information lines only in debug builds;
// warnings and errors always reach the logger, whose filter decides what is kept.
using System.Diagnostics;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

[LuaExport]
public static class XDebug
{
    public static void Log(string str)
    {
        if (AppConfig.IsDebug) Orchard.Engine.Log.Info(str ?? "");
    }

    public static void LogWarning(string str) => Orchard.Engine.Log.Warning(str ?? "");

    public static void LogError(string str) => Orchard.Engine.Log.Error(str ?? "");

    /// <summary>Pauses in an attached debugger in debug builds; nothing when no debugger is attached.</summary>
    public static void Break()
    {
        if (AppConfig.IsDebug && Debugger.IsAttached) Debugger.Break();
    }

    /// <summary>The debug console's cheat text in debug builds ("" while there is no console); "" in release builds.</summary>
    public static string GetCheatInput()
    {
        if (!AppConfig.IsDebug) return "";
        return HelperState.Current.CheatInput?.Invoke() ?? "";
    }
}
