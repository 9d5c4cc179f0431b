/*
 * Checks that colours convert between float and byte channels without drift in either direction,
 * and that interpolation clamps its parameter.
 */
using Shimmora.Engine.Core;

namespace Shimmora.Engine.Tests.Assets;

public sealed class ColorTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.5f, 128)]
    [InlineData(-2f, 0)]
    [InlineData(3f, 255)]
    [InlineData(float.NaN, 0)]
    public void Float_channels_become_rounded_clamped_bytes(float channel, byte expected)
    {
        // The implicit conversion is the code under test: 0.5 * 255 = 127.5 has to come out as
        // 128, so plain truncation would fail.
        Color32 c = new Color(channel, channel, channel, channel);

        Assert.Equal(new Color32(expected, expected, expected, expected), c);
    }

    [Fact]
    public void Every_byte_survives_a_trip_through_float()
    {
        for (var v = 0; v < 256; v++)
        {
            var b = (byte)v;
            Color f = new Color32(b, b, b, b);
            Assert.Equal(new Color32(b, b, b, b), (Color32)f);
        }
    }

    [Fact]
    public void Lerp_clamps_its_parameter()
    {
        // Alpha stays 1 because both ends are opaque.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 4f));
        Assert.Equal(Color.Black, Color.Lerp(Color.Black, Color.White, -1f));
    }
}
