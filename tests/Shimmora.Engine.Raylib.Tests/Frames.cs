using Shimmora.Engine.Assets;

namespace Shimmora.Engine.Raylib.Tests;

/// <summary>Compares two RGBA32 frames of one size and keeps both as PNGs when a comparison fails.</summary>
internal static class Frames
{
    /// <summary>How far two frames lie apart: the mean absolute difference per channel (0–255), and the
    /// pixels where some channel differs by more than <paramref name="far"/>. Colours are compared
    /// multiplied by their alpha, as they show when composited: the colour of a pixel that is all but
    /// transparent is noise in 8 bits and shows nowhere.</summary>
    public static FrameDifference Compare(byte[] a, byte[] b, int width, int far = 40)
    {
        Assert.Equal(a.Length, b.Length);
        long sum = 0;
        var farCount = 0;
        var worst = (Value: -1, X: 0, Y: 0);
        for (var p = 0; p < a.Length / 4; p++)
        {
            var max = 0;
            var alphaA = a[(p * 4) + 3];
            var alphaB = b[(p * 4) + 3];
            for (var c = 0; c < 4; c++)
            {
                var va = c == 3 ? alphaA : a[(p * 4) + c] * alphaA / 255;
                var vb = c == 3 ? alphaB : b[(p * 4) + c] * alphaB / 255;
                var d = Math.Abs(va - vb);
                sum += d;
                max = Math.Max(max, d);
            }
            if (max > far)
                farCount++;
            if (max > worst.Value)
                worst = (max, p % width, p / width);
        }
        var pixels = a.Length / 4;
        return new FrameDifference(sum / (double)a.Length, farCount / (double)pixels, farCount, worst.Value, worst.X, worst.Y);
    }

    /// <summary>Writes a frame (bottom row first) as a PNG into the temp folder; returns its path.</summary>
    public static string Save(byte[] frame, int width, int height, string name)
    {
        var texture = new Texture2D(width, height);
        texture.LoadRawTextureData(frame);
        var path = Path.Combine(Path.GetTempPath(), $"shimmora-gpu-{name}.png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return path;
    }

    /// <summary>The share of pixels whose colour is not <paramref name="rgba"/>.</summary>
    public static double ShareNot(byte[] frame, ReadOnlySpan<byte> rgba)
    {
        var count = 0;
        for (var i = 0; i < frame.Length; i += 4)
        {
            if (!frame.AsSpan(i, 4).SequenceEqual(rgba))
                count++;
        }
        return count / (frame.Length / 4.0);
    }
}

internal readonly record struct FrameDifference(double MeanAbs, double FarShare, int FarCount, int Worst, int WorstX, int WorstY)
{
    public override string ToString() =>
        $"mean |Δ| {MeanAbs:0.000} per channel, {FarCount} pixels ({FarShare:P2}) far apart, worst Δ {Worst} at ({WorstX}, {WorstY} from the bottom)";
}
