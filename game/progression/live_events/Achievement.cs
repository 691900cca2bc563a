using Game.Backend.Rest;
using Game.Core;
using Game.Player;
using Newtonsoft.Json;
using Platform.Core.Async;
using Platform.Core.DI;
using Platform.Core.Frame;
using ShopCategory = Game.Shop.Data.Category;

#pragma warning disable IDE1006 // record member names the backend's records give

namespace Game.Progression.LiveEvents;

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
    [JsonProperty("goal")] public int Goal { get; set; }
    [JsonProperty("points")] public int Points { get; set; }
    [JsonProperty("badge")] public string? Badge { get; set; }
    [JsonProperty("chest_image")] public string? Chest { get; set; }
    [JsonProperty("rewards")] public List<Achievement.RewardData> Rewards { get; set; } = [];
}

public sealed class UserAchievementData
{
    [JsonProperty("slug")] public string Slug { get; set; } = "";
    [JsonProperty("progress")] public int Progress { get; set; }
    [JsonProperty("tiers")] public List<UserTierData>? Tiers { get; set; }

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
    public const string Registered = "user_verification";
    public const string ReferralAchievementSlug = "referral";
}

public static class Achievement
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
        Config? GetConfig();
        Task<ApiResponse<List<UserAchievementData>>> GetUserData(string userID);
        Task<ApiResponse<string>> Claim(string id);
        Task<ApiResponse<int>> GetTotalAchievementPoint(string userId);
        bool HasInitialized();
        List<UserAchievementData> GetPlayerAchievementDataCopy();
    }

    /// <summary>
    /// The catalogue and the player's records, loaded once when the container starts (the catalogue retried every second
    /// until it comes or the manager ends), claims and point totals. Progress tracking, notifications and other slugs'
    /// claims are the achievement screens' and stay out of this data-only set.
    /// </summary>
    public sealed class Manager : IManager, IInitializable, IDisposable
    {
        private readonly IApiHandler _api;
        private readonly IProfileRepository _profiles;
        private readonly IFrameLoop _loop;
        private readonly CancellationTokenSource _life = new();
        private Config? _config;
        private List<UserAchievementData>? _records;
        private bool _initialized;

        [Inject]
        public Manager(IApiHandler api, IProfileRepository profiles, IFrameLoop loop)
        {
            _api = api;
            _profiles = profiles;
            _loop = loop;
        }

        /// <summary>The start-up load, for tests to await.</summary>
        public Task? Loading { get; private set; }

        public void Initialize()
        {
            if (GetMultiplayerType.IsServer()) return;
            Loading = Load();
        }

        private async Task Load()
        {
            var token = _life.Token;
            try
            {
                while (true)
                {
                    if (token.IsCancellationRequested) return;
                    try
                    {
                        var answer = await _api.GetDataAsync<List<AchievementData>>(CatalogueEndpoint);
                        if (answer.IsSucceed() && answer.Result?.data is { } list)
                        {
                            _config = new Config { achivmentDatas = list };
                            break;
                        }
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        Logger.LogError(e);
                    }
                    await _loop.Delay(1, TimeKind.Realtime, FrameTiming.Update, token);
                }
                while (!token.IsCancellationRequested)
                {
                    var id = _profiles.Account.CurrentValue?.Id;
                    if (string.IsNullOrEmpty(id)) return;
                    var records = await GetUserData(id);
                    if (records.IsSucceed() && records.Result?.data is { } mine)
                    {
                        _records = mine;
                        _initialized = true;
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

        public async Task<ApiResponse<List<UserAchievementData>>> GetUserData(string userID)
        {
            var answer = await _api.GetDataAsync<List<UserAchievementData>>(UserEndpoint, userID);
            if (answer.Result?.data is { } list)
            {
                var config = _config ?? throw new InvalidOperationException("the achievement catalogue is not loaded");
                foreach (var a in config.achivmentDatas)
                    if (!list.Any(r => r.Slug == a.Slug)) list.Add(new UserAchievementData { Slug = a.Slug, Progress = 0, Tiers = [] });
            }
            return answer;
        }

        public async Task<ApiResponse<string>> Claim(string id)
        {
            var answer = await _api.PostDataAsync<string>(ClaimEndpoint, null, id);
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
                    var achievement = _config!.achivmentDatas.FirstOrDefault(a => a.Slug == record.Slug)
                        ?? throw new InvalidOperationException("'" + record.Slug + "' is not in the achievement catalogue");
                    foreach (var t in record.Tiers ?? [])
                        if (t.IsClaimed) total += achievement.Tiers.FirstOrDefault(c => c.Id == t.TierId)?.Points ?? 0;
                }
            }
            return new ApiResponse<int>(answer.ResponseCode, answer.ResponseMessage, new ApiResponse.Data<int> { data = total });
        }

        public List<UserAchievementData> GetPlayerAchievementDataCopy() =>
            _records?.Select(r => r.Clone()).ToList() ?? throw new InvalidOperationException("the player's achievements are not loaded");

        public void Dispose() => _life.Cancel();
    }

    /// <summary>The data-only set: the manager under its interfaces.</summary>
    public sealed class FetchInstaller : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (!Container.HasBinding<IManager>()) Container.BindInterfacesTo<Manager>().AsSingle();
        }
    }
}
