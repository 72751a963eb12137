/*
 * Checks how the service locator builds, keeps and replaces services, and how the game initializer
 * behaves when its object wakes. Small nested services expose their constructor arguments as
 * properties, so a test can tell by reference which instance was injected. Most tests use a
 * locator of their own; the facade test uses the shared one, which is why the statics are reset
 * before and after each test. The initializer tests wake a component in a headless host and read
 * the captured log.
 */
using Flaglings.Engine;
using Flaglings.Engine.Hosting;
using Flaglings.Engine.Logging;
using Quorv.Core;

namespace Flaglings.Game.Tests.Foundation;

public sealed class ServiceLocatorTests : IDisposable
{
    public interface IClock;

    public interface IStore;

    public interface IReport;

    public sealed class Clock : IClock;

    public sealed class OtherClock : IClock;

    public sealed class Store(IClock clock) : IStore
    {
        public IClock Clock { get; } = clock;
    }

    public sealed class Report(IStore store, IClock clock) : IReport
    {
        public IStore Store { get; } = store;
        public IClock Clock { get; } = clock;
    }

    /// <summary>
    /// The only constructor is private, so the locator finds none it can call.
    /// </summary>
    public sealed class NoPublicConstructor : IClock
    {
        private NoPublicConstructor()
        {
        }
    }

    public interface IChicken;

    public interface IEgg;

    /// <summary>
    /// Needs an egg whose class needs a chicken: the smallest cycle that two registrations can
    /// form.
    /// </summary>
    public sealed class Chicken(IEgg egg) : IChicken
    {
        public IEgg Egg { get; } = egg;
    }

    public sealed class Egg(IChicken chicken) : IEgg
    {
        public IChicken Chicken { get; } = chicken;
    }

    private readonly ServiceLocator _locator = new();

    public ServiceLocatorTests() => ServiceLocator.ResetStatics();

    public void Dispose() => ServiceLocator.ResetStatics();

    [Fact]
    public void TransientGivesANewInstanceEachTimeAndSingletonKeepsTheFirst()
    {
        _locator.Register<IClock, Clock>();
        _locator.RegisterSingleton<IStore, Store>();

        // Clock is transient, so two requests differ; Store is a singleton, so its first instance
        // and the clock inside it are kept.
        Assert.NotSame(_locator.Get<IClock>(), _locator.Get<IClock>());
        var store = _locator.Get<IStore>();
        Assert.Same(store, _locator.Get<IStore>());
        Assert.IsType<Clock>(((Store)store).Clock);
    }

    [Fact]
    public void ConstructorParametersAreRequestedFromTheLocatorWithTheirOwnLifetimes()
    {
        _locator.RegisterInstance<IClock>(new Clock());
        _locator.RegisterSingleton<IStore, Store>();
        _locator.Register<IReport, Report>();

        var first = (Report)_locator.Get<IReport>();
        var second = (Report)_locator.Get<IReport>();

        Assert.NotSame(first, second);
        // Each report is new, but its parameters follow their own registrations: both reports
        // share the one store, and the store and the reports share the registered clock.
        Assert.Same(first.Store, second.Store);
        Assert.Same(_locator.Get<IClock>(), first.Clock);
        Assert.Same(first.Clock, ((Store)first.Store).Clock);
    }

    [Fact]
    public void ARegisteredInstanceIsReturnedAsIs()
    {
        // Store's constructor needs an IClock, which is not registered: building one would fail.
        var store = new Store(new Clock());
        _locator.RegisterInstance<IStore>(store);

        Assert.Same(store, _locator.Get<IStore>());
        Assert.Same(store, _locator.Get<IStore>());
    }

    [Fact]
    public void ASecondRegistrationReplacesTheFirstEvenABuiltSingleton()
    {
        _locator.RegisterSingleton<IClock, Clock>();
        var built = _locator.Get<IClock>();

        _locator.RegisterSingleton<IClock, OtherClock>();
        Assert.IsType<OtherClock>(_locator.Get<IClock>());

        // Goes back to the first implementation type. The new object shows that a built singleton
        // is dropped with its registration and not kept by type for later reuse.
        _locator.RegisterSingleton<IClock, Clock>();
        var rebuilt = _locator.Get<IClock>();
        Assert.IsType<Clock>(rebuilt);
        Assert.NotSame(built, rebuilt);
    }

    [Fact]
    public void MissingRegistrationsAndConstructorsFailWithTheirMessages()
    {
        var missing = Assert.Throws<InvalidOperationException>(() => _locator.Get<IClock>());
        // The message carries the short type name, without namespace or enclosing class.
        Assert.Equal("Service of type IClock is not registered", missing.Message);

        // A missing parameter type fails the whole request with the parameter's name.
        _locator.Register<IStore, Store>();
        Assert.Equal("Service of type IClock is not registered", Assert.Throws<InvalidOperationException>(() => _locator.Get<IStore>()).Message);

        // Registering such a type succeeds; the failure comes only when it is requested.
        _locator.Register<IClock, NoPublicConstructor>();
        Assert.Equal("No constructors found for type NoPublicConstructor", Assert.Throws<InvalidOperationException>(() => _locator.Get<IClock>()).Message);
    }

    [Fact]
    public void ADependencyCycleFailsWithItsPath()
    {
        _locator.Register<IChicken, Chicken>();
        _locator.Register<IEgg, Egg>();

        var cycle = Assert.Throws<InvalidOperationException>(() => _locator.Get<IChicken>());

        // The path names the implementations, not the interfaces, and repeats the type that closes
        // the circle.
        Assert.Equal("Circular dependency: Chicken -> Egg -> Chicken", cycle.Message);

        // The failed attempt leaves nothing behind that would break a later request.
        _locator.RegisterInstance<IEgg>(new Egg(null!));
        // The ready-made egg replaces the registration that closed the cycle. Were Chicken still
        // marked as being built after the failure, this request would report a cycle again.
        Assert.IsType<Chicken>(_locator.Get<IChicken>());
    }

    [Fact]
    public void ClearRemovesEveryRegistration()
    {
        _locator.Register<IClock, Clock>();
        _locator.RegisterInstance<IStore>(new Store(new Clock()));

        // One type registration and one ready-made instance are present, so both kinds must go.
        _locator.Clear();

        Assert.Throws<InvalidOperationException>(() => _locator.Get<IClock>());
        Assert.Throws<InvalidOperationException>(() => _locator.Get<IStore>());
    }

    [Fact]
    public void TheFacadeUsesTheSharedLocatorUntilAReset()
    {
        // Kept in a variable to show that the facade registers into this very locator and that the
        // reset swaps it for another.
        var shared = ServiceLocator.Instance;
        Services.RegisterSingleton<IClock, Clock>();
        Services.Register<IStore, Store>();

        Assert.Same(shared, ServiceLocator.Instance);
        Assert.Same(Services.Get<IClock>(), ((Store)shared.Get<IStore>()).Clock);

        ServiceLocator.ResetStatics();

        Assert.NotSame(shared, ServiceLocator.Instance);
        // The facade looks up the current shared locator on each call, so registrations made
        // before the reset are gone.
        Assert.Throws<InvalidOperationException>(() => Services.Get<IClock>());
    }
}

public sealed class GameInitializerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CapturingLogSink _log = CapturingLogSink.Attach();

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Throws from the registration step, between the starting and the completing log lines.
    /// </summary>
    private sealed class FailingInitializer : GameInitializer
    {
        protected override void RegisterServices() => throw new InvalidOperationException("no services today");
    }

    [Fact]
    public void WakingKeepsTheObjectAcrossLoadsAndLogsBothSteps()
    {
        var holder = new GameObject("Initializer");
        holder.AddComponent<GameInitializer>();
        _host.StepFrame();

        Assert.True(holder.IsKeptAcrossLoads);
        // Compares the whole list, so the order counts and any further info line would fail the
        // test.
        Assert.Equal(["[GameInitializer] Starting initialization...", "[GameInitializer] Initialization complete!"], _log.Texts(LogLevel.Info));
        Assert.Empty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public void AFailingStepIsLoggedAndEndsTheInitialization()
    {
        new GameObject("Initializer").AddComponent<FailingInitializer>();
        _host.StepFrame();

        // The exception does not escape from StepFrame; it ends up in the log, and the completion
        // line is never written.
        Assert.True(_log.Contains("no services today", LogLevel.Error));
        Assert.False(_log.Contains("Initialization complete!"));
    }
}
