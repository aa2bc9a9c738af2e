/*
 * Checks what Override does to bindings made before it. The contracts bound inside the override
 * are taken away from earlier bindings, which live on only through the contracts they have left.
 * The tests read the outcome in two ways: by resolving the contract directly or through a
 * constructor, and by the Journal, which shows which of the replaced services were still created
 * and initialized.
 */
using Engine.Injection;

namespace Engine.Tests.Injection;

public sealed class OverrideBindingTests
{
    public interface IAdverts
    {
    }

    public interface IPurchases
    {
    }

    /// <summary>
    /// Serves two contracts, so it can lose IAdverts to an override and still be needed for
    /// IPurchases.
    /// </summary>
    public sealed class ShopService : IAdverts, IPurchases, IInitializable
    {
        private readonly Journal _journal;

        public ShopService(Journal journal)
        {
            _journal = journal;
            journal.Add("new ShopService");
        }

        public void Initialize() => _journal.Add("init ShopService");
    }

    public sealed class NoAdverts : IAdverts, IInitializable
    {
        private readonly Journal _journal;

        public NoAdverts(Journal journal)
        {
            _journal = journal;
            journal.Add("new NoAdverts");
        }

        public void Initialize() => _journal.Add("init NoAdverts");
    }

    /// <summary>
    /// Writes nothing to the journal, so the entries there come only from the services it replaces.
    /// </summary>
    public sealed class ScriptedAdverts : IAdverts
    {
    }

    public sealed class UsesAdverts
    {
        public UsesAdverts(IAdverts adverts) => Adverts = adverts;

        public IAdverts Adverts { get; }
    }

    [Fact]
    public void An_override_replaces_the_earlier_binding_for_every_resolve_and_for_constructors()
    {
        var journal = new Journal();
        var scripted = new ScriptedAdverts();
        var builder = new DiContainerBuilder();
        builder.BindInstance(journal);
        builder.BindInterfacesAndSelfTo<NoAdverts>().NonLazy();
        builder.Bind<UsesAdverts>();
        // The override comes after UsesAdverts was bound, yet that class must receive the scripted
        // object, because its constructor argument is looked up when it is made.
        builder.Override(b => b.BindInstance<IAdverts>(scripted));
        using DiContainer container = builder.Build();
        container.Initialize();

        Assert.Same(scripted, container.Resolve<IAdverts>());
        Assert.Same(scripted, container.Resolve<UsesAdverts>().Adverts);
        // ResolveAll must not list the replaced binding beside the new one, so exactly one entry
        // is expected.
        Assert.Equal([scripted], container.ResolveAll<IAdverts>());
        // The replaced class is still bound as itself, so it is made (non-lazy) and started like any other binding.
        Assert.Equal(["new NoAdverts", "init NoAdverts"], journal.Entries);
    }

    [Fact]
    public void A_binding_left_without_contracts_is_not_made_while_one_keeping_a_contract_still_serves_it()
    {
        var journal = new Journal();
        var builder = new DiContainerBuilder();
        builder.BindInstance(journal);
        // IAdverts is this binding's only contract. Once the override takes it, nothing can ask
        // for NoAdverts, so even NonLazy doesn't create it and Initialize skips it.
        builder.Bind<IAdverts, NoAdverts>().NonLazy();
        builder.BindInterfacesTo<ShopService>();
        builder.Override(b => b.Bind<IAdverts, ScriptedAdverts>());
        using DiContainer container = builder.Build();
        container.Initialize();

        Assert.IsType<ScriptedAdverts>(container.Resolve<IAdverts>());
        Assert.IsType<ShopService>(container.Resolve<IPurchases>());
        // ShopService is lazy, so Initialize is what creates it, right before starting it. No
        // NoAdverts entry may appear.
        Assert.Equal(["new ShopService", "init ShopService"], journal.Entries);
    }

    [Fact]
    public void Without_an_override_a_contract_bound_twice_is_still_reported_and_a_null_override_changes_nothing()
    {
        var builder = new DiContainerBuilder();
        builder.BindInstance(new Journal());
        builder.Bind<IAdverts, NoAdverts>();
        // A null action is accepted as no override. The Bind that follows is an ordinary second
        // binding, so resolving the contract is ambiguous and throws instead of picking the later
        // one.
        builder.Override(null);
        builder.Bind<IAdverts, ScriptedAdverts>();
        using DiContainer container = builder.Build();

        var error = Assert.Throws<InvalidOperationException>(() => container.Resolve<IAdverts>());
        Assert.Contains("IAdverts is bound more than once", error.Message);
    }
}
