/*
 * Checks when the engine calls a component's callbacks, how objects are found, and what survives a
 * scene load. Each test builds its own headless host, attaches the small components nested here,
 * and advances the frames by hand. Recorder keeps the order of calls, Counter the number of
 * updates, and Thrower fails on purpose. Some effects are immediate and others wait for the next
 * step, so where a test steps is part of what it checks.
 */
using Engine.Hosting;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Lifecycle events are noted each time, but the per-frame callbacks only the first time, so
    /// the list shows order and does not grow with the number of frames.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();

        protected override void Awake() => Calls.Add("Awake");

        protected override void OnEnable() => Calls.Add("OnEnable");

        protected override void Start() => Calls.Add("Start");

        protected override void FixedUpdate()
        {
            if (!Calls.Contains("FixedUpdate"))
            {
                Calls.Add("FixedUpdate");
            }
        }

        protected override void Update()
        {
            if (!Calls.Contains("Update"))
            {
                Calls.Add("Update");
            }
        }

        protected override void LateUpdate()
        {
            if (!Calls.Contains("LateUpdate"))
            {
                Calls.Add("LateUpdate");
            }
        }

        protected override void OnDisable() => Calls.Add("OnDisable");

        protected override void OnDestroy() => Calls.Add("OnDestroy");

        protected override void OnApplicationFocus(bool hasFocus) => Calls.Add($"Focus:{hasFocus}");

        protected override void OnApplicationQuit() => Calls.Add("Quit");
    }

    private static HeadlessHost NewHost() => new();

    [Fact]
    public void Callbacks_run_in_engine_order()
    {
        var host = NewHost();
        var go = host.Scene.CreateObject("obj");
        var rec = go.AddComponent<Recorder>();
        // Awake and OnEnable run inside AddComponent, before any frame, while Start waits for the
        // first step.
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);

        // One frame exactly one fixed step long, so every per-frame callback runs once.
        host.Runtime.Step(Time.FIXED_DELTA_TIME);
        host.Runtime.SetFocus(false);
        host.Runtime.NotifyQuit();
        go.Destroy();
        // The step lets the destruction complete before the list is compared.
        host.Step();

        Assert.Equal(
            new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "Focus:False", "Quit", "OnDisable", "OnDestroy" },
            rec.Calls);
        Assert.True(go.IsDestroyed);
        // Inactive objects are included, so the object must be gone and not merely hidden.
        Assert.Null(host.Runtime.Find("obj", includeInactive: true));
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated()
    {
        var host = NewHost();
        var parent = host.Scene.CreateObject("parent");
        // The parent is switched off before the child exists. The child's own flag is never
        // touched, so it is inactive through its parent alone, and even Awake is held back.
        parent.SetActive(false);
        var child = host.Scene.CreateObject("child", parent.Transform);
        var rec = child.AddComponent<Recorder>();
        host.RunFrames(3);
        Assert.Empty(rec.Calls);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, rec.Calls);

        parent.SetActive(false);
        parent.SetActive(true);
        // Toggling calls both at once, without a frame. Skip(6) drops the calls checked above, so
        // a repeated Awake or Start would show up here.
        Assert.Equal(new[] { "OnDisable", "OnEnable" }, rec.Calls.Skip(6));
    }

    [Fact]
    public void Disabling_a_component_stops_its_updates()
    {
        var host = NewHost();
        var counter = host.Scene.CreateObject("c").AddComponent<Counter>();
        host.RunFrames(5);
        counter.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(5, counter.Updates);
        counter.Enabled = true;
        host.RunFrames(1);
        // Five frames enabled, five disabled and one enabled again make 6, so a component gets its
        // update in the very next frame after it is re-enabled.
        Assert.Equal(6, counter.Updates);
    }

    [Fact]
    public void Finds_objects_and_components_by_name_and_type()
    {
        var host = NewHost();
        var a = host.Scene.CreateObject("Alpha");
        var b = host.Scene.CreateObject("Beta", a.Transform);
        b.AddComponent<Counter>();
        // Only Beta is switched off, so the lookups by name and type miss it unless inactive
        // objects are asked for.
        b.SetActive(false);

        Assert.Same(a, host.Runtime.Find("Alpha"));
        Assert.Null(host.Runtime.Find("Beta"));
        Assert.Same(b, host.Runtime.Find("Beta", includeInactive: true));
        Assert.Null(host.Runtime.FindObjectOfType<Counter>());
        Assert.NotNull(host.Runtime.FindObjectOfType<Counter>(includeInactive: true));
        Assert.NotNull(a.GetComponentInChildren<Counter>(includeInactive: true));
        // Unlike the runtime lookup, a search through the parent's transform returns the inactive
        // child without a flag.
        Assert.Same(b.Transform, a.Transform.Find("Beta"));
    }

    [Fact]
    public void A_surviving_object_outlives_a_scene_load()
    {
        var host = NewHost();
        var built = 0;
        host.Runtime.Scenes.Register(0, "Boot", s => s.CreateObject("BootOnly"));
        host.Runtime.Scenes.Register(1, "Main", s =>
        {
            built++;
            s.CreateObject("MainOnly");
        });
        host.LoadScene(0);
        var keeper = host.Scene.CreateObject("Keeper");
        var rec = keeper.AddComponent<Recorder>();
        // Without this mark the keeper would belong to Boot and go away with it.
        host.Runtime.Scenes.DontDestroyOnLoad(keeper);

        host.Runtime.Scenes.LoadScene(1);
        // LoadScene only requests the change: the old scene's objects stay until the next step.
        Assert.NotNull(host.Runtime.Find("BootOnly"));
        host.Step();

        Assert.Null(host.Runtime.Find("BootOnly"));
        Assert.NotNull(host.Runtime.Find("MainOnly"));
        Assert.Same(keeper, host.Runtime.Find("Keeper"));
        Assert.DoesNotContain("OnDestroy", rec.Calls);
        Assert.Equal(1, host.Scene.BuildIndex);

        host.Runtime.Scenes.ReloadActiveScene();
        host.Step();
        Assert.Equal(2, built);
        // The keeper survives the reload too, and there is still exactly one of it.
        Assert.Single(host.Runtime.FindObjectsOfType<Recorder>());
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_the_frame_goes_on()
    {
        var host = NewHost();
        using var log = Log.Capture();
        // Added ahead of the counter, so if callbacks run in that order, a loop that gave up at
        // the first exception would leave the counter at 0.
        host.Scene.CreateObject("bad").AddComponent<Thrower>();
        var counter = host.Scene.CreateObject("good").AddComponent<Counter>();
        host.RunFrames(3);
        Assert.Equal(3, counter.Updates);
        // Asks for at least one entry, since the component throws in each frame and the number
        // logged is not fixed here.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    private sealed class Counter : Component
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
