/*
 * Checks that reactive views over a network variable work apart from the variable's own change
 * field, which game code may assign or clear at will. Each test subscribes, steps once so that the
 * spawned value arrives, then writes on the server and steps again so that the client's copy
 * changes.
 */
using Game.Core.Net;
using Platform.Net.Variables;
using R3;

namespace Game.Tests.Core.Net;

public sealed class NetworkVariableReactiveViewTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Views_keep_hearing_changes_when_game_code_assigns_or_clears_the_change_field(bool assignHandler)
    {
        using var rig = new NetRig(clients: 1);
        var onServer = rig.Server.PlayerOf(1)!;
        var seen = rig.Clients[0].PlayerOf(1)!;
        // The server's view hears local writes; the client's view hears replicated ones.
        using var localView = onServer.ServerValue.ToReadOnlyReactiveProperty();
        using var remoteView = seen.ServerValue.ToReadOnlyReactiveProperty();
        var local = new List<int>();
        var remote = new List<int>();
        using var a = localView.Subscribe(local.Add);
        using var b = remoteView.Subscribe(remote.Add);
        // Delivers the spawned 0 to both lists before the field is touched, so the later 5 can
        // only arrive as a change.
        rig.Step();

        // What game code does on spawn and on despawn.
        var fieldCalls = new List<int>();
        // A plain assignment, not an addition, replaces whatever the field held; the null case
        // clears it. A view that listened through this field would lose its changes here.
        OnValueChangedDelegate<int>? handler = assignHandler ? (_, v) => fieldCalls.Add(v) : null;
        onServer.ServerValue.OnValueChanged = handler;
        seen.ServerValue.OnValueChanged = handler;

        onServer.ServerValue.Value = 5;
        rig.StepSeconds(0.2);
        Assert.Equal([0, 5], local);
        Assert.Equal([0, 5], remote);
        // One handler sits on both copies, so a single write counts twice: once for the local
        // write and once for the replicated one.
        Assert.Equal(assignHandler ? [5, 5] : [], fieldCalls);
    }

    [Fact]
    public void Disposing_the_view_silences_all_its_subscribers_and_leaves_the_field_handler_and_other_views()
    {
        using var rig = new NetRig(clients: 1);
        var onServer = rig.Server.PlayerOf(1)!;
        var variable = rig.Clients[0].PlayerOf(1)!.ServerValue;
        var view = (NetworkVariableReadOnlyReactiveProperty<int>)variable.ToReadOnlyReactiveProperty();
        using var other = variable.ToReadOnlyReactiveProperty();
        var first = new List<int>();
        var second = new List<int>();
        var kept = new List<int>();
        var fieldCalls = new List<int>();
        variable.OnValueChanged = (_, v) => fieldCalls.Add(v);
        view.Subscribe(first.Add);
        view.Subscribe(second.Add);
        // This second view on the same variable must go on hearing changes after the first one is
        // disposed.
        using var keep = other.Subscribe(kept.Add);
        rig.Step();
        onServer.ServerValue.Value = 1;
        rig.StepSeconds(0.2);

        view.Dispose();
        Assert.Equal(0, view.SubscriberCount);
        onServer.ServerValue.Value = 2;
        rig.StepSeconds(0.2);
        Assert.Equal([0, 1], first);
        Assert.Equal([0, 1], second);
        Assert.Equal([0, 1, 2], kept);
        Assert.Equal([1, 2], fieldCalls);
        // The disposed view still reads the variable's present value.
        Assert.Equal(2, view.CurrentValue);

        // A disposed view can be subscribed again and hears later changes.
        var again = new List<int>();
        // The new subscription starts with its own spawn wait, which delivers 2, and then hears 3.
        // The old subscribers stay silent.
        using var renewed = view.Subscribe(again.Add);
        rig.Step();
        onServer.ServerValue.Value = 3;
        rig.StepSeconds(0.2);
        Assert.Equal([2, 3], again);
        Assert.Equal([0, 1], first);
    }
}
