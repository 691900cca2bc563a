/*
 * Keeps the achievement catalogue and the signed-in player's progress in memory and tells the rest
 * of the game when progress rises. On start, Manager fetches the catalogue and then the player's
 * records; the order matters because GetUserData fills gaps in the records from the catalogue.
 * Later, Tracker turns socket frames into progress counts, and Manager applies each to a copy,
 * publishes the difference from the held records, makes the copy the held list and recounts the
 * badge. Catalogue entries and player records are joined by slug, and their tiers by tier id.
 */
using Game.Backend.Rest;
using Game.Player;
using Game.Backend.Realtime;
using Game.Social.Phone;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Progression.LiveEvents;

/// <summary>
/// One catalogue entry. The order of Tiers carries meaning: GetLastUnClaimedData takes the next
/// list element as the next tier to reach.
/// </summary>
public sealed class AchievementData
{
    [JsonProperty("slug")] public string Slug { get; set; } = "";
    [JsonProperty("name")] public string? Name { get; set; }
    [JsonProperty("description")] public string? Description { get; set; }
    [JsonProperty("tiers")] public List<TierData> Tiers { get; set; } = [];
    [JsonProperty("default_badge")] public string? DefaultBadge { get; set; }
}

public sealed class TierData
{
    [JsonProperty("id")] public int Id { get; set; }
    [JsonProperty("name")] public string? Name { get; set; }
    /// <summary>
    /// The bound is inclusive: a goal of 10 is reached at progress 10.
    /// </summary>
    [JsonProperty("goal")] public int Goal { get; set; }
    [JsonProperty("points")] public int Points { get; set; }
    [JsonProperty("badge")] public string? Badge { get; set; }
    [JsonProperty("chest_image")] public string? Chest { get; set; }
    [JsonProperty("rewards")] public List<Achievement.RewardData> Rewards { get; set; } = [];
}

/// <summary>
/// The player's side of an achievement. Tiers holds tiers already reached, claimed or not, so null
/// or an empty list means none has been reached yet.
/// </summary>
public sealed class UserAchievementData
{
    [JsonProperty("slug")] public string Slug { get; set; } = "";
    [JsonProperty("progress")] public int Progress { get; set; }
    [JsonProperty("tiers")] public List<UserTierData>? Tiers { get; set; }

    /// <summary>
    /// Copies the tiers one by one too, so a change to the clone leaves the held record alone; null
    /// tiers stay null.
    /// </summary>
    public UserAchievementData Clone() => new() { Slug = Slug, Progress = Progress, Tiers = Tiers?.Select(t => t.Clone()).ToList() };
}

public sealed class UserTierData
{
    [JsonProperty("tier_id")] public int TierId { get; set; }
    [JsonProperty("is_claimed")] public bool IsClaimed { get; set; }

    public UserTierData Clone() => new() { TierId = TierId, IsClaimed = IsClaimed };
}

public static class AchievementsKeys
{
    public const string SittingTime = "sitting_time";
    public const string SkinBought = "shop_skin_buy";
    public const string PetBought = "shop_pet_buy";
    public const string MountBought = "shop_mount_buy";
    public const string JoinClan = "clan_join";
    public const string LuckyWheel = "luckywheel_roll";
    public const string FriendAdd = "friend_accept";
    public const string BoardGamePlayed = "game_board_played";
    public const string Registered = "user_verification";
    /// <summary>
    /// Same slug as Registered. ClaimRewardManager leaves the skin out of the bundle for this slug,
    /// and RegisterRewardChecker claims it without a request from the player.
    /// </summary>
    public const string SignupAchievement = "user_verification";
    public const string ReferralAchievementSlug = "referral";
}

/// <summary>The realtime push of one achievement's new progress count.</summary>
public sealed class AchievementProgress
{
    [JsonProperty("slug")] public string slug { get; set; } = "";
    [JsonProperty("progress")] public int progress { get; set; }
}

/// <summary>One achievement's record before and after an update.</summary>
public sealed record UserAchievementDataChangeSet(UserAchievementData Before, UserAchievementData After);

public static class AchievementDataExtension
{
    /// <summary>
    /// The tier a card shows: the first reached unclaimed one (claimable), else the one after the last claimed
    /// (none when that was the last), else the first.
    /// </summary>
    public static (TierData? Tier, bool Claimable) GetLastUnClaimedData(this AchievementData achievementData, UserAchievementData userAchievementData)
    {
        // With catalogue tiers 1, 2, 3: records of 1 claimed and 2 open give tier 2 as claimable;
        // only 1 claimed gives tier 2, not claimable; all three claimed give no tier. An open tier
        // whose id the catalogue lacks gives no tier but still reports claimable.
        var tiers = userAchievementData.Tiers;
        if (tiers?.FirstOrDefault(t => !t.IsClaimed) is { } open)
            return (achievementData.Tiers.FirstOrDefault(t => t.Id == open.TierId), true);
        if (tiers is { Count: > 0 })
        {
            // Reads the last list element as the highest tier claimed, so the records must be in
            // tier order. An id missing from the catalogue gives index -1, which makes the first
            // tier the next one.
            var index = achievementData.Tiers.FindIndex(t => t.Id == tiers[^1].TierId);
            return (index + 1 < achievementData.Tiers.Count ? achievementData.Tiers[index + 1] : null, false);
        }
        if (achievementData.Tiers.Count == 0) throw new InvalidOperationException("'" + achievementData.Slug + "' has no tiers");
        return (achievementData.Tiers[0], false);
    }
}

public static partial class Achievement
{
    public const string CatalogueEndpoint = "api/achievements";
    public const string UserEndpoint = "api/user/{:user_id}/achievements";
    public const string ClaimEndpoint = "api/achievements/{:slug}/claim";

    public sealed class RewardData
    {
        [JsonProperty("category")] public string rawCategory { get; set; } = "";
        [JsonProperty("item")] public string? Item { get; set; }

        /// <summary>The shop category named by the text, singular or plural, in any case; another text is an error.</summary>
        [JsonIgnore]
        public ShopCategory Category
        {
            // Tries the text as it stands, then with an "s" added: "skin" fails at first and then
            // matches Skins as "skins". The error comes when the property is read, not when the
            // JSON is parsed.
            get => Enum.TryParse<ShopCategory>(rawCategory, true, out var c) || Enum.TryParse(rawCategory + "s", true, out c)
                ? c : throw new FormatException("'" + rawCategory + "' names no shop category");
            set => rawCategory = value.ToString();
        }
    }

    public sealed class Config
    {
        public List<AchievementData> achivmentDatas = [];
    }

    public interface IManager
    {
        /// <summary>
        /// Null until the catalogue has arrived, so callers must allow for that.
        /// </summary>
        Config? GetConfig();
        Task<ApiResponse<List<UserAchievementData>>> GetUserData(string userID);
        /// <summary>
        /// Takes the achievement's slug; the request does not say which tier is meant.
        /// </summary>
        Task<ApiResponse<string>> Claim(string id);
        /// <summary>
        /// The total is -1 when the records could not be had, which sets it apart from 0 for a
        /// player with nothing claimed.
        /// </summary>
        Task<ApiResponse<int>> GetTotalAchievementPoint(string userId);
        bool HasInitialized();
        /// <summary>
        /// Throws until the player's records are loaded; check HasInitialized first.
        /// </summary>
        List<UserAchievementData> GetPlayerAchievementDataCopy();
    }

    public interface ITrackManager
    {
        /// <summary>Fetches the player's records again after a second and publishes what rose.</summary>
        Task Track(string id);

        /// <summary>Applies one pushed progress count and publishes what rose.</summary>
        Task Track(AchievementProgress progress);
    }

    public static class Signals
    {
        /// <summary>
        /// The list can be empty, because Publish fires even when nothing rose, so subscribers must
        /// look inside it. RegisterRewardChecker also fires this with a made-up rise from 0 to 1 to
        /// show the sign-up achievement filling.
        /// </summary>
        public readonly record struct AchievementsChanged(List<UserAchievementDataChangeSet> achievementData);

        public readonly record struct ClaimAchievementReward(string slug);
    }

    /// <summary>
    /// The catalogue and the player's records, loaded once when the container starts (the catalogue retried every second
    /// until it comes or the manager ends), claims and point totals; pushed progress updates the records, publishes what
    /// rose and recounts the profile badge.
    /// </summary>
    public sealed class Manager : IManager, ITrackManager, IInitializable, IDisposable
    {
        public const string BadgeKey = "profile.achievement";

        private readonly IApiHandler _api;
        private readonly IProfileRepository _profiles;
        private readonly IFrameLoop _loop;
        /// <summary>
        /// Without a bus nothing is announced, but the records are still updated.
        /// </summary>
        private readonly SignalBus? _signals;
        private readonly CancellationTokenSource _life = new();
        private Config? _config;
        /// <summary>
        /// Null until loaded. Publish swaps in a whole new list, while Claim alters a tier of the
        /// held one in place.
        /// </summary>
        private List<UserAchievementData>? _records;
        private bool _initialized;

        [Inject]
        public Manager(IApiHandler api, IProfileRepository profiles, IFrameLoop loop, [InjectOptional] SignalBus? signals = null)
        {
            _api = api;
            _profiles = profiles;
            _loop = loop;
            _signals = signals;
        }

        /// <summary>The start-up load, for tests to await.</summary>
        public Task? Loading { get; private set; }

        public void Initialize()
        {
            // On a server nothing is loaded, so GetConfig stays null and HasInitialized stays
            // false.
            if (GetMultiplayerType.IsServer()) return;
            Loading = Load();
        }

        private async Task Load()
        {
            // Taken once up front, because reading Token from the source throws after Dispose has
            // disposed it.
            var token = _life.Token;
            try
            {
                while (true)
                {
                    if (token.IsCancellationRequested) return;
                    try
                    {
                        var answer = await _api.GetDataAsync<List<AchievementData>>(CatalogueEndpoint);
                        // A successful answer without data counts as a miss and is asked for
                        // again.
                        if (answer.IsSucceed() && answer.Result?.data is { } list)
                        {
                            _config = new Config { achivmentDatas = list };
                            break;
                        }
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        // A failed request is logged and the loop goes on to the wait; only a
                        // cancellation passes through to the outer catch and ends the run.
                        Logger.LogError(e);
                    }
                    await _loop.Delay(1, TimeKind.Realtime, FrameTiming.Update, token);
                }
                while (!token.IsCancellationRequested)
                {
                    var id = _profiles.Account.CurrentValue?.Id;
                    // With no account id the run ends with the catalogue loaded but no records,
                    // and HasInitialized stays false.
                    if (string.IsNullOrEmpty(id)) return;
                    // An unsuccessful answer is retried after a second, but an exception here has
                    // no inner catch and ends the whole run.
                    var records = await GetUserData(id);
                    if (records.IsSucceed() && records.Result?.data is { } mine)
                    {
                        _records = mine;
                        // Set after _records, so code that waits on HasInitialized, as
                        // RegisterRewardChecker does, finds the records there.
                        _initialized = true;
                        CountBadge(mine);
                        return;
                    }
                    await _loop.Delay(1, TimeKind.Realtime, FrameTiming.Update, token);
                }
            }
            catch (Exception)
            {
                // The start-up run ends quietly; callers see no records.
            }
        }

        public Config? GetConfig() => _config;

        public bool HasInitialized() => _initialized;

        /// <summary>
        /// Works for any user id and leaves the held records untouched. It throws if data arrives
        /// before the catalogue is loaded; an answer without data is passed back as it came.
        /// </summary>
        public async Task<ApiResponse<List<UserAchievementData>>> GetUserData(string userID)
        {
            var answer = await _api.GetDataAsync<List<UserAchievementData>>(UserEndpoint, userID);
            if (answer.Result?.data is { } list)
            {
                var config = _config ?? throw new InvalidOperationException("the achievement catalogue is not loaded");
                // Adds an empty record for each catalogue slug the backend left out: catalogue a
                // and b with an answer of only a yields a and b at progress 0. Publish relies on
                // this, since it throws for a slug with no held record. The additions go into the
                // answer's own list, so the caller sees them.
                foreach (var a in config.achivmentDatas)
                    if (!list.Any(r => r.Slug == a.Slug)) list.Add(new UserAchievementData { Slug = a.Slug, Progress = 0, Tiers = [] });
            }
            return answer;
        }

        public async Task<ApiResponse<string>> Claim(string id)
        {
            var answer = await _api.PostDataAsync<string>(ClaimEndpoint, null, id);
            // Marks the first unclaimed tier of the held record, so later copies show it claimed
            // without a new fetch. ClaimRewardManager picks the tier it displays by the same
            // first-unclaimed rule, and the two must stay in step.
            if (answer.IsSucceed() && _records?.FirstOrDefault(r => r.Slug == id)?.Tiers?.FirstOrDefault(t => !t.IsClaimed) is { } tier) tier.IsClaimed = true;
            return answer;
        }

        public async Task<ApiResponse<int>> GetTotalAchievementPoint(string userId)
        {
            var answer = await GetUserData(userId);
            var total = -1;
            if (answer.IsSucceed() && answer.Result?.data is { } list)
            {
                total = 0;
                foreach (var record in list)
                {
                    // The catalogue is present here, since GetUserData throws when data arrives
                    // without it.
                    var achievement = _config!.achivmentDatas.FirstOrDefault(a => a.Slug == record.Slug)
                        ?? throw new InvalidOperationException("'" + record.Slug + "' is not in the achievement catalogue");
                    // Only claimed tiers count: one of 10 points claimed and one of 20 still open
                    // make 10. A tier id the catalogue lacks adds 0.
                    foreach (var t in record.Tiers ?? [])
                        if (t.IsClaimed) total += achievement.Tiers.FirstOrDefault(c => c.Id == t.TierId)?.Points ?? 0;
                }
            }
            // Carries over the code and message of the records request, so callers can test this
            // answer for success in the same way.
            return new ApiResponse<int>(answer.ResponseCode, answer.ResponseMessage, new ApiResponse.Data<int> { data = total });
        }

        public List<UserAchievementData> GetPlayerAchievementDataCopy() =>
            _records?.Select(r => r.Clone()).ToList() ?? throw new InvalidOperationException("the player's achievements are not loaded");

        public async Task Track(string id)
        {
            await _loop.Delay(1, TimeKind.Realtime, FrameTiming.Update, _life.Token);
            var answer = await GetUserData(_profiles.Account.CurrentValue?.Id ?? "");
            if (!answer.IsSucceed() || answer.Result?.data is not { } list) return;
            // Throws when no records are held yet, so the start-up load must have finished before
            // this is called.
            Publish(list);
            CountBadge(list);
        }

        public Task Track(AchievementProgress progress)
        {
            try
            {
                var achievement = _config?.achivmentDatas.FirstOrDefault(a => a.Slug == progress.slug);
                // A push that comes before the load is done, or names an unknown slug, is dropped
                // without an error.
                if (achievement is null || _records is null) return Task.CompletedTask;
                // The change is made on a copy because Publish compares it with the held records;
                // editing those directly would hide the rise.
                var copy = GetPlayerAchievementDataCopy();
                var record = copy.FirstOrDefault(r => r.Slug == progress.slug);
                if (record is null) return Task.CompletedTask;
                // The push carries the full count, not an increase. A lower count is stored as
                // well, though Publish does not report it and tiers already reached stay.
                record.Progress = progress.progress;
                record.Tiers ??= [];
                // Adds each newly reached tier once. With goals 5, 10 and 20, progress 12 and the
                // first tier already recorded, only the tier with goal 10 is added, as unclaimed.
                foreach (var tier in achievement.Tiers)
                    if (tier.Goal <= progress.progress && !record.Tiers.Any(t => t.TierId == tier.Id))
                        record.Tiers.Add(new UserTierData { TierId = tier.Id, IsClaimed = false });
                Publish(copy);
                CountBadge(copy);
                return Task.CompletedTask;
            }
            catch (Exception e)
            {
                // The method is not async, so an exception is wrapped to reach the caller through
                // the task, as it would from the other overload.
                return Task.FromException(e);
            }
        }

        /// <summary>Publishes every record whose progress rose over the held one, then holds the new list.</summary>
        private void Publish(List<UserAchievementData> next)
        {
            var held = _records ?? throw new InvalidOperationException("the player's achievements are not loaded");
            var changes = new List<UserAchievementDataChangeSet>();
            foreach (var record in next)
            {
                // A missing record throws before the signal and before _records is replaced, so a
                // failed publish leaves the held list as it was.
                var before = held.FirstOrDefault(r => r.Slug == record.Slug)
                    ?? throw new InvalidOperationException("'" + record.Slug + "' has no held record");
                // A move from 3 to 5 is reported; 5 to 5 or 5 to 3 is not, yet the new list is
                // held either way.
                if (record.Progress > before.Progress) changes.Add(new UserAchievementDataChangeSet(before, record));
            }
            _signals?.TryFire(new Signals.AchievementsChanged(changes));
            _records = next;
        }

        private void CountBadge(List<UserAchievementData> records)
        {
            try
            {
                // Counts open tiers, not achievements: one achievement with two open and another
                // with one give 3.
                var open = records.Sum(r => r.Tiers?.Count(t => !t.IsClaimed) ?? 0);
                _signals?.TryFire(new NotificationSignals.UpdateNotificationCount(BadgeKey, open, 0));
            }
            catch (Exception)
            {
                // The badge is a hint; a failure leaves the old count.
            }
        }

        public void Dispose()
        {
            // Cancelling comes before disposing so that waits on the token end. The backend
            // requests take no token, so one already under way is not cut short.
            _life.Cancel();
            _life.Dispose();
        }
    }

    /// <summary>Hands each "achievement.progress" push to the manager, on the client only.</summary>
    public sealed class Tracker : IInitializable, IDisposable
    {
        private readonly ITrackManager _manager;
        private readonly Socket? _socket;
        /// <summary>
        /// True only after a subscription was made, so Dispose does not unsubscribe an event this
        /// object never took, and a second Dispose does nothing.
        /// </summary>
        private bool _registered;

        [Inject]
        public Tracker(ITrackManager manager, [InjectOptional] Socket? socket = null)
        {
            _manager = manager;
            _socket = socket;
        }

        /// <summary>The last push handled, for tests to await.</summary>
        public Task? Handling { get; private set; }

        public void Initialize()
        {
            if (GetMultiplayerType.IsServer() || _socket is null) return;
            _socket.SubscribeEventMethod(SocketEventsName.AchievementProgress, (_, frame) => OnPush(frame));
            _registered = true;
        }

        public void OnPush(string frame)
        {
            try
            {
                // The payload may be a JSON object or a string that itself holds JSON.
                // {"slug":"referral","progress":3} in either form ends up as the same text for the
                // next step.
                var data = JObject.Parse(frame)["data"];
                var text = data?.Type == JTokenType.String ? data.Value<string>() : data?.ToString(Formatting.None);
                // Missing data becomes an empty text, which deserializes to null and is ignored.
                // The task is kept but not awaited, so a failure inside Track is found only in
                // Handling.
                if (JsonConvert.DeserializeObject<AchievementProgress>(text ?? "") is { } progress) Handling = _manager.Track(progress);
            }
            catch (Exception e)
            {
                // A malformed frame is logged here and does not throw back into the socket's
                // callback.
                Logger.LogError(e);
            }
        }

        public void Dispose()
        {
            if (_registered) _socket?.UnsubscribeEventMethod(SocketEventsName.AchievementProgress);
            _registered = false;
        }
    }

    /// <summary>The data-only set: the manager under its interfaces, and the reward conversion.</summary>
    public sealed class FetchInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            // Each binding is skipped if already present, so this can run after another installer
            // has bound the feature. Binding all of Manager's interfaces includes IInitializable,
            // through which the load starts.
            if (!Container.HasBinding<IManager>()) Container.BindInterfacesTo<Manager>().AsSingle();
            if (!Container.HasBinding<AchievementRewards>()) Container.Bind<AchievementRewards>().AsSingle();
        }
    }
}
