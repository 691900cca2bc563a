using Game.Core;
using Game.Minigames.FreezeTag;
using Game.Player;
using Game.Progression.Consumables;
using Platform.Core.Broker;
using Platform.Core.Signals;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Minigames.FreezeTag;

/// <summary>The per-player view on every client: four players and a spectator, each device recording what it was told.</summary>
public sealed class PlayerViewTests
{
    /// <summary>The match avatar with a shadow the view colours.</summary>
    private static readonly string Avatar = MatchScene.Avatar
        .Replace("""{"type": "PlayerBase"}""", """{"type": "PlayerBase", "fields": {"shadowSpriteRenderer": {"$ref": "shadow"}}}""")
        .Replace("""{"type": "CircleCollider2D", "fields": {"Radius": 0.4}}]}}""",
            """{"type": "CircleCollider2D", "fields": {"Radius": 0.4}}], "children": [{"name": "shadow", "components": [{"type": "SpriteRenderer", "id": "shadow"}]}]}}""");

    private sealed record OwnAccount(string Id) : IUserAccount
    {
        public string CreatedAt => "2024-01-02T03:04:05Z";
        public EquipmentInfo? Equipment => new("own-skin", null, null);
    }

    private sealed class Device
    {
        public RecordingPublisher<ChangeBackpackItemVisibility> Backpack { get; } = new();
        public List<string> Skins { get; } = [];
    }

    private sealed class Rig : IDisposable
    {
        private readonly Dictionary<object, Device> byContainer = [];

        public Rig()
        {
            Match = new MatchTests.Match(5, Avatar, (peer, isServer) =>
            {
                if (isServer) return;
                var device = new Device();
                byContainer[peer.Container] = device;
                peer.Container.BindInstance<IPublisher<ChangeBackpackItemVisibility>>(device.Backpack);
            });
            foreach (var bot in Match.Bots)
            {
                // Bound once the avatars stand: the views read the account's skin at the match's end.
                ((EmptyProfileRepository)bot.Container.Resolve<IProfileRepository>()).SetAccount(new OwnAccount("own"));
                var device = Of(bot);
                bot.Container.Resolve<SignalBus>().Subscribe<GameEvents.PlayerSkinChange>(s => device.Skins.Add(s.skin));
            }
        }

        public MatchTests.Match Match { get; }

        public Device Of(MiniGameBot bot) => byContainer[bot.Container];

        public static PlayerFreezeTagView ViewOf(MiniGameBot on, MiniGameBot player) =>
            on.World.FindObjectsOfType<PlayerFreezeTagView>(true).Single(v => !v.IsDestroyed && v.OwnerClientId == player.Id);

        public static Color Shadow(MiniGameBot on, MiniGameBot player) => on.Peer.BaseOf(player.Id)!.ShadowSpriteRenderer!.Color;

        public static string Where(MiniGameBot on, MiniGameBot player)
        {
            var views = on.World.FindObjectsOfType<PlayerFreezeTagView>(true).Where(v => !v.IsDestroyed && v.OwnerClientId == player.Id).ToList();
            var mirror = MatchTests.Match.MirrorOf(on.World);
            return $"shadow {Shadow(on, player)}, {views.Count} view(s)"
                + string.Concat(views.Select(v => $" [attached {v.PlayerBase is not null}, record {(v.Record is { } r ? "team " + r.TeamId.Value : "none")}]"))
                + $", mirror holds {mirror.Players.Count} player(s)" + (mirror.Players.TryGetValue(player.Id, out var p) ? ", its team " + p.TeamId.Value : ", not this one");
        }

        public void Dispose() => Match.Dispose();
    }

    private static string[] Snacks(MiniGameBot bot) =>
        bot.World.FindObjectsOfType<Game.UI.Snacks.SnackWithText>(true).Where(s => !s.IsDestroyed).Select(s => s.bodyText?.Text ?? "").ToArray();

    private static (float, float, float) Rgb(Color c) => (c.R, c.G, c.B);

    private static PlayerInfoSnapshot Entry(MatchTests.Match m, MiniGameBot bot)
    {
        var list = m.Info.players;
        for (var i = 0; i < list.Count; i++)
            if (list[i].playerNetcodeId == bot.Id) return list[i];
        throw new InvalidOperationException("no entry");
    }

    [Fact]
    public void Every_client_shows_ice_stun_and_team_shadows_and_only_the_owner_hears_its_role_and_blocks_the_item()
    {
        using var r = new Rig();
        var m = r.Match;
        var (a0, a1, b0, b1, spectator) = (m.Bots[0], m.Bots[1], m.Bots[2], m.Bots[3], m.Bots[4]);
        m.Start();
        m.Rig.StepSeconds(0.5);

        // Shadows by team on every player's device (the spectator, far off, does not see the arena). Met once uncoloured
        // in a full run beside other suites (not reproduced alone): the frames it may take are given, and a failure
        // says where each view stood.
        var players = new[] { a0, a1, b0, b1 };
        bool Coloured() => players.All(on => Rgb(Rig.Shadow(on, a0)) == (0f, 0f, 1f) && Rgb(Rig.Shadow(on, b1)) == (1f, 0f, 0f));
        for (var i = 0; i < 600 && !Coloured(); i++) m.Rig.Step();
        foreach (var on in players)
        {
            Assert.True(Rgb(Rig.Shadow(on, a0)) == (0f, 0f, 1f), "a0 on " + on.Id + ": " + Rig.Where(on, a0));
            Assert.True(Rgb(Rig.Shadow(on, b1)) == (1f, 0f, 0f), "b1 on " + on.Id + ": " + Rig.Where(on, b1));
        }
        // Each player's device hears and reads its own role once; only its own view keeps a sound.
        Assert.Single(Snacks(a0), PlayerFreezeTagView.UserIsAttacker);
        Assert.DoesNotContain(PlayerFreezeTagView.UserIsDefender, Snacks(a0));
        Assert.Single(Snacks(b0), PlayerFreezeTagView.UserIsDefender);
        Assert.DoesNotContain(Snacks(spectator), s => s is PlayerFreezeTagView.UserIsAttacker or PlayerFreezeTagView.UserIsDefender);
        // The wolves start stunned, seen by everyone; the stun goes after its 3 s.
        Assert.True(Rig.ViewOf(b0, a0).stunEffect!.ActiveSelf);
        Assert.False(Rig.ViewOf(a0, b0).stunEffect!.ActiveSelf);
        m.Rig.StepSeconds(3);
        Assert.False(Rig.ViewOf(b0, a0).stunEffect!.ActiveSelf);

        // Only its own view keeps a sound.
        Assert.Single(a0.World.FindObjectsOfType<PlayerFreezeTagSound>(true), s => !s.IsDestroyed);
        Assert.DoesNotContain(spectator.World.FindObjectsOfType<PlayerFreezeTagSound>(true), s => !s.IsDestroyed);
        Assert.Equal([(9, false)], r.Of(a0).Backpack.Published.Select(p => (p.Id, p.visible)));
        Assert.Empty(r.Of(spectator).Backpack.Published);
        // The costume reaches the own avatar only, and never as an empty id.
        Assert.StartsWith("wolf", r.Of(a0).Skins[^1]);
        Assert.StartsWith("sheep", r.Of(b0).Skins[^1]);
        Assert.All(m.Bots, b => Assert.DoesNotContain("", r.Of(b).Skins));
        Assert.Empty(r.Of(spectator).Skins);

        // A freeze shows the ice at once everywhere; a thaw hides it 0.3 s later; a repeat changes nothing.
        m.Touch(a0, b0);
        m.Rig.StepSeconds(0.2);
        Assert.True(Rig.ViewOf(a1, b0).IceShown);
        Assert.True(Rig.ViewOf(b1, b0).IceShown);
        m.Touch(a1, b0);
        m.Rig.StepSeconds(0.3);
        Assert.True(Rig.ViewOf(a1, b0).IceShown);
        m.Touch(b1, b0);
        m.Rig.StepUntil(() => !Entry(m, b0).isFreeze, 60);
        m.Rig.StepSeconds(0.1);
        Assert.True(Rig.ViewOf(a1, b0).IceShown);
        m.Rig.StepSeconds(0.4);
        Assert.False(Rig.ViewOf(a1, b0).IceShown);

        // A client that comes to see a frozen player later shows the ice at once.
        m.Touch(a0, b1);
        m.Rig.StepSeconds(0.3);
        var late = m.Rig.Join("late", new System.Numerics.Vector3(40, -2, 0));
        m.Rig.StepSeconds(1);
        Assert.True(Rig.ViewOf(late, b1).IceShown);

        // The opponents leave: the views go, the shadows turn black, the item comes back and the own skin returns.
        m.Rig.Leave(b0);
        m.Rig.Leave(b1);
        m.Rig.StepUntil(() => m.Snapshot.freezeTagGameState == FreezeTagGameState.Empty, 400);
        m.Rig.StepSeconds(1);
        Assert.DoesNotContain(a0.World.FindObjectsOfType<PlayerFreezeTagView>(true), v => !v.IsDestroyed);
        Assert.Equal((0f, 0f, 0f), Rgb(Rig.Shadow(a1, a0)));
        Assert.Equal([(9, false), (9, true)], r.Of(a0).Backpack.Published.Select(p => (p.Id, p.visible)));
        Assert.Equal("own-skin", r.Of(a0).Skins[^1]);
        Assert.DoesNotContain("own-skin", r.Of(spectator).Skins);
    }
}
