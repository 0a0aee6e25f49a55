// Application facts and requests: paths, platform, version, frame rate, pause and quit.
namespace Orchard.Engine;

/// <summary>Platform codes as the scripts compare them.</summary>
public static class PlatformCodes
{
    public const int MacDesktop = 1;
    public const int WindowsDesktop = 2;
    public const int Android = 11;
    public const int LinuxDesktop = 13;
    public const int Iphone = 8;

    public static int Current =>
        OperatingSystem.IsWindows() ? WindowsDesktop :
        OperatingSystem.IsMacOS() ? MacDesktop :
        OperatingSystem.IsAndroid() ? Android :
        LinuxDesktop;
}

/// <summary>Application paths and lifecycle requests of one world.</summary>
public sealed class AppInfo
{
    private readonly World _world;

    internal AppInfo(World world) { _world = world; }

    /// <summary>Writable per-user directory: preferences, logs and the writable roots.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "orchard-data");

    /// <summary>Read-only directory of content shipped with the program.</summary>
    public string PackagedDataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Packaged");

    public int Platform { get; set; } = PlatformCodes.Current;
    public string Version { get; set; } = "1.0.0";
    public string Identifier { get; set; } = "";
    public string ProductName { get; set; } = "";

    /// <summary>Frames per second the host aims for; -1 lets it choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool IsPaused { get; private set; }
    public bool IsQuitRequested { get; private set; }
    public bool IsFocused { get; set; } = true;

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void Quit() => IsQuitRequested = true;

    /// <summary>Called by the host when the application goes to the background or comes back.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        PauseChanged?.Invoke(paused);
        _world.Lifecycle.BroadcastPause(paused);
    }

    /// <summary>Raised when the application goes to the background (true) or comes back (false), before the behaviours hear of it.</summary>
    public event Action<bool>? PauseChanged;
}
