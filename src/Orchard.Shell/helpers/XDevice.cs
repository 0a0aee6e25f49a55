// Device facts for the scripts: identifiers (cached in memory and in the preferences), model and
// system, screen size and orientation, network reachability, language and the push token.
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using Framework;
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

[LuaExport]
public static class XDevice
{
    private const string UuidKey = "xdevice_uuid";
    private const string AdidKey = "xdevice_adid";

    public static string GetUUID()
    {
        var state = HelperState.Current;
        state.Uuid = Cached(state.Uuid, UuidKey, NativeCall.GetUUID);
        return state.Uuid;
    }

    public static string GetADID()
    {
        var state = HelperState.Current;
        state.Adid = Cached(state.Adid, AdidKey, NativeCall.GetADID);
        return state.Adid;
    }

    // Memory first, then the preference, then the native side; an empty answer is kept as empty,
    // so the next call asks again.
    private static string Cached(string cached, string key, Func<string> ask)
    {
        if (!string.IsNullOrEmpty(cached)) return cached;
        var prefs = World.Current.Preferences;
        string stored = prefs.GetString(key, "");
        if (stored.Length > 0) return stored;
        string answer = ask() ?? "";
        prefs.SetString(key, answer);
        return answer;
    }

    public static string GetIMSI() => NativeCall.GetIMSI();

    /// <summary>The machine's product name, else its host name.</summary>
    public static string GetDeviceName()
    {
        try
        {
            const string dmi = "/sys/class/dmi/id/product_name";
            if (File.Exists(dmi) && File.ReadAllText(dmi).Trim() is { Length: > 0 } product) return product;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return Environment.MachineName;
    }

    public static string GetOSVersion() => RuntimeInformation.OSDescription;

    public static string GetPushToken() => AppConfig.PushToken;

    public static int GetScreenWidth() => World.Current.Screen.Width;

    public static int GetScreenHeight() => World.Current.Screen.Height;

    /// <summary>2 while an interface other than loopback is up, else 0; --network overrides it.</summary>
    public static int GetNetworkType() => NetworkReachability.Of(World.Current).NetworkType;

    public static bool IsWifi() => GetNetworkType() == 2;

    public static bool IsNotReachable() => GetNetworkType() == 0;

    /// <summary>"zh_tw" for generic Chinese (6) only; everything else, simplified and traditional Chinese too, is "en".</summary>
    public static string GetLanguageName() => GetLanguageCode() == LanguageNumbers.Chinese ? "zh_tw" : "en";

    public static int GetLanguageCode() => HelperState.Current.LanguageOverride ?? LanguageNumbers.Of(SystemLanguageName());

    // Without culture data (invariant globalization) the process culture says nothing: the locale
    // variables of the session do.
    private static string SystemLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (culture.Name.Length > 0) return culture.Name;
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (Environment.GetEnvironmentVariable(v) is { Length: > 0 } value) return value;
        return "";
    }

    public static int GetScreenOrientation()
    {
        int o = (int)World.Current.Screen.Orientation;
        return o is >= 1 and <= 5 ? o : 0;
    }

    /// <summary>
    /// Requests an orientation. The screen takes its shape at the start of the next frame, as for
    /// the game manager's requests, and a window follows: 1 or 2 portrait, 3 or 4 landscape, 5
    /// keeps the shape and follows how the device is held.
    /// </summary>
    public static void SetScreenOrientation(int rotation)
    {
        // None of the device helpers fails: a number outside 1 to 5 is a script mistake to see in the log.
        if (rotation is < 1 or > 5)
        {
            Log.Warning($"XDevice.SetScreenOrientation: {rotation} is no orientation (1 to 5); the screen keeps its orientation.");
            return;
        }
        World.Current.Screen.Orientation = (ScreenOrientation)rotation;
    }

    public static bool IsScreenLandscape(int orientation) => orientation is 3 or 4;

    public static bool IsScreenPortrait(int orientation) => orientation is 1 or 2;
}

/// <summary>The engine's numbering of system languages, as the scripts compare them.</summary>
public static class LanguageNumbers
{
    public const int Chinese = 6;
    public const int ChineseSimplified = 40;
    public const int ChineseTraditional = 41;
    public const int Unknown = 42;

    // Two-letter language codes in the order of the numbering; Chinese is handled apart.
    private static readonly string[] Ordered =
    {
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl", "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is",
        "id", "it", "ja", "ko", "lv", "lt", "nb", "pl", "pt", "ro", "ru", "sh", "sk", "sl", "es", "sv", "th", "tr", "uk",
        "vi",
    };

    /// <summary>
    /// The number of a culture or locale name ("zh-TW", "fr_FR.UTF-8"). Every Chinese culture
    /// gives 6, as phones report it; languages outside the numbering give <see cref="Unknown"/>.
    /// </summary>
    public static int Of(string cultureName)
    {
        string code = cultureName.Split('-', '_', '.', '@')[0].ToLowerInvariant();
        if (code == "zh") return Chinese;
        if (code is "no" or "nn") code = "nb";
        if (code is "sr" or "hr" or "bs") code = "sh";
        int i = Array.IndexOf(Ordered, code);
        return i < 0 ? Unknown : i;
    }
}
