/*
 * Checks that the container injects an object that already exists by calling its Construct methods
 * with resolved arguments. The fixtures cover a private Construct in a base class, a second one
 * with other parameters in the derived class, and a virtual one that is overridden. Each test
 * binds services on a DiContainerBuilder, builds the container, calls Inject, and reads from the
 * target which calls ran and what they were given.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class ConstructInjectionTests
{
    public interface IAudio
    {
    }

    public interface IAds
    {
    }

    public sealed class Audio : IAudio
    {
    }

    public class ScreenBase
    {
        public List<string> Calls { get; } = new();

        public IAudio? Audio { get; private set; }

        /// <summary>
        /// Private, and hidden from ShopScreen by normal lookup, so the container has to look at
        /// each class of the hierarchy to find it.
        /// </summary>
        private void Construct(IAudio audio)
        {
            Audio = audio;
            Calls.Add("base");
        }
    }

    public sealed class ShopScreen : ScreenBase
    {
        public IAds? Ads { get; private set; }

        public SignalBus? Bus { get; private set; }

        /// <summary>
        /// No int is bound in these tests, so retries falls back to its default and the recorded
        /// entry is "shop 3".
        /// </summary>
        public void Construct(IAds ads, SignalBus bus, int retries = 3)
        {
            Ads = ads;
            Bus = bus;
            Calls.Add($"shop {retries}");
        }
    }

    public class Widget
    {
        public int Calls { get; protected set; }

        protected virtual void Construct(IAudio audio) => Calls++;
    }

    public sealed class FancyWidget : Widget
    {
        /// <summary>
        /// Adds 10 where the base adds 1, so the total tells which body ran and how often: calling
        /// once per declaration would dispatch here twice and give 20.
        /// </summary>
        protected override void Construct(IAudio audio) => Calls += 10;
    }

    private sealed class Ads : IAds
    {
    }

    [Fact]
    public void Inject_CallsPrivateBaseConstructFirst_ThenTheDerivedOne()
    {
        var ads = new Ads();
        var builder = new DiContainerBuilder();
        builder.BindInterfacesTo<Audio>();
        builder.BindInstance<IAds>(ads);
        using DiContainer container = builder.Build();
        var screen = new ShopScreen();

        container.Inject(screen);

        Assert.Equal(new[] { "base", "shop 3" }, screen.Calls);
        Assert.Same(container.Resolve<IAudio>(), screen.Audio);
        Assert.Same(ads, screen.Ads);
        // The bus was not bound by the test; the container supplies its own.
        Assert.Same(container.SignalBus, screen.Bus);
    }

    [Fact]
    public void Inject_OverriddenConstruct_RunsOnce()
    {
        var builder = new DiContainerBuilder();
        builder.BindInterfacesTo<Audio>();
        using DiContainer container = builder.Build();
        var widget = new FancyWidget();

        container.Inject(widget);

        Assert.Equal(10, widget.Calls);
    }

    [Fact]
    public void Inject_MissingService_NamesTargetAndParameterType_AndCallsNothing()
    {
        var builder = new DiContainerBuilder();
        builder.BindInterfacesTo<Audio>();
        using DiContainer container = builder.Build();
        var screen = new ShopScreen();

        var error = Assert.Throws<InvalidOperationException>(() => container.Inject(screen));

        Assert.Equal("Cannot inject ShopScreen: ShopScreen.Construct needs IAds (parameter 'ads'), which is not bound", error.Message);
        // IAudio is bound, so the base Construct could have run. The empty list shows that the
        // arguments of the whole hierarchy are resolved before the first call, and a failure
        // leaves the target untouched.
        Assert.Empty(screen.Calls);
    }

    [Fact]
    public void SubContainer_InjectsFromItsOwnBindingsAndTheParent()
    {
        var builder = new DiContainerBuilder();
        builder.BindInterfacesTo<Audio>();
        using DiContainer parent = builder.Build();
        using DiContainer child = parent.CreateSubContainer(b => b.Bind<IAds, Ads>());
        var screen = new ShopScreen();

        // The child's IAds must not leak upwards, so the parent still fails on the same type the
        // child can inject.
        Assert.Throws<InvalidOperationException>(() => parent.Inject(new ShopScreen()));
        child.Inject(screen);

        Assert.Same(parent.Resolve<IAudio>(), screen.Audio);
        Assert.Same(child.Resolve<IAds>(), screen.Ads);
    }
}
