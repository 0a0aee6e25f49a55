// Chooses the world's audio backend: the device with a window, silence headless or muted.
using Orchard.Engine;

namespace Orchard.Desktop.Audio;

public static class DesktopAudio
{
    /// <summary>Gives <paramref name="world"/> the device backend when there is a window, sound is wanted and the device opens; silence otherwise.</summary>
    public static void Install(World world, bool window, bool mute)
    {
        var audio = AudioSystem.Of(world);
        if (!window || mute) return;
        if (RaylibAudioBackend.TryOpen() is { } device) audio.Backend = device;
    }

    /// <summary>Closes the device before the window goes.</summary>
    public static void Shutdown(World world)
    {
        if (world.Services.TryGet<AudioSystem>(out var audio)) audio.Dispose();
    }
}
