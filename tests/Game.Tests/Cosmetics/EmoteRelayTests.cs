/*
 * Runs emotes from a client's server call through the relay to the bubbles on all joined clients,
 * using a fresh EmoteRig for each test. Joined clients record the relay signals and cooldown ends
 * they receive, so a test sends or fires something, steps the rig for a stated time and compares
 * those records and the live bubbles. The first tests cover where bubbles appear and how long they
 * live, the next ones the server's rate limit and key checks. The last two fire signals straight
 * on a client's bus to time the cooldown manager.
 */
using Game.Core;
using Game.Cosmetics;

namespace Game.Tests.Cosmetics;

/// <summary>Emotes through the city server: who shows a bubble, for how long, and what the server refuses.</summary>
public sealed class EmoteRelayTests : IDisposable
{
    private readonly EmoteRig _emotes = new();

    public void Dispose() => _emotes.Dispose();

    [Fact]
    public void An_emote_shows_one_bubble_over_the_sender_everywhere_and_on_the_sender_only_when_the_relay_returns()
    {
        var a = _emotes.Join("ua");
        var b = _emotes.Join("ub");
        var c = _emotes.Join("uc");

        a.Manager.SendEmoteServerRpc("wave");
        // Nothing has been stepped yet, so a bubble here would mean the sender draws its own emote
        // without waiting for the relay.
        Assert.Empty(a.BubblesOver(a));
        _emotes.Rig.Step();
        _emotes.Rig.StepSeconds(0.1);

        foreach (var client in new[] { a, b, c })
        {
            var bubble = Assert.Single(client.BubblesOver(a));
            Assert.Equal(("wave", 1.5f), (bubble.key, bubble.scale));
            Assert.Equal(1, client.AllBubbles);
            Assert.Equal(a.Id, client.Relayed.Single().id);
        }
        Assert.Empty(b.BubblesOver(b));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void A_bubble_grows_holds_two_seconds_of_real_time_shrinks_and_is_destroyed_with_its_children(float timeScale)
    {
        var a = _emotes.Join("ua");
        var b = _emotes.Join("ub");
        // Only the watching client is slowed; the sender and the server keep their clocks, so the
        // bubble's life is measured on b alone.
        b.Peer.Driver.Loop.Clock.TimeScale = timeScale;
        a.Manager.SendEmoteServerRpc("missing-key");
        _emotes.Rig.StepUntil(() => b.AllBubbles == 1);
        var bubble = b.BubblesOver(a).Single();
        var loading = bubble.loading!;
        var start = bubble.Transform.LocalScale.X;
        Assert.True(start < 1.5f);

        // The grow and shrink follow game time, the hold between them real time.
        var tween = 0.2 / timeScale;
        _emotes.Rig.StepSeconds(tween + 0.05);
        Assert.Equal(1.5f, bubble.Transform.LocalScale.X, 3);
        // A key the table does not hold (and no loader at all) keeps the indicator on for the bubble's life.
        Assert.True(loading.ActiveSelf);
        _emotes.Rig.StepSeconds(1.9);
        Assert.False(bubble.IsDestroyed);
        Assert.Equal(1.5f, bubble.Transform.LocalScale.X, 3);
        _emotes.Rig.StepSeconds(0.1 + tween + 0.1);
        Assert.True(bubble.IsDestroyed);
        Assert.True(loading.IsDestroyed);
        Assert.Equal(0, b.AllBubbles);
    }

    [Fact]
    public void An_emote_from_a_player_this_client_has_no_avatar_for_makes_no_bubble()
    {
        var a = _emotes.Join("ua");
        var b = _emotes.Join("ub");
        var relay = b.Peer.Signals!;
        var factory = b.Peer.Container.Resolve<Emote.Factory>();
        // Fired directly on b's own bus, so the server plays no part and the unknown id 9999
        // reaches the bubble code as if it had been relayed.
        relay.Fire(new GameEvents.EmoteSender(9999, factory, "wave"));
        _emotes.Rig.StepSeconds(0.1);
        Assert.Equal(0, b.AllBubbles);
        Assert.Equal(0, a.AllBubbles);
    }

    [Fact]
    public void A_flooding_client_gets_two_relays_a_window_with_one_log_line_and_a_window_later_two_more()
    {
        var a = _emotes.Join("ua");
        var b = _emotes.Join("ub");
        for (var i = 0; i < 50; i++) a.Manager.SendEmoteServerRpc("wave");
        _emotes.Rig.StepSeconds(0.5);
        Assert.Equal(2, b.BubblesOver(a).Count);
        Assert.Single(_emotes.ServerLog.Lines, l => l.Contains("over the emote rate", StringComparison.Ordinal));

        // Four seconds take the sender past its window. The record is then cleared so that only
        // relays from the second burst are counted.
        _emotes.Rig.StepSeconds(4);
        b.Relayed.Clear();
        for (var i = 0; i < 5; i++) a.Manager.SendEmoteServerRpc("wave");
        _emotes.Rig.StepSeconds(0.3);
        Assert.Equal(2, b.Relayed.Count);
        // Another sender has its own allowance.
        b.Manager.SendEmoteServerRpc("wave");
        // The other sender emits while the first has just used up its two relays, so a limit
        // shared between senders would drop this one.
        _emotes.Rig.StepSeconds(0.3);
        Assert.Equal(b.Id, b.Relayed.Last().id);
    }

    [Fact]
    public void Malformed_keys_are_dropped_by_the_server()
    {
        var a = _emotes.Join("ua");
        var b = _emotes.Join("ub");
        foreach (var key in new[] { null, "", "../x", new string('k', 200) }) a.Manager.SendEmoteServerRpc(key);
        _emotes.Rig.StepSeconds(0.3);
        Assert.Empty(b.Relayed);
        // Four bad keys were sent, yet a single line is expected: the log does not grow with each
        // refused key.
        Assert.Single(_emotes.ServerLog.Lines, l => l.Contains("malformed emote key", StringComparison.Ordinal));
        // The drops took no slot of the sender's allowance.
        a.Manager.SendEmoteServerRpc("wave");
        _emotes.Rig.StepSeconds(0.3);
        Assert.Equal("wave", b.Relayed.Single().key);
    }

    [Theory]
    [InlineData("wave", true)]
    [InlineData("emote_دست", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a..b", false)]
    [InlineData("http:x", false)]
    [InlineData("a\nb", false)]
    public void Key_shapes_the_relay_passes(string? key, bool passes) => Assert.Equal(passes, EmoteManager.IsWellFormed(key));

    [Fact]
    public void A_key_passes_up_to_128_utf8_bytes()
    {
        // An ASCII letter is one byte in UTF-8, so here the letter count is also the byte count:
        // 128 is the last length that passes.
        Assert.True(EmoteManager.IsWellFormed(new string('k', 128)));
        Assert.False(EmoteManager.IsWellFormed(new string('k', 129)));
        // 64 Persian letters are 128 bytes; one more is over.
        Assert.True(EmoteManager.IsWellFormed(new string('د', 64)));
        Assert.False(EmoteManager.IsWellFormed(new string('د', 65)));
    }

    [Fact]
    public void Every_spawned_emote_gets_exactly_one_cooldown_end_four_real_seconds_later()
    {
        var a = _emotes.Join("ua");
        // At half speed a cooldown counted in game time would take eight real seconds, so the
        // checks below also prove that real time is used.
        a.Peer.Driver.Loop.Clock.TimeScale = 0.5f;
        var signals = a.Peer.Signals!;
        signals.Fire(new GameEvents.EmoteSpawned());
        _emotes.Rig.StepSeconds(0.5);
        signals.Fire(new GameEvents.EmoteSpawned());
        signals.Fire(new GameEvents.EmoteSpawned());
        // The first signal came at 0 s and the other two at 0.5 s, so the ends are due at 4.0 s
        // and 4.5 s. The checks fall at 3.9 s (none), 4.1 s (one), 4.6 s (three) and 9.6 s (still
        // three).
        _emotes.Rig.StepSeconds(3.4);
        Assert.Equal(0, a.CooldownsFinished);
        _emotes.Rig.StepSeconds(0.2);
        Assert.Equal(1, a.CooldownsFinished);
        _emotes.Rig.StepSeconds(0.5);
        Assert.Equal(3, a.CooldownsFinished);
        _emotes.Rig.StepSeconds(5);
        Assert.Equal(3, a.CooldownsFinished);
    }

    [Fact]
    public void A_destroyed_cooldown_manager_still_ends_what_it_heard_and_hears_nothing_more()
    {
        var a = _emotes.Join("ua");
        var signals = a.Peer.Signals!;
        var manager = a.Peer.World.FindObjectsOfType<CooldownManager>().Single();
        signals.Fire(new GameEvents.EmoteSpawned());
        Platform.Engine.Scene.EngineObject.Destroy(manager);
        // The step lets the destruction take effect before the second signal. The first signal's
        // cooldown is still running and has to finish; the second must start none, so the total
        // stays at one.
        _emotes.Rig.Step();
        signals.Fire(new GameEvents.EmoteSpawned());
        _emotes.Rig.StepSeconds(5);
        Assert.Equal(1, a.CooldownsFinished);
    }
}
