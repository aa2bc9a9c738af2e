using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Desktop;

/// <summary>A fold's fade worked on blue-green-red-alpha pixels on the processor: each colour byte becomes what the
/// fold's shader makes of it (c × w + x, rounded), alpha kept.</summary>
internal static class SkyFade
{
    private const int PARTS = 8;

    public static void Apply(byte[] source, byte[] target, Vector4 fade)
    {
        var blue = Table(fade.Z, fade.W);
        var green = Table(fade.Y, fade.W);
        var red = Table(fade.X, fade.W);
        var pixels = source.Length / 4;
        var share = (pixels + PARTS - 1) / PARTS;
        // A window of pixels is a few milliseconds' work for one core: shared out, it fits in the frame the fold arrives.
        Parallel.For(0, PARTS, part =>
            Fade(source, target, part * share * 4, Math.Min(pixels, (part + 1) * share) * 4, blue, green, red));
    }

    // Optimised from its first call, which is the frame a backdrop first shows.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fade(byte[] source, byte[] target, int start, int end, byte[] blue, byte[] green, byte[] red)
    {
        for (var i = start; i < end; i += 4)
        {
            target[i] = blue[source[i]];
            target[i + 1] = green[source[i + 1]];
            target[i + 2] = red[source[i + 2]];
            target[i + 3] = source[i + 3];
        }
    }

    private static byte[] Table(float add, float scale)
    {
        var table = new byte[256];
        for (var v = 0; v < 256; v++)
        {
            table[v] = ColorConversion.ToByte(v / 255f * scale + add);
        }

        return table;
    }
}
