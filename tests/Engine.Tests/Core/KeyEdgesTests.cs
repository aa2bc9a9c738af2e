/*
 * Drives KeyEdges through two polls and checks the down, held and up sets the second one writes
 * into its InputFrame. Both polls must go through the same KeyEdges, since it carries the held
 * keys from one to the next.
 */
namespace Engine.Tests.Core;

public class KeyEdgesTests
{
    // Held before the poll, down at the poll, pressed since the last poll → the frame's down, held and up keys.
    [Theory]
    [InlineData("", "", "Space", "Space", "", "Space")]
    [InlineData("", "Enter", "Enter", "Enter", "Enter", "")]
    [InlineData("", "Enter", "", "Enter", "Enter", "")]
    [InlineData("Enter", "Enter", "", "", "Enter", "")]
    [InlineData("Enter", "", "", "", "", "Enter")]
    [InlineData("Enter", "", "Enter", "Enter", "", "Enter")]
    public void A_poll_gives_each_key_its_edges_and_a_tap_between_two_polls_is_a_press(
        string heldBefore, string downNow, string pressed, string expectDown, string expectHeld, string expectUp)
    {
        var edges = new KeyEdges();
        // Only sets up what was held before, so its frame is thrown away.
        edges.Collect(new InputFrame(), Keys(heldBefore), []);

        var frame = new InputFrame();
        edges.Collect(frame, Keys(downNow), Keys(pressed));

        Assert.Equal(Keys(expectDown), frame.KeysDown);
        Assert.Equal(Keys(expectHeld), frame.KeysHeld);
        Assert.Equal(Keys(expectUp), frame.KeysUp);
    }

    /// <summary>
    /// RemoveEmptyEntries makes "" an empty set; without it Enum.Parse would throw on the empty
    /// name.
    /// </summary>
    private static HashSet<Key> Keys(string names) =>
        names.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToHashSet();
}
