using Newtonsoft.Json;

namespace Game.Shop;

/// <summary>The balances; a published value is never changed.</summary>
public sealed class WalletData(WalletData.Currencies currencies, bool isInitial = false)
{
    /// <summary>The wire record of the balances.</summary>
    public struct Currencies
    {
        [JsonProperty("coins")] public int coins;
        [JsonProperty("gems")] public int gems;
    }

    public readonly Currencies currencies = currencies;

    public readonly bool isInitial = isInitial;
}

/// <summary>The last known balances; empty until the wallet is first fetched (the fetch comes with the shop).</summary>
public class WalletRepository
{
    public WalletData? walletCache;
}
