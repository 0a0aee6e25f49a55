// Key-value preferences as the scripts store them: Base64 of the UTF-8 text. The world writes the
// store atomically at the end of any frame that changed it, and at shutdown.
using System.Text;
using Orchard.Engine;

namespace Extension;

public static partial class XUtils
{
    private const string NotificationKey = "notification_enable";

    private static Preferences Prefs => Framework.ShellContext.Current.World.Preferences;

    /// <summary>The text stored under <paramref name="key"/>, decoded from Base64; empty when the key is missing.</summary>
    public static string GetPrefs(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string stored = Prefs.GetString(key, string.Empty);
        if (stored.Length == 0) return string.Empty;
        var bytes = new byte[stored.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(stored, bytes, out int n))
            throw new FormatException($"XUtils.GetPrefs: the value stored under \"{key}\" is not Base64 text");
        return Encoding.UTF8.GetString(bytes, 0, n);
    }

    /// <summary>Stores Base64(UTF-8(value)); nil stores "".</summary>
    public static void SetPrefs(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Prefs.SetString(key, Convert.ToBase64String(Encoding.UTF8.GetBytes(value ?? "")));
    }

    public static void DeletePrefs(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Prefs.DeleteKey(key);
    }

    /// <summary>Whether notifications are on: stored 1 (the default) or 0.</summary>
    public static bool NotificationsEnable
    {
        get => Prefs.GetInt(NotificationKey, 1) == 1;
        set => Prefs.SetInt(NotificationKey, value ? 1 : 0);
    }
}
