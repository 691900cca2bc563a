using Game.UI;
using Newtonsoft.Json;
using CurrencyType = Game.Shop.CurrencyType;
using GameType = Game.Player.PlayerGameState.GameType;

#pragma warning disable IDE1006 // member names as the fee table gives them

namespace Game.Minigames.Park;

/// <summary>The mini-games' fee table, the remote variable "game_fees", read afresh at every question (clients only).</summary>
public sealed class MiniGamesConfigs([Platform.Core.DI.InjectOptional] IRemoteConfigReader? remoteConfig)
{
    public const string Key = "game_fees";

    /// <summary>One game's entry: currency, entry price, the plain reward and rewards per named condition.</summary>
    [JsonObject(MemberSerialization.OptIn)]
    public sealed record GameFee
    {
        [JsonProperty("currency")] public CurrencyType currency { get; init; }
        [JsonProperty("entry")] public int entry { get; init; }
        [JsonProperty("reward")] public int? reward { get; init; }
        [JsonProperty("rewards")] public Dictionary<string, int>? rewards { get; init; }

        /// <summary>The reward of <paramref name="condition"/>; with none, the plain reward; 0 where the table has nothing.</summary>
        public int GetReward(string? condition = null) =>
            string.IsNullOrEmpty(condition) ? reward ?? 0 : rewards is { } map && map.TryGetValue(condition, out var v) ? v : 0;
    }

    [JsonObject(MemberSerialization.OptIn)]
    public sealed class GameConfig
    {
        [JsonProperty("uno")] public GameFee? uno { get; set; }
        [JsonProperty("ludo")] public GameFee? ludo { get; set; }
        [JsonProperty("tag")] public GameFee? tag { get; set; }
        [JsonProperty("freeze-tag")] public GameFee? freezeTag { get; set; }
        [JsonProperty("trickster")] public GameFee? trickster { get; set; }
        [JsonProperty("pictionary")] public GameFee? pictionary { get; set; }
        [JsonProperty("chair")] public GameFee? chair { get; set; }
        [JsonProperty("turbo-ludo")] public GameFee? turboLudo { get; set; }
        [JsonProperty("bet_coefficient")] public float betCoefficient { get; set; }
        [JsonProperty("reward_coefficient")] public float rewardCoefficient { get; set; }
    }

    /// <summary>The current table; a missing key or a text that does not fit throws to the caller.</summary>
    public GameConfig Read() =>
        (remoteConfig ?? throw new InvalidOperationException("no remote configuration")).GetJsonData<GameConfig>(Key)
        ?? throw new InvalidOperationException("the fee table is null");

    /// <summary>The entry of <paramref name="gameType"/>, empty when the table has none; the duels have no entry.</summary>
    public GameFee GetGameFee(GameType gameType)
    {
        var table = Read();
        GameFee? fee = gameType switch
        {
            GameType.Uno => table.uno,
            GameType.Ludo => table.ludo,
            GameType.Tag => table.tag,
            GameType.FreezeTag => table.freezeTag,
            GameType.Trickster => table.trickster,
            GameType.Pictionary => table.pictionary,
            GameType.Chair => table.chair,
            GameType.TurboLudo => table.turboLudo,
            _ => throw new ArgumentOutOfRangeException(nameof(gameType), gameType, "no fee entry for this game"),
        };
        return fee ?? new GameFee();
    }
}
