using System.Numerics;

namespace Engine.Raylib.Tests.Host;

public sealed class AudioOutputTests
{
    [Theory]
    [InlineData(null, 0.8f, 0.5f)]            // not positioned: as given, centred
    [InlineData(0f, 0.8f, 0.5f)]              // at the listener
    [InlineData(10f, 0.4f, 0.9f)]             // 10 m to the right: half volume, panned right
    [InlineData(-10f, 0.4f, 0.1f)]            // 10 m to the left
    public void Positioned_voices_fade_with_distance_and_pan_by_the_listeners_right(float? x, float volume, float pan)
    {
        var position = x is { } px ? new Vector3(px, 0, 0) : (Vector3?)null;
        var (v, p) = RaylibAudioOutput.Spatialise(0.8f, position, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(volume, v, 4);
        Assert.Equal(pan, p, 4);
    }

    [Fact]
    public void A_turned_listener_hears_from_its_own_right()
    {
        // turned to face -X: its right is +Z
        var facingMinusX = MathX.LookRotation(-Vector3.UnitX, Vector3.UnitY);
        var (_, pan) = RaylibAudioOutput.Spatialise(1f, new Vector3(0, 0, 5), Vector3.Zero, facingMinusX);
        Assert.True(pan > 0.8f, $"pan {pan}");
    }
}
