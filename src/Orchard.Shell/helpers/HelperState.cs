// What the helper classes keep per running game: the device identifier caches, the click hooks
// of scripts, the desktop stand-ins' settings and the seam the debug console fills.
using Orchard.Engine;
using Orchard.Lua;

namespace Extension;

/// <summary>Per-world state of the script helpers, on <c>world.Services</c>. Main thread only.</summary>
public sealed class HelperState
{
    public static HelperState Of(World world) => world.Services.GetOrAdd(() => new HelperState());

    public static HelperState Current => Of(World.Current);

    /// <summary>Cached device identifier (empty until known).</summary>
    public string Uuid { get; set; } = "";

    /// <summary>Cached advertising identifier (empty until known).</summary>
    public string Adid { get; set; } = "";

    /// <summary>Language number to report instead of the process culture's.</summary>
    public int? LanguageOverride { get; set; }

    /// <summary>
    /// Hands a checked link to the system opener. Null (the default, and with --no-open) only
    /// logs the link: nothing outside the program starts unless the host installs an opener.
    /// </summary>
    public Action<string>? LinkOpener { get; set; }

    /// <summary>The text typed into the debug console's cheat field; null while there is no console.</summary>
    public Func<string?>? CheatInput { get; set; }

    internal readonly List<(LuaFunction Function, Action<SceneObject> Handler)> CameraClicks = new();
}
