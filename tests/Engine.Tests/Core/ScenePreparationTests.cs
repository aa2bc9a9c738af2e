/*
 * Checks when a scene switch takes place if the new scene has an asynchronous preparation. Each
 * test builds a Rig, whose old scene counts its updates and whose new scene records, as it is
 * built, whether the preparation had finished. The test then usually calls Prepare before
 * LoadScene and steps the host until the active index changes. PrepareAcrossFrames decides whether
 * the old scene runs on meanwhile or the frame itself waits.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class ScenePreparationTests
{
    private const int OLD = 0;
    private const int NEW = 1;

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    // An old scene that counts its frames, and a new one whose build notes whether its preparation had finished.
    private sealed class Rig
    {
        public Rig(Func<Task> prepare, bool acrossFrames)
        {
            Host.Runtime.Scenes.PrepareAcrossFrames = acrossFrames;
            Host.Runtime.Scenes.Register(OLD, "Old", scene => Counter = scene.CreateObject("Old").AddComponent<Counter>());
            Host.Runtime.Scenes.Register(NEW, "New", scene =>
            {
                // Copied at build time, because Prepared may still turn true later and would then
                // hide a build that came too early.
                BuiltAfterPreparation = Prepared;
                scene.CreateObject("New");
            }, prepare);
            Host.LoadScene(OLD);
        }

        public HeadlessHost Host { get; } = new();

        public Counter Counter { get; private set; } = null!;

        /// <summary>
        /// Volatile, so that a write from whichever thread the preparation resumes on is seen by
        /// the build callback.
        /// </summary>
        public volatile bool Prepared;

        public bool? BuiltAfterPreparation { get; private set; }

        public int ActiveIndex => Host.Scene.BuildIndex;
    }

    [Fact]
    public void Across_frames_the_old_scene_keeps_running_until_the_preparation_is_done()
    {
        var gate = new TaskCompletionSource();
        // Declared first because the lambda captures the variable; its body runs only after the
        // constructor has returned and rig is set.
        Rig rig = null!;
        rig = new Rig(async () =>
        {
            await gate.Task;
            rig.Prepared = true;
        }, acrossFrames: true);

        rig.Host.Runtime.Scenes.Prepare(NEW);
        rig.Host.Runtime.Scenes.LoadScene(NEW);
        rig.Host.RunFrames(30);

        Assert.Equal(OLD, rig.ActiveIndex);
        // One update for each of the 30 frames, so the pending load neither paused the old scene
        // nor updated it twice.
        Assert.Equal(30, rig.Counter.Updates);

        gate.SetResult();
        Assert.True(rig.Host.WaitUntil(() => rig.ActiveIndex == NEW, TimeSpan.FromSeconds(30)));
        Assert.True(rig.BuiltAfterPreparation);
        Assert.NotNull(rig.Host.Runtime.Find("New"));
    }

    [Fact]
    public void By_default_the_switch_at_the_end_of_the_frame_waits_for_the_preparation()
    {
        Rig rig = null!;
        rig = new Rig(async () =>
        {
            // Real work off the frame loop, slower than a frame of the manual clock.
            await Task.Delay(100);
            rig.Prepared = true;
        }, acrossFrames: false);

        rig.Host.Runtime.Scenes.Prepare(NEW);
        rig.Host.Runtime.Scenes.LoadScene(NEW);
        // A single step has to be enough: it returns only once the preparation is over and the
        // switch is made.
        rig.Host.Step();

        Assert.Equal(NEW, rig.ActiveIndex);
        Assert.True(rig.BuiltAfterPreparation);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_preparation_is_logged_and_the_scene_is_built_anyway(bool acrossFrames)
    {
        using var log = Log.Capture();
        // Throws from the call itself, before there is a Task, so the failure does not arrive as a
        // faulted task.
        var rig = new Rig(() => throw new InvalidOperationException("no paint"), acrossFrames);

        rig.Host.Runtime.Scenes.Prepare(NEW);
        rig.Host.Runtime.Scenes.LoadScene(NEW);

        Assert.True(rig.Host.WaitUntil(() => rig.ActiveIndex == NEW, TimeSpan.FromSeconds(30)));
        Assert.True(log.Contains(LogLevel.Error, "Preparing scene 'New': InvalidOperationException: no paint"));
    }

    [Fact]
    public void A_load_without_a_preparation_started_switches_at_the_end_of_the_frame()
    {
        // This preparation would never finish, so the switch below can only happen if LoadScene
        // alone does not wait for it.
        var rig = new Rig(() => Task.Delay(Timeout.Infinite), acrossFrames: true);

        rig.Host.Runtime.Scenes.LoadScene(NEW);
        rig.Host.Step();

        Assert.Equal(NEW, rig.ActiveIndex);
        // Fails on null as well as on true, so it also proves that the build callback ran.
        Assert.False(rig.BuiltAfterPreparation);
    }
}
