using System.Numerics;

namespace Engine.Desktop.Tests;

/// <summary>What the window needs cleared under the sky, which sky pictures a frame draws afresh as a card folds the
/// scene and goes, and the fade worked on the kept pixels.</summary>
public sealed class SkyCacheTests
{
    private static readonly Vector4 _none = new(0f, 0f, 0f, 1f);
    private static readonly Vector4 _winDim = new(0.0175f, 0.014f, 0.042f, 0.65f);
    private static readonly Vector4 _dialogDim = new(0.0375f, 0.03f, 0.09f, 0.25f);

    [Theory]
    [InlineData(true, false)] // the opaque sky was copied over every pixel: clearing the colour would only be painted over
    [InlineData(false, true)] // a see-through sky, or one drawn into a smoothing target, lies over the cleared colour
    public void The_window_colour_is_cleared_only_when_the_sky_copy_does_not_cover_it(bool copied, bool colour)
    {
        var mask = SkyCache.WindowClear(copied);

        Assert.Equal(colour, (mask & GlFunctions.COLOR_BUFFER_BIT) != 0);
        Assert.NotEqual(0, mask & GlFunctions.DEPTH_BUFFER_BIT);
    }

    [Fact]
    public void A_card_folding_the_scene_only_fades_the_kept_sky_and_its_going_draws_nothing()
    {
        var pictures = new SkyPictures();
        var sky = new SkyKey(11, 1, -1, 1920, 1080);
        var nextSky = sky with { Texture = 13 };
        var frames = new (SkyKey Key, Vector4 Fade, SkyWork Work)[]
        {
            (sky, _none, SkyWork.DrawPlain),
            (sky, _none, SkyWork.None),
            (sky, _winDim, SkyWork.FadeCopy), // the win card arrives: no stretching of the sky again
            (sky, _winDim, SkyWork.None),
            (sky, _none, SkyWork.None), // and goes: the unfaded sky was kept
            (sky, _winDim, SkyWork.None), // the same dim again
            (sky, _dialogDim, SkyWork.FadeCopy),
            (nextSky, _dialogDim, SkyWork.DrawPlain | SkyWork.FadeCopy),
            (nextSky, _none, SkyWork.None),
        };

        foreach (var (key, fade, expected) in frames)
        {
            var work = pictures.Plan(key, fade);
            pictures.Drawn(key, fade, work);

            Assert.Equal(expected, work);
        }
    }

    [Theory]
    [InlineData(0.0175f, 0.014f, 0.042f, 0.65f)] // the win card's dim
    [InlineData(0.0375f, 0.03f, 0.09f, 0.25f)] // a dialog's darker one
    [InlineData(0f, 0f, 0f, 1f)] // none
    public void The_kept_pixels_fade_as_the_fold_shades_them_and_stay_opaque(float x, float y, float z, float w)
    {
        byte[] values = [0, 1, 37, 128, 200, 254, 255];
        var source = new byte[values.Length * values.Length * 4];
        for (var i = 0; i < source.Length / 4; i++)
        {
            // Blue, green, red, alpha, as the window keeps them.
            (source[i * 4], source[i * 4 + 1], source[i * 4 + 2], source[i * 4 + 3]) =
                (values[i % values.Length], values[i / values.Length], values[(i + 3) % values.Length], 255);
        }

        var target = new byte[source.Length];
        SkyFade.Apply(source, target, new Vector4(x, y, z, w));

        static byte Shaded(byte value, float add, float scale) => (byte)MathF.Round(Math.Clamp(value / 255f * scale + add, 0f, 1f) * 255f);
        for (var i = 0; i < source.Length; i += 4)
        {
            Assert.Equal(Shaded(source[i], z, w), target[i]);
            Assert.Equal(Shaded(source[i + 1], y, w), target[i + 1]);
            Assert.Equal(Shaded(source[i + 2], x, w), target[i + 2]);
            Assert.Equal(255, target[i + 3]);
        }
    }
}
