using Game.Backend.RemoteConfig;
using Newtonsoft.Json;

namespace Game.Minigames.Framework;

/// <summary>The duel bet settings under "bet_configs".</summary>
public sealed class BetRemoteConfigData
{
    public const string Key = "bet_configs";

    [JsonProperty("enable")] public bool Enable { get; set; }
    [JsonProperty("is_verified_request")] public bool IsVerifiedRequest { get; set; } = true;
    [JsonProperty("fee")] public float Fee { get; set; }
    [JsonProperty("bet_step_count")] public uint BetStepCount { get; set; }
    [JsonProperty("bet_step_amount")] public uint BetStepAmount { get; set; }

    /// <summary>Bets off: what a missing or malformed key reads as.</summary>
    public static BetRemoteConfigData Off => new();

    /// <summary>The record as configured, or <see cref="Off"/> with one log line when the key is absent or does not parse.</summary>
    public static BetRemoteConfigData Read(OrmundManager? config, LoggerCore? log)
    {
        try
        {
            if (config is not null && config.VariableExist(Key) && config.GetJsonData<BetRemoteConfigData>(Key) is { } data) return data;
            log?.Log($"[Challenge] no \"{Key}\": bets are off");
        }
        catch (Exception e) { log?.Log($"[Challenge] \"{Key}\" unreadable, bets are off: {e.GetType().Name}"); }
        return Off;
    }

    /// <summary>The highest step of the bet slider: never below one.</summary>
    public uint MaxSteps => Math.Max(1u, BetStepCount);

    /// <summary>
    /// Whether a challenge with this stake may be relayed: a free duel (cost 0), or a bet in gems or coins on a whole
    /// slider step while bets are on (and, when required, to a registered player).
    /// </summary>
    public bool Allows(uint cost, CurrencyType currency, bool targetRegistered)
    {
        if (cost == 0) return true;
        if (!Enable || currency is not (CurrencyType.Gem or CurrencyType.Coin) || BetStepAmount == 0) return false;
        if (cost % BetStepAmount != 0 || cost / BetStepAmount > MaxSteps) return false;
        return targetRegistered || !IsVerifiedRequest;
    }

    /// <summary>The winner's prize: the pot of both stakes less the fee, in single precision, halves to even.</summary>
    public static int Prize(uint cost, float fee)
    {
        var pot = (float)unchecked(2u * cost);
        return (int)MathF.Round(pot - fee * pot, MidpointRounding.ToEven);
    }
}
