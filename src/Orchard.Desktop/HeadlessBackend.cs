// No window: the same loop at a fixed 1/60 s step, as fast as the machine allows.
using Orchard.Engine;

namespace Orchard.Desktop;

public sealed class HeadlessBackend : IHostBackend
{
    public bool CloseRequested => false;
    public bool Minimized => false;
    public bool Focused => true;
    public double FrameSeconds => 1.0 / 60.0;

    public void PollInput(World world, HostKeys keys) { }

    public void SetTargetFrameRate(int fps) { }

    public void Present(World world, bool paused, string? screenshotPath)
    {
        if (screenshotPath is not null)
            Log.Warning($"No screenshot in a headless run: '{screenshotPath}' was not written.");
    }

    public void Dispose() { }
}
