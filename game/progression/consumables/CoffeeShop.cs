using Game.Player;
using Game.Shop;
using Game.World;
using CountdownTimer = Game.Core.MiniGames.Timer;

namespace Game.Progression.Consumables;

/// <summary>The cafe: the remaining sitting time of the player and the sitting-ticket modal.</summary>
public static partial class CoffeeShop
{
    /// <summary>
    /// The local player's sitting time: counts it down while the player sits at a place that costs it, makes the
    /// player stand up when it runs out, and buys tickets. The wallet's "sitting_times" is authoritative: it corrects
    /// the count whenever the player stands, and a rise extends a running countdown. Idle in the city server.
    /// </summary>
    public class Manager : ICafeSittingTime, IInitializable, IDisposable
    {
        private readonly WalletVM? walletVM;
        private readonly ISubscriptionRepository? subscriptions;
        private readonly SignalBus? signalBus;
        private readonly SittingTimeShopRepositoryAdapter? shop;
        private readonly UI.Manager? uiManager;
        private readonly TweenManager? tweens;
        private readonly LoggerCore log;

        private int timeLeft;
        private int lastServerSittingTime = -1;
        private bool initialized;
        private bool isSitting;
        private PlaceBase? place;
        private PlayerBase? playerBase;
        private CountdownTimer? timer;
        private bool isVip;
        private bool purchaseInProgress;
        private CancellationTokenSource? cts;
        private readonly List<IDisposable> subscriptionsHeld = [];

        /// <summary>Where the sitting time comes from: the wallet that holds it, the subscription that makes it endless, the shop that sells more.</summary>
        [DependencyGroup]
        public sealed record SittingTime([InjectOptional] WalletVM? Wallet = null, [InjectOptional] ISubscriptionRepository? Subscriptions = null,
            [InjectOptional] SittingTimeShopRepositoryAdapter? Shop = null);

        [Inject]
        public Manager(SittingTime? time = null, [InjectOptional] SignalBus? signalBus = null, [InjectOptional] UI.Manager? uiManager = null,
            [InjectOptional] TweenManager? tweens = null, [InjectOptional] LoggerCore? log = null)
        {
            walletVM = time?.Wallet;
            subscriptions = time?.Subscriptions;
            this.signalBus = signalBus;
            shop = time?.Shop;
            this.uiManager = uiManager;
            this.tweens = tweens;
            this.log = log ?? Logger.Shared;
        }

        public bool IsSitting => isSitting;

        public bool HasCountdown => timer?.IsStarted() == true;

        public bool PurchaseInProgress => purchaseInProgress;

        public void Initialize()
        {
            if (GetMultiplayerType.IsServer() || cts is not null) return;
            cts = new CancellationTokenSource();
            if (walletVM is not null)
            {
                subscriptionsHeld.Add(walletVM.Wallet.Subscribe(OnWalletChanged));
                if (walletVM.Wallet.CurrentValue is null) ReadWalletAtStart(cts.Token).Forget();
            }
            if (subscriptions is not null) subscriptionsHeld.Add(subscriptions.ActiveSubscription.Subscribe(_ => OnSubscriptionChanged()));
            // A composition without the places declares no place signals: then nobody sits.
            if (signalBus is not null && signalBus.IsSignalDeclared<GameEvents.PlaceEvents.AddToPlaceComplete>()
                && signalBus.IsSignalDeclared<GameEvents.PlaceEvents.ExitPlace>())
            {
                subscriptionsHeld.Add(signalBus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(StartTimer));
                subscriptionsHeld.Add(signalBus.Subscribe<GameEvents.PlaceEvents.ExitPlace>(StopTimer));
            }
        }

        private async Task ReadWalletAtStart(CancellationToken token)
        {
            try
            {
                var wallet = await walletVM!.GetWalletAsync(token, false);
                if (wallet is not null && !initialized) OnWalletChanged(wallet);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
        }

        /// <summary>The remaining sitting time in seconds; on failure it logs and answers the last known value.</summary>
        public virtual async Task<int> GetTimeLeft(CancellationToken cancellation)
        {
            if (initialized) return timer is not null ? timer.GetRemainingTime() : timeLeft;
            if (walletVM is null) return timeLeft;
            try
            {
                var wallet = await walletVM.GetWalletAsync(cancellation, false);
                if (wallet is null) return timeLeft;
                TakeOver(wallet.currencies.sittingTime);
            }
            catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
            {
                throw;
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
            return timeLeft;
        }

        /// <summary>Reads the wallet again and shows its sitting time; every failure is logged and passed on.</summary>
        public async Task RefreshSittingTime(CancellationToken cancellation)
        {
            try
            {
                if (walletVM is null) throw new InvalidOperationException("Wallet fetch result was null!");
                var wallet = await walletVM.GetWalletAsync(cancellation, false) ?? throw new InvalidOperationException("Wallet fetch result was null!");
                initialized = true;
                timeLeft = wallet.currencies.sittingTime;
                Show(timeLeft);
            }
            catch (Exception e)
            {
                log.LogError(e);
                throw;
            }
        }

        /// <summary>Buys one sitting-time product; the rise of the balance, not the answer, confirms it.</summary>
        public void BuyTicket(ProductResource product) => BuyTicketAsync(product).Forget();

        private async Task BuyTicketAsync(ProductResource product)
        {
            if (purchaseInProgress || shop is null) return;
            purchaseInProgress = true;
            try
            {
                await shop.Purchase(product);
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
            finally
            {
                purchaseInProgress = false;
            }
        }

        private void TakeOver(int seconds)
        {
            initialized = true;
            timeLeft = seconds;
        }

        private void Show(int seconds) => uiManager?.SetTimerText(seconds);

        internal void OnWalletChanged(WalletData? wallet)
        {
            if (wallet is null) return;
            var now = wallet.currencies.sittingTime;
            var old = lastServerSittingTime;
            lastServerSittingTime = now;
            initialized = true;
            if (old < 0)
            {
                timeLeft = now;
                Show(now);
                return;
            }
            if (now > old)
            {
                if (isSitting && timer is not null)
                {
                    timer.IncreaseTime(now - old);
                    timeLeft = timer.GetRemainingTime();
                }
                else
                {
                    timeLeft = now;
                }
                Show(timeLeft);
                // Every rise, whatever granted it, confirms a ticket purchase.
                uiManager?.PurchaseSucceeded();
                return;
            }
            // A fall while sitting is the server's report of this very sit: the running count already holds it.
            if (now == old || isSitting) return;
            timeLeft = now;
            Show(now);
        }

        /// <summary>
        /// Seats that are part of a game cost no sitting time: the musical chairs and the board-game tables.
        /// </summary>
        internal static bool IsFree(PlaceBase place) => place is ChairGamePlace or Game.Minigames.Framework.BoardGamesMatchMaker;

        private static bool IsLocal(PlayerBase player) => player.IsOwner && player.IsClient;

        internal void StartTimer(GameEvents.PlaceEvents.AddToPlaceComplete signal)
        {
            if (IsFree(signal.place) || !IsLocal(signal.playerBase)) return;
            place = signal.place;
            playerBase = signal.playerBase;
            isSitting = true;
            if (isVip) return;
            InitializeTimers().Forget();
        }

        internal void StopTimer(GameEvents.PlaceEvents.ExitPlace signal)
        {
            if (IsFree(signal.place) || !IsLocal(signal.playerBase)) return;
            if (timer is not null) timeLeft = timer.GetRemainingTime();
            DisposeTimers();
            isSitting = false;
            timer = null;
            place = null;
            playerBase = null;
            Show(timeLeft);
        }

        internal void OnSubscriptionChanged()
        {
            var was = isVip;
            isVip = subscriptions?.IsFeatureActive(SubscriptionFeatures.InfiniteSittingTime) == true;
            if (was && !isVip && isSitting && place is { IsVipOnly: false })
            {
                if (timeLeft < 1) TimeOver();
                else InitializeTimers().Forget();
            }
            else if (!was && isVip && isSitting)
            {
                DisposeTimers();
            }
        }

        private async Task InitializeTimers()
        {
            try
            {
                if (!initialized) await GetTimeLeft(cts?.Token ?? CancellationToken.None);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            // The player may have stood up, or gained free sitting, while the wallet was read.
            if (!isSitting || isVip || cts is null) return;
            try
            {
                timer?.Stop(false);
                timer = new CountdownTimer(timeLeft, OnTimerTick, TimeOver, tweens);
                timer.Start();
                uiManager?.StartClock();
            }
            catch (Exception e)
            {
                log.LogError(e);
            }
        }

        private void OnTimerTick(int remaining)
        {
            timeLeft = remaining;
            uiManager?.SetTimerText(remaining);
        }

        private void TimeOver()
        {
            var (p, player) = (place, playerBase);
            DisposeTimers();
            timeLeft = 0;
            if (p is not null && player is not null) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(p, player));
        }

        private void DisposeTimers()
        {
            uiManager?.Stop();
            timer?.Stop(false);
        }

        public void Dispose()
        {
            if (cts is null) return;
            cts.Cancel();
            cts.Dispose();
            foreach (var s in subscriptionsHeld) s.Dispose();
            subscriptionsHeld.Clear();
            DisposeTimers();
            cts = null;
        }
    }
}
