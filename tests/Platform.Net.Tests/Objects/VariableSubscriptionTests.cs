/*
 * Checks how change handlers on a network variable behave, both the single assignable field and
 * any number of disposable subscriptions. Two tests run a server with one client and compare the
 * variable on the server's avatar with its replicated copy, stepping the simulated network between
 * writing and asserting. The other two use a bare variable with no network, since disposal and
 * allocation are local matters.
 */
using Platform.Net.Variables;

namespace Platform.Net.Tests.Objects;

public class VariableSubscriptionTests
{
    [Fact]
    public void Subscribers_survive_assigning_and_clearing_the_field_and_run_after_it_on_local_and_replicated_changes()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(1);
        // Both variables belong to the avatar of client 1: one is the server's instance, the other
        // the client's copy of it.
        var onServer = rig.AvatarOf(rig.Net.Server, 1)!.Score;
        var seen = rig.AvatarOf(rig.Net.Clients[0], 1)!.Score;
        var serverLog = new List<string>();
        var clientLog = new List<string>();
        using var a = onServer.Subscribe((p, v) => serverLog.Add($"sub {p}->{v}"));
        using var b = seen.Subscribe((p, v) => clientLog.Add($"sub {p}->{v}"));

        onServer.OnValueChanged = (_, v) => serverLog.Add($"field {v}");
        seen.OnValueChanged = (_, v) => clientLog.Add($"field {v}");
        onServer.Value = 5;
        onServer.Value = 5; // equal: nobody hears it
        // The server's handlers have already run inside the assignment; the client's run only once
        // these steps deliver the value.
        rig.Net.StepSeconds(0.2);
        Assert.Equal(["field 5", "sub 0->5"], serverLog);
        Assert.Equal(["field 5", "sub 0->5"], clientLog);

        // Clearing the field must leave the subscriptions in place, so the next change adds only a
        // "sub" line to both logs.
        onServer.OnValueChanged = null;
        seen.OnValueChanged = null;
        onServer.Value = 6;
        rig.Net.StepSeconds(0.2);
        Assert.Equal(["field 5", "sub 0->5", "sub 5->6"], serverLog);
        Assert.Equal(["field 5", "sub 0->5", "sub 5->6"], clientLog);
    }

    [Fact]
    public void A_resend_marked_dirty_reaches_the_clients_and_is_heard_there_only_where_the_variable_asks_for_every_receipt()
    {
        using var rig = new ObjectRig();
        rig.StartWithClients(1);
        var onServer = rig.AvatarOf(rig.Net.Server, 1)!;
        var seen = rig.AvatarOf(rig.Net.Clients[0], 1)!;
        var heard = new List<string>();
        using var a = seen.Countdown.Subscribe((p, v) => heard.Add($"countdown {p}->{v}"));
        using var b = seen.Score.Subscribe((p, v) => heard.Add($"score {p}->{v}"));
        onServer.Countdown.Value = 10;
        onServer.Score.Value = 10;
        rig.Net.StepSeconds(0.2);
        // Sorted because the order in which two variables report within one update is not part of
        // this check.
        Assert.Equal(["countdown 0->10", "score 0->10"], heard.Order());

        heard.Clear();
        // The value stays 10, so this forces a resend with nothing changed. Countdown reports it
        // as 10->10, while Score stays silent because old and new are equal.
        onServer.Countdown.SetDirty(true);
        onServer.Score.SetDirty(true);
        rig.Net.StepSeconds(0.2);
        Assert.Equal(["countdown 10->10"], heard);
        rig.Net.StepSeconds(0.2);
        Assert.Single(heard); // sent once
    }

    [Fact]
    public void Disposing_removes_only_that_subscription_once_and_takes_effect_within_the_current_change()
    {
        var variable = new NetworkVariable<int>();
        var log = new List<string>();
        OnValueChangedDelegate<int> shared = (_, v) => log.Add($"shared {v}");
        var first = variable.Subscribe(shared);
        var second = variable.Subscribe(shared); // the same delegate twice: two independent subscriptions
        // Declared before the dropper because its lambda captures them; both are filled in before
        // or during the first change.
        IDisposable? third = null;
        IDisposable? added = null;
        var dropper = variable.Subscribe((_, v) =>
        {
            log.Add($"dropper {v}");
            third!.Dispose(); // later in this very change: must not run
            added ??= variable.Subscribe((_, w) => log.Add($"added {w}")); // joins from the next change
        });
        third = variable.Subscribe((_, v) => log.Add($"third {v}"));

        variable.Value = 1;
        Assert.Equal(["shared 1", "shared 1", "dropper 1"], log);

        log.Clear();
        first.Dispose();
        first.Dispose(); // idempotent: must not take the twin with it
        variable.Value = 2;
        // The dropper runs again here, so it disposes third a second time, while ??= keeps it from
        // adding another subscription.
        Assert.Equal(["shared 2", "dropper 2", "added 2"], log);

        log.Clear();
        second.Dispose();
        dropper.Dispose();
        added!.Dispose();
        variable.Value = 3;
        Assert.Empty(log);
        Assert.Throws<ArgumentNullException>(() => variable.Subscribe(null!));
    }

    [Fact]
    public void A_change_allocates_nothing_with_the_field_and_subscribers_attached()
    {
        var variable = new NetworkVariable<int>();
        var heard = 0;
        variable.OnValueChanged = (_, _) => heard++;
        using var a = variable.Subscribe((_, _) => heard++);
        using var b = variable.Subscribe((_, _) => heard++);
        // Starts at 1 because the variable begins at 0, and assigning an equal value would call no
        // handler.
        for (var i = 1; i <= 100; i++) variable.Value = i; // warm up

        // The per-thread counter keeps allocations by tests on other threads out of the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 101; i <= 10_100; i++) variable.Value = i;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Three handlers hear 100 warm-up changes and 10,000 measured ones, 30,300 calls in all,
        // which proves the measured loop really raised them.
        Assert.Equal(3 * 10_100, heard);
    }
}
