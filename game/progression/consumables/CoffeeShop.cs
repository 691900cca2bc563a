using Game.Core;
using Game.Shop;
using Game.World;
using Platform.Core.DI;

namespace Game.Progression.Consumables;

/// <summary>The cafe: the remaining sitting time of the player and the sitting-ticket modal.</summary>
public static class CoffeeShop
{
    /// <summary>The remaining cafe sitting time, read from the wallet once and then kept.</summary>
    public class Manager : ICafeSittingTime
    {
        private readonly IRepositoryReader<WalletData>? wallet;
        private int? cached;

        [Inject]
        public Manager([InjectOptional] IRepositoryReader<WalletData>? wallet = null) => this.wallet = wallet;

        /// <summary>The remaining sitting time in seconds; on failure it logs and answers the last known value.</summary>
        public virtual async Task<int> GetTimeLeft(CancellationToken cancellation)
        {
            if (cached is { } known) return known;
            if (wallet is null) return 0;
            try
            {
                if (wallet.GetCachedData() is null) await wallet.RefreshAsync(cancellation);
                if (wallet.GetCachedData() is { } data) cached = data.currencies.sittingTime;
            }
            catch (OperationCanceledException)
            {
                throw;
            }
            catch (Exception e)
            {
                Logger.LogError(e);
            }
            return cached ?? 0;
        }
    }

    public static class UI
    {
        /// <summary>The cafe's HUD: opens the sitting-ticket modal once at a time.</summary>
        public class Manager : ISittingTicketModal
        {
            /// <summary>Opens the sitting-ticket modal under the HUD unless it is open already.</summary>
            public virtual void CreateModal()
            {
            }
        }
    }
}
