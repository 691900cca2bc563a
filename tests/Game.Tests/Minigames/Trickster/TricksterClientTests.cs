using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Shared;
using Game.Tests.Minigames.Framework;
using R3;
using ClientGame = Game.Minigames.Trickster.Client.GameManager;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The client's side of a Trickster table over the in-memory network: its game manager and the screen's view model.</summary>
public class TricksterClientTests
{
    // A seeded deck and wire draw, so a run's outcome (who survives the cut) is the same every time.
    private static TableRig Table(bool sheet = false, int seed = 1) => new(
        server: c => c.BindInstance<Game.Minigames.Trickster.Server.ITricksterRandom>(new Game.Minigames.Trickster.Server.TricksterRandom(seed)),
        game: sheet ? TricksterTableTests.SheetGameComponents : TricksterTableTests.GameComponents,
        client: p => p.Container.Install<Game.Minigames.Trickster.Installer>(),
        files: f => f.Add(TricksterTableTests.SheetPath, TricksterTableTests.SheetJson));

    private static ClientGame Client(TableRig.Bot bot) => bot.Table.GetComponent<ClientGame>()!;

    private static UIManagerVM Vm(TableRig.Bot bot) => Client(bot).vm!;

    private static (bool Drop, bool Bluff) Rights(TableRig.Bot bot) => (Vm(bot).CanDropCards.CurrentValue, Vm(bot).CanBluff.CurrentValue);

    [Fact]
    public void The_view_models_follow_the_deal_a_drop_a_bluff_call_and_the_wire_cut_and_refuse_moves_out_of_turn()
    {
        using var table = Table();
        var a = table.Join("u-a");
        var b = table.Join("u-b");
        table.Sit(a);
        table.Sit(b);
        Assert.NotNull(Client(a).vm);
        Assert.Contains("join Response: Accepted", a.Peer.GameLines.Lines);
        table.Rig.StepSeconds(11);

        var (owner, other) = Vm(a).IsMyTurn.CurrentValue ? (a, b) : (b, a);
        Assert.All(new[] { a, b }, bot => Assert.True(Vm(bot).MatchStarted));
        Assert.Equal(owner.Id, Vm(other).CurrentTurnId.CurrentValue);
        Assert.Equal((true, false), Rights(owner));
        Assert.Equal((false, false), Rights(other));
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4 }, Vm(owner).ActiveHand.CurrentValue.indexes);
        Assert.Equal(5, Vm(owner).ActiveHand.CurrentValue.themes.Length);

        // Selection: three at most, a second click unselects, nothing out of turn.
        Vm(other).ClickedOnCard(0);
        Assert.Empty(Vm(other).SelectedCards);
        foreach (var slot in new byte[] { 0, 1, 2, 3 }) Vm(owner).ClickedOnCard(slot);
        Assert.Equal(new byte[] { 0, 1, 2 }, Vm(owner).SelectedCards);
        Vm(owner).ClickedOnCard(1);
        Assert.Equal(new byte[] { 0, 2 }, Vm(owner).SelectedCards);
        Vm(other).DropSelectedCards();
        Vm(other).CheckBluff();
        table.Rig.StepSeconds(0.3);
        Assert.Null(Vm(owner).LastDroppedCardAction);

        Vm(owner).DropSelectedCards();
        table.Rig.StepSeconds(0.3);
        Assert.Empty(Vm(owner).SelectedCards);
        Assert.Equal((true, true), Rights(other));
        Assert.Equal((false, false), Rights(owner));
        Assert.Equal(owner.Id, Vm(other).LastDroppedCardAction!.Value.actor);
        Assert.Equal(2, Vm(other).LastDroppedCardAction!.Value.droppedCardsIndexes.Length);

        Vm(other).CheckBluff();
        table.Rig.StepSeconds(0.3);
        var check = Vm(other).LastBluffResult!.Value;
        Assert.Equal((check.wasBluff, owner.Id, other.Id), (Vm(owner).LastBluffResult!.Value.wasBluff, check.target, check.actor));
        var defuser = check.wasBluff ? owner : other;
        Assert.All(new[] { a, b }, bot => Assert.Equal(defuser.Id, Vm(bot).DefuseData!.Value.defuser));

        // Only the defuser's wire is sent; its cut reaches both screens as the last result.
        var bystander = defuser == owner ? other : owner;
        Vm(bystander).SelectPenalty(0);
        table.Rig.StepSeconds(0.3);
        Assert.All(new[] { a, b }, bot => Assert.Null(Vm(bot).LastDefusionResult));
        var survived = false;
        Vm(bystander).OnNextTurnByActionEvent.Subscribe(_ => survived = true);
        Vm(defuser).SelectPenalty(1);
        table.Rig.StepSeconds(0.5);
        Assert.All(new[] { a, b }, bot => Assert.Equal((defuser.Id, survived, (byte)1),
            (Vm(bot).LastDefusionResult!.Value.defuser, Vm(bot).LastDefusionResult!.Value.success, Vm(bot).LastDefusionResult!.Value.chosenIndex)));
        if (survived) Assert.Equal((false, false), (Vm(bystander).IsTurnRestricted.CurrentValue, Vm(bystander).CanBluff.CurrentValue));
        else Assert.Equal(GameEndData.GameEndReason.AllBlowUp, Vm(bystander).GameEndReason);
    }

    [Fact]
    public void An_idle_turn_names_its_owner_defuser_and_the_death_that_follows_is_the_last_result_on_both_screens()
    {
        using var table = Table();
        var a = table.Join("u-a");
        var b = table.Join("u-b");
        table.Sit(a);
        table.Sit(b);
        table.Rig.StepSeconds(11);
        var (owner, other) = Vm(a).IsMyTurn.CurrentValue ? (a, b) : (b, a);
        var kicked = new List<UIManagerVM.DefusionResult?>();
        Vm(owner).OnOwnerKick.Subscribe(_ => kicked.Add(Vm(owner).LastDefusionResult));

        table.Rig.StepSeconds(35.5);
        Assert.All(new[] { a, b }, bot =>
        {
            Assert.Equal(owner.Id, Vm(bot).DefuseData!.Value.defuser);
            Assert.Equal(new byte[] { 0, 1, 2 }, Vm(bot).DefuseData!.Value.availableChances);
        });
        table.Rig.StepSeconds(20.5);

        // The dead owner learns it from its kick, the result already set when its handler runs; the other from the end.
        Assert.Equal([new UIManagerVM.DefusionResult(owner.Id, false, 0)], kicked);
        Assert.Equal(new UIManagerVM.DefusionResult(owner.Id, false, 0), Vm(other).LastDefusionResult);
        Assert.Equal(GameEndData.GameEndReason.AllBlowUp, Vm(other).GameEndReason);
        Assert.Null(Vm(owner).GameEndReason);
    }

    [Fact]
    public void Countdowns_follow_the_sheet_only_while_it_shows_kicks_of_others_are_not_the_owners_and_the_list_is_heard_once_per_table()
    {
        using var table = Table(sheet: true);
        var bots = new[] { "u-a", "u-b", "u-c" }.Select(table.Join).ToArray();
        var watcher = table.Join("u-w");
        foreach (var bot in bots) table.Sit(bot);
        table.Rig.StepSeconds(11 + 12);
        var owner = bots.Single(b => Vm(b).IsMyTurn.CurrentValue);
        // The first turn runs 35 s: 12 s in, the sheet shows 23 (one tick either way for the network).
        Assert.InRange(Client(owner).TurnTime.CurrentValue, 22u, 24u);
        Assert.Equal((25u, 15u), (Client(watcher).TurnTime.CurrentValue, Client(watcher).PenaltyTime.CurrentValue));

        var owners = new List<KickReason>();
        var all = new List<(ulong, KickReason)>();
        Client(owner).OnOwnerKick.Subscribe(owners.Add);
        Client(owner).OnKickPlayer.Subscribe(all.Add);
        var leavers = bots.Where(b => b != owner).ToArray();
        var leaverId = leavers[0].Id;
        Client(leavers[0]).Leave();
        table.Rig.StepSeconds(0.5);
        Assert.Contains((leaverId, KickReason.LeaveRequest), all);
        Assert.Empty(owners);

        // The last other player leaving ends the match; the sheet goes and the countdowns keep what they showed.
        var shown = Client(owner).TurnTime.CurrentValue;
        Client(leavers[1]).Leave();
        table.Rig.StepSeconds(1);
        Assert.Null(TricksterTableTests.Sheet(owner));
        Assert.Equal(shown, Client(owner).TurnTime.CurrentValue);

        // A second match at the same table: each list change is logged once, not once per match played.
        static int ListLines(TableRig.Bot bot) => bot.Peer.GameLines.Lines.Count(l => l.StartsWith("client game players: Add", StringComparison.Ordinal));
        var before = ListLines(owner);
        table.Sit(owner);
        table.Sit(watcher);
        Assert.Equal(before + 2, ListLines(owner));
        Assert.NotNull(Client(watcher).vm);
    }

    [Fact]
    public void The_tutorial_flag_is_up_on_a_fresh_device_and_down_after_the_tutorial_for_the_next_view_model_too()
    {
        using var table = Table();
        var a = table.Join("u-a");
        var path = Path.Combine(Path.GetTempPath(), "park-trickster-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var preferences = new Platform.Core.Prefs.Preferences(path);
            using var first = new UIManagerVM(Client(a), null, preferences);
            Assert.True(first.TutorialFirstShow);
            first.TutorialShowed();
            Assert.False(first.TutorialFirstShow);
            using var next = new UIManagerVM(Client(a), null, preferences);
            Assert.False(next.TutorialFirstShow);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
