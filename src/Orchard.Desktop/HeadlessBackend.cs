// No window: the same loop at a fixed 1/60 s step, as fast as the machine allows.
using Orchard.Engine;

namespace Orchard.Desktop;

public sealed class HeadlessBackend : IHostBackend
{
    public bool HasWindow => false;
    public IClipboard? Clipboard => null;
    public bool ShowTitleCard { get; set; }
    public bool PrintStats { get; set; }
    public bool CloseRequested => false;
    public bool Minimized => false;
    public bool Focused => true;
    public double FrameSeconds => FrameHost.DefaultFrameSeconds;

    public void PollInput(World world, HostKeys keys) { }

    public void SetTargetFrameRate(int fps) { }

    public void Submit(World world, bool paused) { }

    public void EndFrame(World world, string? screenshotPath)
    {
        if (screenshotPath is not null)
            world.Logger.Write(LogType.Warning, $"No screenshot in a headless run: '{screenshotPath}' was not written.");
    }

    public void Dispose() { }
}
