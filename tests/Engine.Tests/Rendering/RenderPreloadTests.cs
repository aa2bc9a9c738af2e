/*
 * Checks how pictures and sprites are handed to a renderer for upload. Add returns a task, TryTake
 * gives the renderer one asset with a callback, and the task finishes once the callbacks of its
 * assets have run. Whether a renderer is attached is static state, so a test that attaches one
 * detaches it in a finally block.
 */
using Engine.UI;

namespace Engine.Tests.Rendering;

public class RenderPreloadTests
{
    private static Texture2D Picture(string name) => new(name, 2, 2);

    [Fact]
    public void Without_a_renderer_a_hand_over_is_done_at_once_and_nothing_waits()
    {
        var handed = RenderPreload.Add([Picture("Sky")], [Sprite.Circle()]);

        Assert.True(handed.IsCompletedSuccessfully);
        Assert.False(RenderPreload.TryTake(out _, out _));
    }

    [Fact]
    public async Task With_a_renderer_a_hand_over_is_done_once_every_piece_is_on_the_gpu()
    {
        var sky = Picture("Sky");
        var icon = Sprite.Circle();
        RenderPreload.AttachRenderer();
        try
        {
            // The same picture twice goes up once.
            var handed = RenderPreload.Add([sky, sky], [icon]);
            var taken = new List<object>();
            var dones = new List<Action>();
            // The queue is drained before any callback runs, so the test can see the task still
            // open after the first of the two.
            while (RenderPreload.TryTake(out var asset, out var done))
            {
                taken.Add(asset);
                dones.Add(done);
            }

            Assert.Equal(new object[] { sky, icon }, taken);
            dones[0]();
            Assert.False(handed.IsCompleted);
            dones[1]();
            // The time limit turns a task that never finishes into a failure instead of a hang.
            await handed.WaitAsync(TimeSpan.FromSeconds(30));
        }
        finally
        {
            RenderPreload.DetachRenderer();
        }
    }

    [Fact]
    public async Task A_renderer_that_stops_leaves_nobody_waiting_for_what_it_did_not_take()
    {
        RenderPreload.AttachRenderer();
        Task handed;
        try
        {
            handed = RenderPreload.Add([Picture("Sky"), Picture("Sea")], []);
            Assert.True(RenderPreload.TryTake(out _, out var done));
            done();
        }
        finally
        {
            // Only one of the two pictures was taken; detaching has to release the other, or the
            // await below would time out.
            RenderPreload.DetachRenderer();
        }

        await handed.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(RenderPreload.TryTake(out _, out _));
    }
}
