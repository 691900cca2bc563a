/*
 * Follows the end of a mini-game out of the game itself, to the message broker and to the voice
 * server. The broker tests play a match in a rig that publishes through the tap, close the rig,
 * and then check the one message that arrived. The voice test gives each bot its own Mumble
 * provider and checks room membership before, during and after a match. Rig time is simulated
 * while the broker and voice server answer in real time, so those waits have wall-clock limits.
 */
using System.Numerics;
using Game.Core;
using Game.Minigames.Park;
using Game.Net.Server;
using Game.Tests.Fleet;
using Game.Tests.Support;
using Game.Tests.Telemetry;
using Game.Tests.Voice.Service;
using Game.Tests.World;
using Game.Voice.Mumble;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;

namespace Game.Tests.Minigames;

/// <summary>The end of a Tag match and a musical-chairs win reach the real broker the test script starts as "game.ended".</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class TagBrokerTests : IAsyncLifetime
{
    private BrokerTap? _tap;

    private BrokerTap Tap => _tap!;

    /// <summary>
    /// The tap is listening before a test body runs, so a message sent early in the match is not
    /// missed.
    /// </summary>
    public async Task InitializeAsync() => _tap = await BrokerTap.StartAsync("game.ended");

    public async Task DisposeAsync()
    {
        // The field stays null until StartAsync has returned, and then there is nothing to close.
        if (_tap is not null) await _tap.DisposeAsync();
    }

    [RabbitFact]
    public async Task A_tag_match_ends_with_one_message_naming_the_match_the_top_scorer_and_the_players_in_list_order()
    {
        string guid;
        string winner;
        using (var t = new TagRig(3, matchTime: 4, events: Tap.Events))
        {
            guid = t.Match.MatchGuid;
            t.Start();
            t.Rig.StepUntil(() => !t.Match.HasGameStarted, 3000);
            // Gives the result time to travel from the server to the bots before it is read.
            t.Rig.StepSeconds(0.5);
            // Ranks the list one bot received, so the broker's winner is compared with what
            // players were shown. It must be read before the rig closes.
            winner = ScoreBoard.Manager.Ranked(t.Bots[0].Find<Tag.Match>().LastResult!.data!)[0].name.Value;
        }

        // Two messages are asked for although one is expected, so that a duplicate is seen and
        // fails Assert.Single.
        var message = Assert.Single(await Tap.Take(2, TimeSpan.FromSeconds(3))).Body;
        Assert.Equal((guid, "tag"), ((string?)message["game_id"], (string?)message["game_type"]));
        var data = message["game_data"]!;
        Assert.Equal(winner, (string?)data["winner"]);
        Assert.Equal(["a", "b", "c"], data["players"]!.Select(p => (string?)p));
        Assert.Equal(3, (int)data["initial_players_count"]!);
        // The field must be present with a JSON null; a missing field would make this line throw.
        Assert.Equal(JTokenType.Null, data["bet"]!.Type);
        Assert.NotNull(message["city"]);
        Assert.NotNull(message["happened_at"]);
    }

    [RabbitFact]
    public async Task A_musical_chairs_win_is_one_message_with_a_fresh_id_and_the_winner_alone()
    {
        var tweens = new List<Platform.Core.Tween.TweenManager>();
        // Each peer gets a tween manager on its own loop, bound in its own container, so the rig's
        // steps move the tweens too.
        using (var rig = new PlaceRig(Tap.Events, ChairScene.Json, (peer, _) =>
        {
            var t = new Platform.Core.Tween.TweenManager(peer.Driver.Loop);
            tweens.Add(t);
            peer.Container.BindInstance(t);
        }))
        {
            var winner = rig.Join("u-win", new Vector3(2, -1, 0));
            rig.Join("u-other", new Vector3(3, -1, 0));
            var manager = rig.Rig.Server.World.FindObjectsOfType<ChairGame.Manager>().Single();
            rig.Rig.StepUntil(() => manager.OpenChair is not null, 20000);
            rig.Rig.StepSeconds(0.3);
            // Server and client hold separate objects for the same chair, so the open one is
            // matched by name.
            var place = winner.Peer.World.FindObjectsOfType<Game.World.ChairGamePlace>().Single(p => p.GameObject.Name == manager.OpenChair!.GameObject.Name);
            // The avatar is placed at the chair in both worlds before the click, so client and
            // server agree on where the player is.
            winner.Avatar.Transform.Position = place.Transform.Position;
            rig.ServerAvatar(winner).Transform.Position = place.Transform.Position;
            winner.Peer.World.Run(place.OnSitButtonClick);
            rig.Rig.StepSeconds(0.5);
            // Done while the rig, whose loops the managers were built on, is still open.
            foreach (var t in tweens) t.Dispose();
        }

        var message = Assert.Single(await Tap.Take(2, TimeSpan.FromSeconds(3))).Body;
        Assert.Equal("chair", (string?)message["game_type"]);
        // The length of a GUID written with hyphens.
        Assert.Equal(36, ((string?)message["game_id"])!.Length);
        var data = message["game_data"]!;
        Assert.Equal("u-win", (string?)data["winner"]);
        // Unlike a Tag match, the chair game reports only its winner, and its starting count is
        // null.
        Assert.Equal(["u-win"], data["players"]!.Select(p => (string?)p));
        Assert.Equal(JTokenType.Null, data["initial_players_count"]!.Type);
        Assert.Equal(JTokenType.Null, data["bet"]!.Type);
    }
}

/// <summary>A Tag match's players on the test script's Mumble server: in the area's room while listed, out of it after the end.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class TagMumbleTests
{
    [Fact]
    public void The_players_join_the_areas_room_with_the_mumble_provider_and_leave_it_at_the_end()
    {
        using var mumble = new MumbleProviderRig();
        var repositories = new List<VoiceChatRepository>();
        var profiles = new List<Game.Player.EmptyProfileRepository>();
        var directories = new List<string>();
        var providers = new List<MumbleVoiceChatProvider>();
        // A city id of this run alone: other tests share the server.
        var city = Random.Shared.Next(1_000_000, 9_999_999);
        var room = city + "_TagArea";
        // The voice callback fills the four lists peer by peer, so the finally block also cleans
        // up what was made before a failure. The rig is declared inside the try and is therefore
        // disposed before the providers it uses.
        try
        {
            using var t = new TagRig(3, matchTime: 30, cityId: city, voice: peer =>
            {
                // On the bot's own loop, so the rig's steps drive the provider too.
                var dir = Directory.CreateTempSubdirectory("park-tag-mumble-").FullName;
                directories.Add(dir);
                var provider = new MumbleVoiceChatProvider(peer.Driver.Loop, new MumbleAccess(mumble.Remote.Manager, null, null), mumble.Players,
                    ProgramRole.Client, mumble.Log.Core)
                {
                    Identity = new VoiceIdentityStore(dir),
                    CaptureDeviceCount = () => 1,
                    RecorderFactory = (_, _, _) => new Game.Tests.Voice.Mumble.ToneBridge(spurts: true),
                };
                providers.Add(provider);
                var profile = new Game.Player.EmptyProfileRepository();
                // Other tests share the voice server, so each bot logs in under a unique name.
                profile.SetAccount(new TestKit.FakeUserAccount(MumbleProviderRig.Unique("tag")));
                profiles.Add(profile);
                var repository = new VoiceChatRepository([provider], peer.Driver.Loop, mumble.Remote.Manager, new(profile), ProgramRole.Client, mumble.Log.Core);
                repository.Initialize();
                repositories.Add(repository);
                return repository;
            });
            t.JoinAll(t.Bots);
            // Only this wait needs real pace. Once all bots are in the room, the match can be
            // stepped as fast as the rig allows.
            Assert.True(Pace(t, () => repositories.All(r => r.IsInChannel(room))), mumble.AllLog);
            Assert.All(providers, p => Assert.Equal(room, p.Client!.GetCurrentChannel()));
            Assert.Contains(room, mumble.ServerChannels());

            t.Rig.StepUntil(() => t.Match.HasGameStarted, 4000);
            t.Rig.StepUntil(() => !t.Match.HasGameStarted, 4000);
            t.Rig.StepSeconds(0.5);
            Assert.All(repositories, r => Assert.False(r.IsInChannel(room)));
            Assert.All(providers, p => Assert.Null(p.Client));
            // The clients have left by now, but the server removes the room in its own time, so
            // this polls.
            Assert.True(mumble.WaitUntil(() => !mumble.ServerChannels().Contains(room), 10), mumble.AllLog);
        }
        finally
        {
            foreach (var r in repositories) r.Dispose();
            foreach (var p in providers) p.Dispose();
            foreach (var p in profiles) p.Dispose();
            foreach (var d in directories)
            {
                // A temp folder that can't be deleted must not hide the test's own result.
                try { Directory.Delete(d, true); } catch (IOException) { }
            }
        }
    }

    /// <summary>Steps the rig at under real pace until the condition holds: the server answers in real time, and the countdown must not run out first.</summary>
    private static bool Pace(TagRig t, Func<bool> condition, double seconds = 15)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            t.Rig.Step();
            if (condition()) return true;
            Thread.Sleep(20);
        }
        // One last look, for a condition that came true during the final sleep.
        return condition();
    }
}
