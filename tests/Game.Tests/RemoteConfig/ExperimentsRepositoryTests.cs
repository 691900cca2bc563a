/*
 * Tests how experiment lookups pick a flag name and when their answers can be relied on. A
 * recording provider stands behind the repository: it notes each id it is asked for and gives real
 * values only while its loaded flag is up. One test checks the id per mode, the other drives the
 * flag through identification, logout and disposal by signals.
 */
using Game.Backend.RemoteConfig;
using Game.Core;
using Platform.Core.Signals;
using R3;

namespace Game.Tests.RemoteConfig;

public sealed class ExperimentsRepositoryTests
{
    sealed class RecordingProvider : IExperimentProvider
    {
        readonly ReactiveProperty<bool> _loaded = new(false);
        public List<string> Asked { get; } = new();
        public ReadOnlyReactiveProperty<bool> IsFlagsLoaded => _loaded;
        public void Initialize() => _loaded.Value = true;
        public ExperimentResult GetExperiment(string experimentId)
        {
            Asked.Add(experimentId);
            // Answers depend on the loaded flag alone and not on the id, so a test can tell a
            // fallback from a fetched value.
            return _loaded.Value ? new ExperimentResult(true, "test", "true") : ExperimentResult.Disabled;
        }
        public T GetExperiment<T>(string experimentId, T fallback)
        {
            Asked.Add(experimentId);
            // Only bool has a loaded value; a lookup of another type gets its fallback even after
            // loading.
            return _loaded.Value && typeof(T) == typeof(bool) ? (T)(object)true : fallback;
        }
        public void TryDispose() => _loaded.Value = false;
    }

    [Theory]
    [InlineData(ModeConfig.Mode.Production, "ui-element-management")]
    [InlineData(ModeConfig.Mode.Staging, "ui-element-management-dev")]
    [InlineData(ModeConfig.Mode.LocalTest, "ui-element-management-dev")]
    [InlineData(ModeConfig.Mode.Development, "ui-element-management-dev")]
    [InlineData(ModeConfig.Mode.Custom, "ui-element-management-dev")]
    public void Every_mode_but_production_reads_its_dev_flag(ModeConfig.Mode mode, string asked)
    {
        var p = new RecordingProvider();
        var r = new ExperimentsRepository(p, null, new ModeConfig { mode = mode });
        // Nothing is initialized, so the value is just the fallback; the lookup matters for the id
        // it leaves in Asked.
        r.GetExperiment(ExperimentKeys.UiElementManagement, false);
        Assert.Equal([asked], p.Asked);
    }

    [Fact]
    public void Lookups_give_fallbacks_until_identified_and_logout_makes_it_unready_until_the_next_identification()
    {
        var p = new RecordingProvider();
        var bus = new SignalBus();
        // Both signals need declaring first, since firing an undeclared one throws.
        bus.DeclareSignal<GameEvents.OnAnalyticsUserIdentified>();
        bus.DeclareSignal<GameEvents.OnLogout>();
        var r = new ExperimentsRepository(p, bus, new ModeConfig { mode = ModeConfig.Mode.LocalTest });
        r.Initialize();
        Assert.False(r.GetExperiment(ExperimentKeys.WelcomePackageKey, false));
        Assert.False(r.GetExperiment(ExperimentKeys.SpawnPointExperiment).IsEnabled);
        Assert.False(r.IsReady.CurrentValue);
        bus.Fire(new GameEvents.OnAnalyticsUserIdentified());
        Assert.True(r.IsReady.CurrentValue);
        Assert.True(r.GetExperiment(ExperimentKeys.WelcomePackageKey, false));
        bus.Fire(new GameEvents.OnLogout());
        Assert.False(r.IsReady.CurrentValue);
        Assert.False(r.GetExperiment(ExperimentKeys.WelcomePackageKey, false));
        bus.Fire(new GameEvents.OnAnalyticsUserIdentified());
        Assert.True(r.IsReady.CurrentValue);
        // Readiness was true again just before this, so the false that follows comes from Dispose.
        r.Dispose();
        Assert.False(r.IsReady.CurrentValue);
    }
}
