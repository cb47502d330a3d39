/*
 * Checks that BlueFirst.Swap exchanges bytes 0 and 2 of each four-byte pixel in place and leaves
 * bytes 1 and 3 alone.
 */
using LatticeDash.Platform;

namespace Platform.Tests.Rendering;

public sealed class BlueFirstTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(37)]
    public void Red_and_blue_trade_places_and_green_and_alpha_stay(int pixels)
    {
        var bytes = new byte[pixels * 4];
        // Seeding with the pixel count gives each case the same bytes on every run, so a failure
        // repeats.
        new Random(pixels).NextBytes(bytes);
        var swapped = (byte[])bytes.Clone();
        BlueFirst.Swap(swapped);
        for (int i = 0; i < bytes.Length; i += 4)
        {
            Assert.Equal(bytes[i], swapped[i + 2]);
            Assert.Equal(bytes[i + 1], swapped[i + 1]);
            Assert.Equal(bytes[i + 2], swapped[i]);
            Assert.Equal(bytes[i + 3], swapped[i + 3]);
        }
        BlueFirst.Swap(swapped);
        Assert.Equal(bytes, swapped);
    }
}
