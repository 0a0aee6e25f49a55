// What the frame loop needs of the platform: a window (or none), input and presentation.
using Orchard.Engine;

namespace Orchard.Desktop;

public interface IHostBackend : IDisposable
{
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

    /// <summary>Draws the frame: the world's render systems have built their lists; the host submits them.</summary>
    void Present(World world, bool paused, string? screenshotPath);
}

/// <summary>Keys the host itself reacts to.</summary>
public sealed class HostKeys
{
    public bool PauseToggled { get; set; }
}
