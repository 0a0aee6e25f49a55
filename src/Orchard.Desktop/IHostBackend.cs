// What the frame loop needs of the platform: a window (or none), input, presentation, and the
// capabilities the host asks about instead of checking which backend it has.
using Orchard.Engine;

namespace Orchard.Desktop;

public interface IHostBackend : IDisposable
{
    /// <summary>A real window: frames are drawn, screenshots can be saved.</summary>
    bool HasWindow { get; }
    /// <summary>The system clipboard, or null when the backend has none (the world keeps its own).</summary>
    IClipboard? Clipboard { get; }
    /// <summary>Draw the title card: the host shows no content of its own.</summary>
    bool ShowTitleCard { get; set; }
    /// <summary>Why the game could not start, drawn over the start screen; null while all is well.</summary>
    string? FailureText { get; set; }
    /// <summary>Print draw calls, quads and frame time once a second (backends that draw).</summary>
    bool PrintStats { get; set; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }
    /// <summary>The window is minimised: the game is in the background.</summary>
    bool Minimized { get; }
    bool Focused { get; }
    /// <summary>Real seconds the last frame took.</summary>
    double FrameSeconds { get; }

    /// <summary>Reads this frame's input into the world and the key presses the host handles itself.</summary>
    void PollInput(World world, HostKeys keys);

    /// <summary>Frames per second to aim for; 0 or less lets the host choose.</summary>
    void SetTargetFrameRate(int fps);

    /// <summary>The render step's last part: draws the lists the world's render systems built.</summary>
    void Submit(World world, bool paused);

    /// <summary>After the end-of-frame routines: saves the drawn frame when asked, then shows it.</summary>
    void EndFrame(World world, string? screenshotPath);
}

/// <summary>Keys the host itself reacts to.</summary>
public sealed class HostKeys
{
    public bool PauseToggled { get; set; }
}
