/*
 * Runs the catalogue step through a real loading sequence twice against a content host: once with
 * the host up, once after it has been shut down. The rig counts finished loads, the signal bus
 * counts fetch results, and a list collects snack data in place of drawn snacks. The second run
 * stops at the retry snack until a new host listens and the snack's own callback is run.
 */
using Game.Content;
using Game.Core;
using Game.Loading;
using Game.Tests.Loading;
using Game.UI;
using Platform.Core.Signals;
using Tools.ContentHost;

namespace Game.Tests.Content;

/// <summary>Step 1 inside the real loading sequence, against the content host.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class SequenceTests(DefaultPackHost pack)
{
    [Fact]
    public void Step_1_runs_in_the_sequence_fails_with_the_host_down_and_the_snack_button_completes_loading()
    {
        using var rig = new LoadingRig(LoadingRig.Config([LoadingStep.Addressable]));
        var host = ContentHostServer.Start(pack.RemoteRoot);
        // The port is remembered because the client's address is fixed when it is created; the
        // second host must listen on the same port to be found.
        var port = host.Port;
        using var content = pack.NewClient(pack.NewFolder("cache"), url: host.BaseUrl + "Test/");
        var signals = new SignalBus();
        signals.DeclareSignal<GameEvents.AddressableCatalogFetchResult>();
        var fired = 0;
        signals.Subscribe<GameEvents.AddressableCatalogFetchResult>(_ => fired++);
        var snacks = new List<SnackWithButtonData>();
        AddressablePreloader NewPreloader()
        {
            var p = new AddressablePreloader { IsServer = false, ShowSnack = snacks.Add };
            p.Construct(rig.Vm, signals, content, rig.Driver.Loop);
            return p;
        }

        NewPreloader();
        rig.Reload();
        Assert.True(rig.Driver.StepUntilReal(() => rig.Ended == 1, TimeSpan.FromSeconds(30)), "loading did not end");
        Assert.Equal(1, fired);
        Assert.Equal(100f, rig.Values[^1]);

        // A reload makes a new preloader, which replaces the step; the host is gone this time.
        host.Dispose();
        NewPreloader();
        rig.Reload();
        Assert.True(rig.Driver.StepUntilReal(() => snacks.Count == 1, TimeSpan.FromSeconds(30)), "no retry snack");
        // The failed run raises no result signal and ends no load, so both counters keep their
        // values from the first run.
        Assert.Equal(1, fired);
        Assert.Equal(1, rig.Ended);

        using var again = ContentHostServer.Start(pack.RemoteRoot, port);
        // Running the callback stands in for pressing the button: it must resume the waiting load,
        // taking both counters from 1 to 2.
        rig.Driver.Run(snacks[0].ButtonSnackData!.Complete!);
        Assert.True(rig.Driver.StepUntilReal(() => rig.Ended == 2, TimeSpan.FromSeconds(30)), "the retry did not complete loading");
        Assert.Equal(2, fired);
    }
}
