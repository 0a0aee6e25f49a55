// Build-time constants and the few settings the scripts fill in at run time.
using Orchard.Engine;

namespace Framework;

public static class AppConfig
{
    public static bool IsDebug = false;
    public static bool IsTrans = false;
    public static bool IsHandleBaseLua = true;
    public static bool IsBuildSubPack = true;
    public static bool IsMergeNotIsPackManifes = false;

    public const string ProductName = "Orchard Reels";
    public const string PackageName = "com.orchardreels.vezivuzuzed";
    public const string ThemeId = "1";
    public const string ApiVer = "29";

    public static string HttpUrl = "";
    public static string EventUrl = "";
    public static string AppsFlyerId = "";
    public static string UserId = "";
    public static string PushToken = "";
    public static string BgListKey = "bg_img_list_key";

    /// <summary>AES-256 key of the packaged size record (a build setting).</summary>
    public static string ResAesKey => BuildSettings.Current.ResAesKey;

    /// <summary>The initialisation vector that goes with <see cref="ResAesKey"/> (a build setting).</summary>
    public static string ResAesVec => BuildSettings.Current.ResAesVec;

    /// <summary>Creates the on-screen console in debug builds; set by the debug console when it exists.</summary>
    public static Action? CreateConsole { get; set; }

    /// <summary>Sets the logger's filter from <see cref="IsDebug"/> and, in debug builds, creates the console.</summary>
    public static void ShowOnGuiDebug()
    {
        if (!IsDebug)
        {
            Log.Default.Filter = LogType.Error;
            return;
        }
        Log.Default.Filter = LogType.Log;
        CreateConsole?.Invoke();
    }
}
