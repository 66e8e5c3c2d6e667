namespace Torvane.Desktop.Tests;

public sealed class AudioTests
{
    [Theory]
    [InlineData(0.5f, -1f)]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 2f)]
    [InlineData(8f, 2f)]
    [InlineData(0.1f, -1f)]
    public void Speed_factors_map_to_octaves_within_the_playable_range(float pitch, float octaves) =>
        Assert.Equal(octaves, DesktopAudio.Octaves(pitch), 4);
}
