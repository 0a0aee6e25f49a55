// Time, quitting, links, text cutting and composite formatting, the slot screens' number formats,
// colour text, the byte dump and the pointer position.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Orchard.Engine;

namespace Extension;

public static partial class XUtils
{
    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, with the clock's fraction.</summary>
    public static double GetTime() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    public static void Quit() => World.Current.Application.Quit();

    /// <summary>
    /// Hands an http, https or mailto link to the system opener as one argument (never through a
    /// shell); other schemes are refused with a warning. Empty does nothing.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning("OpenURL: refused \"" + url + "\": only http, https and mailto links are opened");
            return;
        }
        var opener = HelperState.Current.LinkOpener;
        if (opener is null)
        {
            Log.Info("OpenURL: " + url);
            return;
        }
        opener(url);
    }

    /// <summary>The system opener of the desktop: xdg-open with the link as its only argument.</summary>
    [Orchard.Lua.LuaHide]
    public static void OpenWithSystem(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try { Process.Start(psi)?.Dispose(); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("OpenURL: the system opener is not available: " + ex.Message);
        }
    }

    /// <summary>The first <paramref name="length"/> UTF-16 units; a cut inside a surrogate pair drops the lone half.</summary>
    public static string Substr(string strText, int length)
    {
        ArgumentNullException.ThrowIfNull(strText);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), length, "Substr: the length is negative.");
        if (length >= strText.Length) return strText;
        if (length > 0 && char.IsHighSurrogate(strText[length - 1])) length--;
        return strText.Substring(0, length);
    }

    /// <summary>Composite formatting in the current culture; empty text comes back as it is.</summary>
    public static string? Format(string? text, object?[]? args)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return string.Format(CultureInfo.CurrentCulture, text, args ?? Array.Empty<object?>());
    }

    public static string FormatNumberThousands(long num) => num.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Up to two decimals (ties to even) with the unit K, M or B; ±9999 stays plain.</summary>
    public static string FormatNumberFloatUnit(long num)
    {
        var (divisor, unit) = UnitOf(num);
        if (divisor == 1) return num.ToString(CultureInfo.CurrentCulture);
        decimal x = Math.Round((decimal)num / divisor, 2, MidpointRounding.ToEven);
        return x.ToString("0.##", CultureInfo.CurrentCulture) + unit;
    }

    /// <summary>The whole units (truncated toward zero) with the unit K, M or B; ±9999 stays plain.</summary>
    public static string FormatNumberIntUnit(long num)
    {
        var (divisor, unit) = UnitOf(num);
        if (divisor == 1) return num.ToString(CultureInfo.CurrentCulture);
        return (num / divisor).ToString(CultureInfo.CurrentCulture) + unit;
    }

    private static (long Divisor, string Unit) UnitOf(long num)
    {
        if (num is >= -9999 and <= 9999) return (1, "");
        if (num is >= -999999 and <= 999999) return (1000, "K");
        if (num is > 999999999 or < -999999999) return (1_000_000_000, "B");
        return (1_000_000, "M");
    }

    /// <summary>"#" with 3, 4, 6 or 8 hex digits, or a basic colour name; transparent black when it does not parse.</summary>
    public static Color HexToColor(string str) => HtmlColor.ParseOrClear(str);

    /// <summary>Each byte as two upper-case hex digits joined by "-"; nil gives "".</summary>
    public static string BytesToPrintString(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return "";
        var sb = new StringBuilder(bytes.Length * 3 - 1);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) sb.Append('-');
            sb.Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The pointer in screen pixels, origin at the bottom left.</summary>
    public static Vector3 GetMousePosition() => World.Current.Input.MousePosition;

    public static Orchard.Engine.SceneObject? LoadPrefab(string name)
        => Framework.ShellContext.Current.Res?.LoadPrefab(name);

    /// <summary>
    /// The child that <paramref name="go"/>'s template holder makes on first use, active as
    /// <paramref name="isActiveAtInstantiate"/> says when it is made now; later calls return the same child.
    /// </summary>
    public static Orchard.Engine.SceneObject? RefPrefab(Orchard.Engine.SceneObject go, bool isActiveAtInstantiate)
    {
        var holder = HelperErrors.Require<Framework.InstantiatePrefab>(go, "XUtils.RefPrefab");
        holder.isActiveAtInstantiate = isActiveAtInstantiate;
        return holder.target;
    }
}
