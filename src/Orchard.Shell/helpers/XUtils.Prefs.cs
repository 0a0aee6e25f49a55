// Key-value preferences as the scripts store them: Base64 of the UTF-8 text.
using System.Text;
using Orchard.Engine;

namespace Extension;

public static partial class XUtils
{
    /// <summary>The text stored under <paramref name="key"/>, decoded from Base64; empty when the key is missing.</summary>
    public static string GetPrefs(string key)
    {
        string stored = Framework.ShellContext.Current.World.Preferences.GetString(key, string.Empty);
        return stored.Length == 0 ? string.Empty : Encoding.UTF8.GetString(Convert.FromBase64String(stored));
    }
}
