/*
 * Exercises the quest repository against a stub backend over HTTP, with progress arriving as
 * socket events. Every test but the last starts a Rig, which joins the repository, the socket
 * notifier and the notice view model through one buffered channel. A test then initializes the
 * repository or pushes progress, steps the harness loop with Until or Advance, and checks three
 * records: the GETs in the stub's log, the published lists and the requested notices. The last
 * test reads a quest record straight from JSON and needs no backend.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Progression.Onboarding;
using Game.Tests.Backend.Realtime;
using Game.UI;
using SnackWithText = Game.UI.Snacks.SnackWithText;
using Newtonsoft.Json.Linq;
using Platform.Core.Broker;
using Platform.Core.DI;
using Tools.StubBackend;
using QuestListMessage = Game.Shop.RepositoryChangeMessage<System.Collections.Generic.List<Game.Progression.Onboarding.Model.Quest>>;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The quest store against the stub backend, with progress pushed through our Pusher-protocol server.</summary>
public sealed class DailyQuestTests
{
    /// <summary>
    /// Holds the parts one test works with and their teardown. StartAsync initializes the notices
    /// and the notifier but not Repo, so a test can arm faults or push progress before the first
    /// fetch begins.
    /// </summary>
    private sealed class Rig : IAsyncDisposable
    {
        public required RealtimeHarness H;
        public required MessageChannel<QuestListMessage> Channel;
        public required QuestRepository Repo;
        public required QuestSocketNotifier Notifier;
        public required QuestSystem.ViewModel Notices;
        /// <summary>
        /// Gets one entry per publication, in order. The entries are the very lists handed to the
        /// channel, so a test can compare them by reference with the repository's cache.
        /// </summary>
        public readonly ConcurrentQueue<List<Model.Quest>> Published = new();
        /// <summary>
        /// Filled by the factory in StartAsync, so a notice is counted when the view model asks for
        /// it and no view has to be built.
        /// </summary>
        public readonly ConcurrentQueue<NormalSnackData> Snacks = new();

        /// <summary>
        /// Counts requests, not successes: a GET answered with 503 is in the stub's log too.
        /// </summary>
        public int Gets => H.Stub.Log.ForPath(QuestRepository.QuestsEndpoint, "GET").Count;

        public static async Task<Rig> StartAsync(params JObject[] quests)
        {
            var h = await RealtimeHarness.StartAsync(s =>
            {
                s.Use<QuestModule>();
                // Without quests the store keeps the defaults it starts with.
                if (quests.Length > 0) s.Store<QuestStore>().Defaults = new JArray(quests.Cast<object>().ToArray());
            });
            var channel = new MessageChannel<QuestListMessage>(new BrokerOptions(), buffered: true);
            var repo = new QuestRepository(h.Api, channel, h.Driver.Loop, isServer: false, h.LogCore);
            var snacks = new DiContainer();
            // Declared before it is built because the factory lambda needs the rig while the rig's
            // Notices needs the factory. The lambda reads the variable when a notice is created,
            // and by then it has been assigned.
            Rig rig = null!;
            snacks.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((_, d) =>
            {
                rig.Snacks.Enqueue(d);
                return null!;
            });
            rig = new Rig
            {
                H = h, Channel = channel, Repo = repo, Notifier = new QuestSocketNotifier(repo, h.Socket, isServer: false, h.LogCore),
                Notices = new QuestSystem.ViewModel(channel, snacks.Resolve<SnackWithText.Factory>()),
            };
            // Subscribed before the notifier starts and before a test can fetch, so no publication
            // goes unrecorded. Notices listens on the same channel separately, which is why tests
            // that expect a notice wait for both Published and Snacks.
            channel.Subscribe(new Handler(m => rig.Published.Enqueue(m.Data)));
            rig.Notices.Initialize();
            rig.Notifier.Initialize();
            h.Initialize();
            // Push writes straight to the connected client, so the rig is handed over only once
            // the socket is ready; a push sent earlier could be lost.
            h.Until(() => h.Socket.IsReadyToSend);
            return rig;
        }

        // Straight to the socket, as the backend sends it on the user's own channel.
        public Task Push(int id, int progress) => H.Server.SendRawAsync(new JObject
        {
            ["event"] = SocketEventsName.QuestProgress, ["channel"] = "private-user." + RealtimeHarness.UserId,
            ["data"] = new JObject { ["quest_id"] = id, ["progress"] = progress },
        }.ToString(Newtonsoft.Json.Formatting.None));

        /// <summary>
        /// Releases the listeners first, then the repository, the channel they share and finally
        /// the harness with its socket and server. The disposal test has already disposed Repo by
        /// this point, so Repo.Dispose must accept a second call.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            Notices.Dispose();
            Notifier.Dispose();
            Repo.Dispose();
            Channel.Dispose();
            await H.DisposeAsync();
        }
    }

    private sealed class Handler(Action<QuestListMessage> action) : IMessageHandler<QuestListMessage>
    {
        public void Handle(QuestListMessage message) => action(message);
    }

    /// <summary>
    /// Builds a quest with the backend's member names. The title ends in the id, which lets Done
    /// predict the notice text, and leaving out claimedAt writes a null, meaning unclaimed.
    /// </summary>
    private static JObject Quest(int id, int goal, int progress, string type = "daily", string? claimedAt = null) => new()
    {
        ["id"] = id, ["title"] = "ماموریت " + id, ["goal"] = goal, ["progress"] = progress, ["type"] = type, ["rewards"] = new JArray(),
        ["expired_at"] = "2030-01-01 00:00:00", ["created_at"] = "2026-01-01 00:00:00", ["claimed_at"] = claimedAt, ["updated_at"] = "2026-01-01 00:00:00",
    };

    /// <summary>
    /// The notice text in full. The same word appears twice because the title made by Quest starts
    /// with it as well, and the id runs into the next word without a space; the tests compare the
    /// text exactly.
    /// </summary>
    private static string Done(int id) => " ماموریت ماموریت " + id + "رو کامل کردی برو جایزه ات رو دریافت کن!";

    [Fact]
    public async Task With_the_backend_down_the_list_is_asked_once_a_second_and_published_once_when_it_answers()
    {
        await using var r = await Rig.StartAsync(Quest(5, 3, 1));
        // Three failures are armed before the fetch starts, so the fourth GET is the first to
        // succeed and four is the count expected below.
        r.H.Stub.Faults.Arm("GET", QuestRepository.QuestsEndpoint, StubFault.Status(503), 3);
        r.Repo.Initialize();
        // The scaled time at which each GET is first seen: a retry never comes sooner than a second after the one before.
        var seen = new List<double>();
        r.H.Until(() =>
        {
            while (seen.Count < r.Gets) seen.Add(r.H.Driver.Loop.Time);
            return r.Published.Count == 1;
        }, delta: 0.05f, realSeconds: 60);
        Assert.Equal(4, seen.Count);
        // The allowance of 0.05 equals one step of the wait above: when the earlier GET is noticed
        // a step late, a true gap of one second reads as 0.95.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] - seen[i - 1] >= 0.95, string.Join(", ", seen));
        // Leaves room for about three more attempts, so a loop that kept running after its success
        // would show up in the count.
        r.H.Advance(3);
        Assert.Equal(4, r.Gets);
        var list = Assert.Single(r.Published);
        // The published list is the cached instance itself, so a subscriber that changed it would
        // change the cache.
        Assert.Same(list, r.Repo.GetCachedData());
        Assert.Equal(Model.Type.Daily, Assert.Single(list).type);

        // A subscriber that joins later gets the last list at once.
        List<Model.Quest>? late = null;
        using (r.Channel.Subscribe(new Handler(m => late = m.Data))) Assert.Same(list, late);
    }

    [Fact]
    public async Task Pushed_progress_updates_the_cached_quest_and_announces_it_only_when_progress_equals_the_goal()
    {
        await using var r = await Rig.StartAsync(Quest(5, 3, 1), Quest(6, 2, 0));
        r.Repo.Initialize();
        r.H.Until(() => r.Published.Count == 1);
        // Quest 5 stands at 1 of 3 and quest 6 at 0 of 2, so the first list has nothing to
        // announce.
        Assert.Empty(r.Snacks);

        // The range is a second wider at both ends because a time kept as text can lose its
        // fraction: a stamp made at 12:00:00.7 may be read back as 12:00:00, earlier than the
        // moment the push was sent.
        var before = r.H.Driver.Time.GetUtcNow().UtcDateTime.AddSeconds(-1);
        await r.Push(5, 3);
        r.H.Until(() => r.Published.Count == 2 && !r.Snacks.IsEmpty);
        var quest = r.Repo.GetCachedData()!.Single(q => q.Id == 5);
        Assert.Equal(3, quest.progress);
        Assert.InRange(DateTime.ParseExact(quest.updatedTime!, QuestRepository.TimeFormat, CultureInfo.InvariantCulture),
            before, r.H.Driver.Time.GetUtcNow().UtcDateTime.AddSeconds(1));
        var snack = Assert.Single(r.Snacks);
        Assert.Equal((Done(5), Game.UI.Snacks.Type.Bottom, TransitionMode.PopUp), (snack.Body, snack.PositionType, snack.TransitionMode));

        // Beyond the goal is not "complete": no notice.
        r.Snacks.Clear();
        await r.Push(5, 4);
        r.H.Until(() => r.Published.Count == 3);

        // Two complete quests: two notices per publication, in list order.
        await r.Push(5, 3);
        await r.Push(6, 2);
        // The three notices of the last two publications, and none for the one beyond the goal before them.
        r.H.Until(() => r.Published.Count == 5 && r.Snacks.Count >= 3);
        // Every publication announces all complete quests again, not just the changed one. The
        // push for quest 5 gives one notice, and the push for quest 6 gives two because quest 5 is
        // still complete.
        Assert.Equal([Done(5), Done(5), Done(6)], r.Snacks.Select(s => s.Body));

        // An id the cache lacks fetches the whole list again.
        Assert.Equal(1, r.Gets);
        await r.Push(99, 1);
        r.H.Until(() => r.Published.Count == 6);
        Assert.Equal(2, r.Gets);
    }

    [Fact]
    public async Task The_local_runs_push_command_sets_the_progress_and_pushes_it_on_the_players_channel()
    {
        await using var r = await Rig.StartAsync(Quest(5, 3, 1));
        using var http = new HttpClient();
        // Links the stub to the socket server: when the store pushes, the event is triggered
        // through the server's HTTP interface, so it takes the channel route and not the raw one
        // used by Rig.Push.
        r.H.Stub.Store<QuestStore>().Push = (channel, name, data) =>
            Tools.PusherServer.PusherTriggerClient.TriggerAsync(http, r.H.Server.HttpUrl, r.H.App, [channel], name, data);
        // The server delivers a triggered event to the subscribers of its channel, so the player's
        // channel has to be joined before the command is posted.
        Assert.True(r.H.Run(r.H.Channels.SubscribeChannel(QuestModule.Channel + RealtimeHarness.UserId, null, true)));
        // Besides filling the cache, this fetch makes the player the last one to have asked for
        // quests, which the post without a user depends on.
        r.Repo.Initialize();
        r.H.Until(() => r.Published.Count == 1);

        // Without a user it goes to the player who fetched quests last.
        var answer = await http.PostAsync(r.H.Stub.BaseUrl + QuestModule.OperatorProgressEndpoint,
            new StringContent("""{"quest_id": 5, "progress": 3}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        r.H.Until(() => r.Published.Count == 2 && !r.Snacks.IsEmpty);
        Assert.Equal(3, r.Repo.GetCachedData()!.Single(q => q.Id == 5).progress);
        Assert.Equal(Done(5), Assert.Single(r.Snacks).Body);
        // The stub keeps it too, so the claim that follows is granted.
        Assert.Equal(3, (int)r.H.Stub.Store<QuestStore>().For(RealtimeHarness.UserId)[0]["progress"]!);

        var bad = await http.PostAsync(r.H.Stub.BaseUrl + QuestModule.OperatorProgressEndpoint,
            new StringContent("""{"quest_id": 5}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(422, (int)bad.StatusCode);
    }

    [Fact]
    public async Task A_push_before_the_first_list_fetches_it()
    {
        await using var r = await Rig.StartAsync(Quest(5, 3, 1));
        // The repository is not initialized in this test, so the pushed event is the one thing
        // that can start a fetch.
        await r.Push(5, 3);
        r.H.Until(() => r.Published.Count == 1);
        Assert.Equal(1, r.Gets);
        // The fetched list is the backend's; the push only caused the fetch.
        Assert.Equal(1, r.Repo.GetCachedData()!.Single().progress);
        // A push that arrives before the list is a normal case and must not be logged as an error.
        Assert.DoesNotContain(r.H.Log.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_claim_marks_the_quest_claimed_and_stops_its_notices_and_a_refused_one_changes_nothing()
    {
        // Quest 5 is complete and can be claimed; quest 6 stands at 1 of 3, so its claim is the
        // one the backend refuses.
        await using var r = await Rig.StartAsync(Quest(5, 3, 3), Quest(6, 3, 1));
        r.Repo.Initialize();
        r.H.Until(() => r.Published.Count == 1 && !r.Snacks.IsEmpty);
        Assert.Equal([Done(5)], r.Snacks.Select(s => s.Body));

        var refused = r.H.Driver.Start(() => r.Repo.SetData(new Model.ClaimReward(6), CancellationToken.None));
        r.H.Until(() => refused.IsCompleted);
        // A faulted task wraps its error in an AggregateException, so the exception thrown by
        // SetData is the inner one.
        var e = Assert.IsType<ApiException>(refused.Exception!.InnerException);
        // The message names the endpoint with its placeholder, not with the id 6, and the
        // backend's own wording after the prefix is left unchecked.
        Assert.StartsWith("Api Exception in endpoint api/quests/{:quest_id}/claim with code :400, message :", e.Message);
        Assert.Single(r.Published);
        Assert.Null(r.Repo.GetCachedData()!.Single(q => q.Id == 6).claimedTime);

        r.Snacks.Clear();
        var claim = r.H.Driver.Start(() => r.Repo.SetData(new Model.ClaimReward(5), CancellationToken.None));
        r.H.Until(() => claim.IsCompleted);
        Assert.Null(claim.Exception);
        var claimed = r.Repo.GetCachedData()!.Single(q => q.Id == 5);
        Assert.True(claimed.IsClaimed);
        // Claim times are month-first text, unlike the year-first times that Quest writes for the
        // other members.
        Assert.Equal(r.H.Driver.Time.GetUtcNow().UtcDateTime.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture), claimed.claimedTime);
        // The refused claim published nothing and the accepted one published once, without a push
        // from the server.
        Assert.Equal(2, r.Published.Count);
        // The next publication announces the other quest, and no longer the claimed one.
        await r.Push(6, 3);
        r.H.Until(() => r.Published.Count == 3 && r.Snacks.Any(s => s.Body == Done(6)));
        Assert.Equal([Done(6)], r.Snacks.Select(s => s.Body));
        var claims = r.H.Stub.Log.ForPath("api/quests/5/claim", "POST");
        // The quest id travels in the path; the body is just a JSON string with nothing in it,
        // sent as two quote characters.
        Assert.Equal("\"\"", Assert.Single(claims).Body);
    }

    [Fact]
    public async Task Disposing_the_store_during_the_fetch_loop_stops_it()
    {
        await using var r = await Rig.StartAsync(Quest(5, 3, 1));
        // The fault never runs out, so no answer can end the loop and only the disposal is left to
        // stop it.
        r.H.Stub.Faults.Arm("GET", QuestRepository.QuestsEndpoint, StubFault.Status(503), StubFaults.Always);
        r.Repo.Initialize();
        // Waits for the first attempt so that the disposal falls inside the loop, before the next
        // retry is due.
        r.H.Until(() => r.Gets == 1);
        r.Repo.Dispose();
        r.H.Advance(3);
        Assert.Equal(1, r.Gets);
        // After disposal a read of the cache throws; it does not return null or the last list.
        Assert.Throws<OperationCanceledException>(() => r.Repo.GetCachedData());
    }

    [Fact]
    public async Task The_daily_service_lists_and_counts_only_daily_quests_and_refreshes_the_wallet_after_a_claim_that_succeeds()
    {
        // Quest 6 has another type and must be left out of the list and the count. Of the two
        // daily ones, 5 is complete and 7 stands at 0 of 2, which gives one claim that succeeds
        // and one that is refused.
        await using var r = await Rig.StartAsync(Quest(5, 3, 3), Quest(6, 1, 0, "choose_skin"), Quest(7, 2, 0));
        using var wallet = new MessageChannel<Game.Shop.CurrencyDisplay.UpdateWalletSignal>(new BrokerOptions());
        var refreshes = 0;
        wallet.Subscribe(new WalletHandler(() => refreshes++));
        using var daily = new Quest.Manager(r.Channel, r.Repo, wallet, isServer: false);
        // Initialized before the repository fetches, so the loading state with a count of zero can
        // be seen first.
        daily.Initialize();
        Assert.Equal((true, 0), (daily.IsLoading.CurrentValue, daily.DailyQuestCount.CurrentValue));
        r.Repo.Initialize();
        r.H.Until(() => !daily.IsLoading.CurrentValue);
        Assert.Equal([5, 7], daily.DailyQuests.Select(q => q.Id));
        Assert.Equal((2, false), (daily.DailyQuestCount.CurrentValue, daily.IsError.CurrentValue));

        var refused = r.H.Driver.Start(() => daily.Claim(7));
        r.H.Until(() => refused.IsCompleted);
        // The manager lets the backend's refusal reach its caller and sends no wallet signal for
        // it.
        Assert.IsType<ApiException>(refused.Exception!.InnerException);
        Assert.Equal(0, refreshes);

        var claim = r.H.Driver.Start(() => daily.Claim(5));
        r.H.Until(() => claim.IsCompleted);
        Assert.Null(claim.Exception);
        Assert.Equal(1, refreshes);
        // Claimed quests stay listed and counted.
        Assert.Equal((2, true), (daily.DailyQuestCount.CurrentValue, daily.DailyQuests[0].IsClaimed));
    }

    private sealed class WalletHandler(Action action) : IMessageHandler<Game.Shop.CurrencyDisplay.UpdateWalletSignal>
    {
        public void Handle(Game.Shop.CurrencyDisplay.UpdateWalletSignal message) => action();
    }

    [Fact]
    public void The_quest_record_reads_the_backend_members_and_its_times()
    {
        var quest = Quest(5, 3, 3, "choose_skin", "01/02/2026 13:04:05").ToObject<Model.Quest>()!;
        Assert.Equal((5, Model.Type.ChooseSkin, true, true), (quest.Id, quest.type, quest.IsClaimed, quest.IsComplete));
        // The text 01/02/2026 is read month first, as 2 January.
        Assert.Equal(new DateTime(2026, 1, 2, 13, 4, 5), quest.ClaimedTime);
        // The two times treat bad text differently: updatedTime stores it and UpdatedTime then
        // gives null, while expireTime parses on assignment and throws.
        quest.updatedTime = "not a time";
        Assert.Null(quest.UpdatedTime);
        Assert.Throws<FormatException>(() => quest.expireTime = "not a time");
        // Quests are equal when their ids are, whatever their progress or type, so comparing two
        // quests does not reveal a change in progress.
        Assert.Equal(quest, new Model.Quest { Id = 5 });
    }
}
