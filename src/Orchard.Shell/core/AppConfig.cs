// Build-time constants and the few settings the scripts fill in at run time. The settings belong
// to the current world's shell; these names forward to it.
using Orchard.Engine;
using Orchard.Lua;

namespace Framework;

// Scripts may make an instance (New); it carries nothing, the settings are on the class.
[LuaExport]
public sealed class AppConfig
{
    private static AppSettings Settings => ShellContext.Current.Config;

    public static bool IsDebug { get => Settings.IsDebug; set => Settings.IsDebug = value; }
    public static bool IsTrans { get => Settings.IsTrans; set => Settings.IsTrans = value; }
    public static bool IsHandleBaseLua { get => Settings.IsHandleBaseLua; set => Settings.IsHandleBaseLua = value; }
    public static bool IsBuildSubPack { get => Settings.IsBuildSubPack; set => Settings.IsBuildSubPack = value; }
    public static bool IsMergeNotIsPackManifes { get => Settings.IsMergeNotIsPackManifes; set => Settings.IsMergeNotIsPackManifes = value; }

    public const string ProductName = "Orchard Reels";
    public const string PackageName = "com.orchardreels.vezivuzuzed";
    public const string ThemeId = "1";
    public const string ApiVer = "29";

    public static string HttpUrl { get => Settings.HttpUrl; set => Settings.HttpUrl = value; }
    public static string EventUrl { get => Settings.EventUrl; set => Settings.EventUrl = value; }
    public static string AppsFlyerId { get => Settings.AppsFlyerId; set => Settings.AppsFlyerId = value; }
    public static string UserId { get => Settings.UserId; set => Settings.UserId = value; }
    public static string PushToken { get => Settings.PushToken; set => Settings.PushToken = value; }
    public static string BgListKey { get => Settings.BgListKey; set => Settings.BgListKey = value; }

    /// <summary>AES-256 key of the packaged size record (a build setting).</summary>
    public static string ResAesKey => BuildSettings.Current.ResAesKey;

    /// <summary>The initialisation vector that goes with <see cref="ResAesKey"/> (a build setting).</summary>
    public static string ResAesVec => BuildSettings.Current.ResAesVec;

    /// <summary>Creates the on-screen console in debug builds; set by the debug console when it exists.</summary>
    [LuaHide] public static Action? CreateConsole { get => Settings.CreateConsole; set => Settings.CreateConsole = value; }

    /// <summary>Sets the world logger's filter from <see cref="IsDebug"/> and, in debug builds, creates the console.</summary>
    public static void ShowOnGuiDebug()
    {
        var shell = ShellContext.Current;
        var logger = shell.World.Logger;
        if (!shell.Config.IsDebug)
        {
            logger.Filter = LogType.Error;
            return;
        }
        logger.Filter = LogType.Log;
        shell.Config.CreateConsole?.Invoke();
    }
}
