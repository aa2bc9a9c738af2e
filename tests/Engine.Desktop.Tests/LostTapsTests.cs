using System.Numerics;

namespace Engine.Desktop.Tests;

public sealed class LostTapsTests
{
    /// <summary>
    /// Frames, space-separated: H is a press heard on the display (HH two), P raylib showing a new press, U raylib
    /// showing its release, - nothing. Expected: the frames (from 1) that play a lost press as a tap.
    /// </summary>
    [Theory]
    [InlineData("HP U - -", "")] // both saw it in the same frame
    [InlineData("H P U - -", "")] // heard a frame before raylib showed it
    [InlineData("P HU - -", "")] // raylib showed it a frame before it was heard
    [InlineData("P U - -", "")] // raylib's press, never heard: nothing to add
    [InlineData("H - -", "2")] // pressed and released inside one poll
    [InlineData("HH - - -", "2 3")] // two such clicks between two frames: one tap a frame
    [InlineData("H HP U - -", "4")] // a lost click, then a normal one: the lost one waits until the pointer is idle
    [InlineData("P U H - -", "4")] // raylib's unheard press does not swallow a later lost one
    [InlineData("HP U H - HP U -", "4")] // a lost click between two normal ones
    public void A_press_heard_but_never_shown_by_raylib_becomes_one_tap(string frames, string expectedTaps)
    {
        var taps = new LostTaps();
        var heard = new List<Vector2>();
        var held = false;
        var tapped = new List<int>();
        var tokens = frames.Split(' ');
        for (var i = 0; i < tokens.Length; i++)
        {
            heard.Clear();
            var token = tokens[i];
            for (var h = 0; h < token.Count(c => c == 'H'); h++)
            {
                heard.Add(new Vector2(i, h));
            }

            var wasHeld = held;
            var pressed = token.Contains('P');
            held = pressed || held && !token.Contains('U');
            if (taps.Next(heard, pressed, raylibIdle: !held && !wasHeld) is not null)
            {
                tapped.Add(i + 1);
            }
        }

        Assert.Equal(expectedTaps, string.Join(' ', tapped));
    }

    [Fact]
    public void A_tap_lands_where_its_press_was_heard()
    {
        var taps = new LostTaps();
        Assert.Null(taps.Next([new Vector2(10f, 20f), new Vector2(30f, 40f)], raylibPressed: false, raylibIdle: true));
        Assert.Equal(new Vector2(10f, 20f), taps.Next([], raylibPressed: false, raylibIdle: true));
        Assert.Equal(new Vector2(30f, 40f), taps.Next([], raylibPressed: false, raylibIdle: true));
        Assert.Null(taps.Next([], raylibPressed: false, raylibIdle: true));
    }
}
