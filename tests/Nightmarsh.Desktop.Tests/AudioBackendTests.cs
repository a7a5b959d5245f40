using Nightmarsh.Desktop.Audio;

namespace Nightmarsh.Desktop.Tests;

public class AudioBackendTests
{
    [Theory]
    [InlineData(-1f, 1f)]    // hard left
    [InlineData(0f, 0.5f)]   // centre
    [InlineData(1f, 0f)]     // hard right
    [InlineData(0.5f, 0.25f)]
    [InlineData(-7f, 1f)]    // out of range is clamped
    [InlineData(float.NaN, 0.5f)]
    public void Pan_maps_onto_the_sound_devices_scale(float pan, float device)
    {
        Assert.Equal(device, RaylibAudioBackend.DevicePan(pan), 4);
    }
}
