/*
 * Checks the container's whole life: binding, building, resolving, Initialize, Tick, LateDispose
 * and Dispose, for single containers and for a parent with a sub-container. The fixture services
 * write what happens to them into a Journal, and most tests compare its entries with an exact
 * order. Build sets up the common case of a journal, Score and Clock, and lets a test add bindings
 * after them. Clock depends on IScore, which makes creation and disposal order visible.
 */
using Engine.Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Engine.Tests.Injection;

public sealed class DiContainerTests
{
    public interface IScore
    {
        int Value { get; }
    }

    public interface IScoreSink
    {
    }

    public interface IClock
    {
    }

    public sealed class Score : IScore, IScoreSink, IDisposable, IInitializable
    {
        private readonly Journal _journal;

        public Score(Journal journal)
        {
            _journal = journal;
            journal.Add("new Score");
        }

        public int Value => 7;

        public void Initialize() => _journal.Add("init Score");

        public void Dispose() => _journal.Add("dispose Score");
    }

    public sealed class Clock : IClock, IInitializable, ILateDisposable, IDisposable
    {
        private readonly Journal _journal;

        /// <summary>
        /// Needing IScore here forces Score to exist first, so "new Score" comes before "new Clock"
        /// unless the score was made earlier.
        /// </summary>
        public Clock(Journal journal, IScore score)
        {
            _journal = journal;
            Score = score;
            journal.Add("new Clock");
        }

        public IScore Score { get; }

        public void Initialize() => _journal.Add("init Clock");

        public void LateDispose() => _journal.Add("late Clock");

        public void Dispose() => _journal.Add("dispose Clock");
    }

    public sealed class Saver : IInitializable, ILateDisposable
    {
        private readonly Journal _journal;

        public Saver(Journal journal)
        {
            _journal = journal;
        }

        public void Initialize() => _journal.Add("init Saver");

        /// <summary>
        /// Writes its entry before throwing, so a test can see both that it was called and that the
        /// services after it were still reached.
        /// </summary>
        public void LateDispose()
        {
            _journal.Add("late Saver");
            throw new InvalidOperationException("disk full");
        }
    }

    public sealed class Ticker : ITickable
    {
        private readonly Journal _journal;
        private readonly string _name;
        private readonly bool _fails;

        /// <summary>
        /// The container has nothing to supply for name and fails, so tests bind this class through
        /// FromMethod.
        /// </summary>
        public Ticker(Journal journal, string name, bool fails)
        {
            _journal = journal;
            _name = name;
            _fails = fails;
        }

        public void Tick()
        {
            _journal.Add("tick " + _name);
            if (_fails)
            {
                throw new InvalidOperationException("broken");
            }
        }
    }

    /// <summary>
    /// Registered straight on the builder's service collection in one test, not through Bind, to
    /// show that such a service can take a bound one in its constructor.
    /// </summary>
    public sealed class RawReport
    {
        public RawReport(IClock clock)
        {
            Clock = clock;
        }

        public IClock Clock { get; }
    }

    public sealed class UsesRaw
    {
        public UsesRaw(RawReport report)
        {
            Report = report;
        }

        public RawReport Report { get; }
    }

    public sealed class Loop
    {
        public Loop(LoopBack back)
        {
        }
    }

    public sealed class LoopBack
    {
        public LoopBack(Loop loop)
        {
        }
    }

    public sealed class CoreInstaller : Installer
    {
        public override void InstallBindings(DiContainerBuilder builder)
        {
            builder.BindInterfacesAndSelfTo<Score>().AsSingle();
            builder.BindInterfacesAndSelfTo<Clock>().AsSingle();
        }
    }

    /// <summary>
    /// The order is part of what the tests rely on: Score, Clock, then whatever more adds.
    /// Initialize and Tick follow binding order, so moving the installer would change the expected
    /// journals.
    /// </summary>
    private static DiContainer Build(Journal journal, Action<DiContainerBuilder>? more = null)
    {
        var builder = new DiContainerBuilder();
        builder.BindInstance(journal);
        builder.Install<CoreInstaller>();
        more?.Invoke(builder);
        return builder.Build();
    }

    [Fact]
    public void InterfacesAndSelf_ResolveToOneInstance_WithoutFrameworkInterfaces()
    {
        using DiContainer container = Build(new Journal());

        var score = container.Resolve<Score>();

        Assert.Same(score, container.Resolve<IScore>());
        Assert.Same(score, container.Resolve<IScoreSink>());
        Assert.Same(score, container.Resolve<Clock>().Score);
        // Score implements both interfaces, but they mark lifecycle hooks and are not offered as
        // contracts, so asking for them finds nothing.
        Assert.Null(container.TryResolve<IDisposable>());
        Assert.Null(container.TryResolve<IInitializable>());
        Assert.Same(container, container.Resolve<DiContainer>());
        Assert.Same(container.SignalBus, container.Resolve<SignalBus>());
    }

    [Fact]
    public void InterfaceOnlyBindings_DoNotExposeTheClass()
    {
        var builder = new DiContainerBuilder();
        builder.BindInstance(new Journal());
        builder.BindInterfacesTo<Score>();
        builder.Bind<IClock, Clock>();
        using DiContainer container = builder.Build();

        Assert.NotNull(container.Resolve<IClock>());
        Assert.Same(container.Resolve<IScore>(), container.Resolve<IScoreSink>());
        // Only the interfaces were bound. TryResolve answers a missing contract with null, while
        // Resolve throws and names the type.
        Assert.Null(container.TryResolve<Score>());
        Assert.Null(container.TryResolve<Clock>());
        var missing = Assert.Throws<InvalidOperationException>(() => container.Resolve<Clock>());
        Assert.Contains("Clock", missing.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NonLazy_IsCreatedAtBuild_OtherwiseOnFirstResolve_AndOnlyOnce(bool nonLazy)
    {
        var journal = new Journal();
        var builder = new DiContainerBuilder();
        builder.BindInstance(journal);
        builder.BindInterfacesAndSelfTo<Score>();
        BindingBuilder clock = builder.BindInterfacesAndSelfTo<Clock>();
        if (nonLazy)
        {
            clock.NonLazy();
        }
        using DiContainer container = builder.Build();

        // Only Clock is marked non-lazy, yet Score is made at build as well, and first, because
        // Clock's constructor needs it. In the lazy case the journal is still empty here.
        Assert.Equal(nonLazy ? new[] { "new Score", "new Clock" } : Array.Empty<string>(), journal.Entries);

        container.Resolve<IClock>();
        container.Resolve<Clock>();
        container.Resolve<IScore>();
        // Three resolves through different contracts add no further entries after the single pair,
        // whichever moment created it.
        Assert.Equal(new[] { "new Score", "new Clock" }, journal.Entries);
    }

    [Fact]
    public void RawServices_AndBindings_SeeEachOther()
    {
        using DiContainer container = Build(new Journal(), b =>
        {
            b.Services.AddSingleton<RawReport>();
            b.Bind<UsesRaw>();
        });

        var usesRaw = container.Resolve<UsesRaw>();

        Assert.Same(container.Resolve<IClock>(), usesRaw.Report.Clock);
        Assert.Same(container.Resolve<RawReport>(), usesRaw.Report);
    }

    /// <summary>
    /// The factory's result is cached, so both resolves give one Score, and it is disposed with the
    /// container even though the container did not call the constructor itself.
    /// </summary>
    [Fact]
    public void FromMethod_MakesTheSharedInstance_WhichTheContainerOwns()
    {
        var journal = new Journal();
        var builder = new DiContainerBuilder();
        builder.BindInstance(journal);
        builder.Bind<IScoreSink, Score>().FromMethod(c => new Score(c.Resolve<Journal>()));
        DiContainer container = builder.Build();
        var wrongType = new DiContainerBuilder();
        // This compiles because the factory's result type isn't tied to Clock. The mismatch
        // surfaces on the first resolve and not in Build.
        wrongType.Bind<IClock, Clock>().FromMethod(_ => new Saver(journal));
        using DiContainer wrong = wrongType.Build();

        Assert.Same(container.Resolve<IScoreSink>(), container.Resolve<IScoreSink>());
        Assert.Null(container.TryResolve<IScore>());
        container.Dispose();
        Assert.Equal(new[] { "new Score", "dispose Score" }, journal.Entries);
        var error = Assert.Throws<InvalidOperationException>(() => wrong.Resolve<IClock>());
        Assert.Equal("The factory of Clock returned a Saver", error.Message);
    }

    [Fact]
    public void SameContractTwice_IsReportedOnResolve_AndListedByResolveAll()
    {
        using DiContainer container = Build(new Journal(), b => b.Bind<IScoreSink, Score>());

        var error = Assert.Throws<InvalidOperationException>(() => container.Resolve<IScoreSink>());

        Assert.Contains("IScoreSink is bound more than once", error.Message);
        // Both bindings name the class Score, yet two distinct objects come back: an instance is
        // shared per binding, not per class.
        Assert.Equal(2, container.ResolveAll<IScoreSink>().Distinct().Count());
    }

    [Fact]
    public void ConstructorCycle_ThrowsInsteadOfOverflowing()
    {
        var builder = new DiContainerBuilder();
        builder.Bind<Loop>();
        builder.Bind<LoopBack>();
        using DiContainer container = builder.Build();

        // Loop needs LoopBack, which needs Loop again. The container has to detect this itself,
        // since a stack overflow can't be caught in .NET and would end the test process.
        var error = Assert.Throws<InvalidOperationException>(() => container.Resolve<Loop>());

        Assert.Contains("depends on itself", error.Message);
    }

    [Fact]
    public void Initialize_RunsInBindingOrderOnce_LateDisposeInReverseOnce_DisposeOwnedOnly()
    {
        var journal = new Journal();
        // Made by the test and so not owned by the container. Its score gets a journal of its own,
        // which keeps that "new Score" out of the entries compared below.
        var given = new Clock(journal, new Score(new Journal()));
        DiContainer container = Build(journal, b =>
        {
            b.BindInterfacesTo<Saver>();
            b.BindInstance(given);
        });
        journal.Add("built");

        container.Initialize();
        // The second call of Initialize, and those of LateDispose and Dispose below, must add
        // nothing to the journal.
        container.Initialize();
        using LogCapture log = Log.Capture();
        container.LateDispose();
        container.LateDispose();
        container.Dispose();
        container.Dispose();

        // Each lazy service is created right before its own Initialize, so the entries alternate;
        // Saver has no "new" entry because its constructor writes none. LateDispose runs backwards
        // from the given clock and goes on past Saver's exception. The single "dispose Clock"
        // belongs to the container's own clock, which goes before the Score it uses.
        Assert.Equal(
            new[]
            {
                "new Clock", "built",
                "new Score", "init Score", "new Clock", "init Clock", "init Saver", "init Clock",
                "late Clock", "late Saver", "late Clock",
                "dispose Clock", "dispose Score",
            },
            journal.Entries);
        Assert.Equal(new[] { "LateDispose of Saver failed: InvalidOperationException: disk full" }, log.Messages(LogLevel.Error));
        Assert.Throws<ObjectDisposedException>(() => container.Resolve<IScore>());
    }

    [Fact]
    public void Tickables_tick_in_binding_order_from_initialization_and_a_failing_one_stops_no_other()
    {
        var journal = new Journal();
        using DiContainer container = Build(journal, b =>
        {
            b.BindInterfacesTo<Ticker>().FromMethod(c => new Ticker(c.Resolve<Journal>(), "a", fails: true));
            b.Bind<Ticker>().FromMethod(c => new Ticker(c.Resolve<Journal>(), "b", fails: false));
        });
        // Ticking before Initialize reaches no service; the journal must hold no tick entry yet.
        container.Tick();
        Assert.DoesNotContain(journal.Entries, e => e.StartsWith("tick", StringComparison.Ordinal));

        container.Initialize();
        using LogCapture log = Log.Capture();
        container.Tick();
        container.Tick();

        // The failing ticker is called again on the second Tick, so an exception is logged each
        // time but doesn't remove the service from the list.
        Assert.Equal(["tick a", "tick b", "tick a", "tick b"], journal.Entries.Where(e => e.StartsWith("tick", StringComparison.Ordinal)));
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("Ticker.Tick failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void SubContainer_SharesParentSingletons_KeepsItsOwnBindingsToItself()
    {
        var journal = new Journal();
        using DiContainer parent = Build(journal);
        var parentScore = parent.Resolve<IScore>();

        DiContainer child = parent.CreateSubContainer(b =>
        {
            // The child's own journal hides the parent's, so what the child's Clock writes can be
            // told apart from the parent's entries.
            b.BindInstance(new Journal());
            b.BindInterfacesAndSelfTo<Clock>();
            b.Bind<Saver>();
        });

        Assert.Same(parentScore, child.Resolve<IScore>());
        Assert.Same(parentScore, child.Resolve<Clock>().Score);
        Assert.NotSame(parent.Resolve<Clock>(), child.Resolve<Clock>());
        Assert.NotSame(parent.Resolve<Journal>(), child.Resolve<Journal>());
        Assert.NotNull(child.Resolve<Saver>());
        Assert.Null(parent.TryResolve<Saver>());
        Assert.Same(child, child.Resolve<DiContainer>());
        Assert.Same(parent.SignalBus, child.Resolve<SignalBus>());

        // Fetched before Dispose because a disposed container throws on Resolve.
        var childJournal = child.Resolve<Journal>();
        child.Dispose();

        // Only the child's own Clock is disposed. There is no "late Clock" entry either: Dispose
        // doesn't run LateDispose, which callers must invoke themselves beforehand.
        Assert.Equal(new[] { "new Clock", "dispose Clock" }, childJournal.Entries);
        Assert.DoesNotContain("dispose Score", journal.Entries);
        Assert.Same(parentScore, parent.Resolve<IScore>());
    }

    [Fact]
    public void DisposingParent_DisposesLiveSubContainersFirst()
    {
        var journal = new Journal();
        DiContainer parent = Build(journal);
        parent.Resolve<IScore>();
        // The child binds no journal, so its Clock writes to the parent's, putting both
        // containers' entries into one ordered list.
        DiContainer child = parent.CreateSubContainer(b => b.Bind<IClock, Clock>());
        child.Resolve<IClock>();

        parent.Dispose();

        // The child's Clock holds the parent's Score, so the child has to go first or the clock
        // would outlive a service it uses.
        Assert.Equal(new[] { "new Score", "new Clock", "dispose Clock", "dispose Score" }, journal.Entries);
        Assert.Throws<ObjectDisposedException>(() => child.Resolve<IClock>());
    }

    [Fact]
    public void BuilderRejectsAbstractBindings_AndChangesAfterBuild()
    {
        var abstractOne = new DiContainerBuilder();
        abstractOne.Bind<Installer>();
        // Bind accepts the abstract class without complaint; the check comes in Build.
        Assert.Throws<InvalidOperationException>(() => abstractOne.Build());

        var builder = new DiContainerBuilder();
        BindingBuilder binding = builder.Bind<Journal>();
        using DiContainer container = builder.Build();
        // A BindingBuilder kept from before Build is frozen along with its builder, since a late
        // NonLazy could no longer take effect.
        Assert.Throws<InvalidOperationException>(() => binding.NonLazy());
        Assert.Throws<InvalidOperationException>(() => builder.Bind<Saver>());
    }
}
