using Game.Backend.RemoteConfig;
using Game.Shop;
using Newtonsoft.Json;
using Platform.Core.Roles;

#pragma warning disable IDE1006 // member names as the remote record gives them

namespace Game.Minigames.Park;

/// <summary>
/// The clients' fee table: each charging game's currency, entry and reward, read from the remote "game_fees" when the
/// remote configuration is fetched and again on every change. There is no built-in table: before the first good read
/// every question is an error for the caller.
/// </summary>
public sealed class MiniGamesConfigs : IInitializable, IDisposable
{
    public const string Key = OrmundKeys.GameFees;

    /// <summary>One game's entry; equal when all four members are, the rewards map by reference.</summary>
    public sealed record GameFee
    {
        [JsonProperty("currency")] public CurrencyType currency { get; init; }
        [JsonProperty("entry")] public int entry { get; init; }
        [JsonProperty("reward")] public int? reward { get; init; }
        [JsonProperty("rewards")] public Dictionary<string, int>? rewards { get; init; }

        /// <summary>The reward under <paramref name="condition"/>; without one, the plain reward; 0 where none is set.</summary>
        public int GetReward(string? condition = null)
        {
            if (string.IsNullOrEmpty(condition)) return reward ?? 0;
            return rewards is not null && rewards.TryGetValue(condition, out var value) ? value : 0;
        }

        public bool Equals(GameFee? other) => other is not null && currency == other.currency && entry == other.entry
            && reward == other.reward && ReferenceEquals(rewards, other.rewards);

        public override int GetHashCode() => HashCode.Combine(currency, entry, reward, rewards);
    }

    /// <summary>The whole value of "game_fees"; an absent game reads as an empty entry.</summary>
    public sealed class GameConfig
    {
        [JsonProperty("uno")] public GameFee uno = new();
        [JsonProperty("ludo")] public GameFee ludo = new();
        [JsonProperty("tag")] public GameFee tag = new();
        [JsonProperty("freeze-tag")] public GameFee freezeTag = new();
        [JsonProperty("trickster")] public GameFee trickster = new();
        [JsonProperty("pictionary")] public GameFee pictionary = new();
        [JsonProperty("chair")] public GameFee chair = new();
        [JsonProperty("turbo-ludo")] public GameFee turboLudo = new();
        [JsonProperty("bet_coefficient")] public float betCoefficient;
        [JsonProperty("reward_coefficient")] public float rewardCoefficient;
    }

    private readonly Game.UI.IRemoteConfigReader ormund;
    private readonly LoggerCore log;
    private GameConfig? config;
    private bool waitingForFetch;

    public MiniGamesConfigs(Game.UI.IRemoteConfigReader ormund, [InjectOptional] LoggerCore? log = null)
    {
        this.ormund = ormund;
        this.log = log ?? Logger.Shared;
    }

    /// <summary>Whether a table has been read.</summary>
    public bool HasTable => config is not null;

    public void Initialize()
    {
        ormund.OnRemoteConfigChanged += Read;
        if (ormund.Fetched) Read();
        else if (ormund is OrmundManager manager)
        {
            manager.OnFetchCompleted += OnFetched;
            waitingForFetch = true;
        }
    }

    private void OnFetched()
    {
        if (ormund is OrmundManager manager) manager.OnFetchCompleted -= OnFetched;
        waitingForFetch = false;
        Read();
    }

    /// <summary>Replaces the table with the remote one; a missing or malformed value keeps the one held.</summary>
    private void Read()
    {
        try { config = ormund.GetJsonData<GameConfig>(OrmundKeys.GameFees) ?? throw new JsonSerializationException(OrmundKeys.GameFees + " is null"); }
        catch (Exception e) { log.LogError(e); }
    }

    private GameConfig Table => config ?? throw new InvalidOperationException("The mini-game fee table has not been read.");

    public GameFee GetGameFee(GameType gameType) => gameType switch
    {
        GameType.Uno => Table.uno,
        GameType.Ludo => Table.ludo,
        GameType.Tag => Table.tag,
        GameType.FreezeTag => Table.freezeTag,
        GameType.Trickster => Table.trickster,
        GameType.Pictionary => Table.pictionary,
        GameType.Chair => Table.chair,
        GameType.TurboLudo => Table.turboLudo,
        _ => throw new ArgumentOutOfRangeException(nameof(gameType), gameType, "The game has no fee entry."),
    };

    public float GetBetCoefficient() => Table.betCoefficient;

    public float GetRewardCoefficient() => Table.rewardCoefficient;

    public void Dispose()
    {
        ormund.OnRemoteConfigChanged -= Read;
        if (waitingForFetch && ormund is OrmundManager manager) manager.OnFetchCompleted -= OnFetched;
    }

    /// <summary>Project-wide: binds the fee table in a client build only; the city server has none.</summary>
    public sealed class Installer([InjectOptional] ProgramRole? role = null) : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            var isServer = GetMultiplayerType.IsServer(role);
            if (isServer) return;
            Container.BindInterfacesAndSelfTo<MiniGamesConfigs>().AsSingle();
        }
    }
}
