using Game.Auth;
using Game.Backend.Rest;
using Game.Player;
using Game.Shop;
using Game.Telemetry.Analytics;
using Game.UI.Snacks;
using Platform.Core.Broker;
using ReceiveModal = Game.Progression.Rewards.Rewards.UI.ReceiveModal;
using RewardBundle = Game.Progression.Rewards.Rewards.Data;
using ShopCategory = Game.Shop.Data.Category;

namespace Game.Progression.LiveEvents;

/// <summary>Tier rewards as the shared reward bundle, and the sign-up rewards every register-to-earn prompt offers.</summary>
public sealed class AchievementRewards
{
    private readonly Achievement.IManager _achievements;
    private RewardBundle? signUpRewardsData;

    [Inject]
    public AchievementRewards(Achievement.IManager achievements) => _achievements = achievements;

    /// <summary>
    /// The first reward of each category, searched in the bundle's field order; a category that names nothing fails
    /// the conversion once a search reaches it. Phones only when asked (claims leave them out).
    /// </summary>
    public static RewardBundle ConvertRewardsToDatas(IReadOnlyList<Achievement.RewardData> rewards, int points, bool withPhones = true)
    {
        Achievement.RewardData? First(ShopCategory c)
        {
            foreach (var r in rewards)
                if (r.Category == c) return r;
            return null;
        }
        return new RewardBundle
        {
            isRepeatable = false,
            emote = null,
            skin = First(ShopCategory.Skins)?.Item,
            mount = First(ShopCategory.Mounts)?.Item,
            pet = First(ShopCategory.Pets)?.Item,
            achievementPoints = points,
            coins = Amount(First(ShopCategory.Coins)),
            gems = Amount(First(ShopCategory.Gems)),
            id = 0,
            mobile = withPhones ? Amount(First(ShopCategory.Mobile)) : 0,
        };
    }

    /// <summary>A reward's item as a whole amount; none when it is absent or not a decimal number.</summary>
    public static int? AmountOf(Achievement.RewardData? reward) =>
        int.TryParse(reward?.Item, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static int Amount(Achievement.RewardData? reward) => AmountOf(reward) ?? 0;

    public RewardBundle ConvertRewardsToDatas(TierData tier) => ConvertRewardsToDatas(tier.Rewards, tier.Points);

    /// <summary>The first tier of "user_verification" as a bundle; none before the catalogue or without that achievement.</summary>
    public RewardBundle? GetSignUpRewardsData()
    {
        var tier = _achievements.GetConfig()?.achivmentDatas.FirstOrDefault(a => a.Slug == AchievementsKeys.SignupAchievement)?.Tiers.FirstOrDefault();
        signUpRewardsData = tier is null ? null : ConvertRewardsToDatas(tier.Rewards, tier.Points);
        return signUpRewardsData;
    }
}

/// <summary>
/// Claims the first unclaimed tier of an achievement when asked by signal, shows what it granted, reports the new
/// point total and refreshes the owned cosmetics after a mount or a pet. One claim per achievement at a time: the
/// request names no tier, so two at once would both be taken to have granted the same one. A claim answered after
/// the scene closed stays in the achievement records and goes no further: no modal, wallet load or refresh.
/// </summary>
public sealed class ClaimRewardManager : IInitializable, IDisposable
{
    public const string ClaimRewardError = "دریافت جایزه با خطا مواجه شد، دوباره تلاش کن";

    private readonly Achievement.IManager _achievements;
    private readonly SignalBus? _signals;
    private readonly Claimant _claimant;
    private readonly Delivery _delivery;
    private readonly HashSet<string> _running = new(StringComparer.Ordinal);
    private CancellationTokenSource? _life;
    private IDisposable? _subscription;

    /// <summary>Whose claim it is: the account that asks and the profile whose point total it reports.</summary>
    [DependencyGroup]
    public sealed record Claimant([InjectOptional] IAuthenticatorRepository? Auth = null, [InjectOptional] IProfileRepository? Profiles = null);

    /// <summary>Where a granted tier lands and shows: the wallet and the owned cosmetics, the modal that shows it, the snack for a failure.</summary>
    [DependencyGroup]
    public sealed record Delivery([InjectOptional] Wallet? Wallet = null, [InjectOptional] CosmeticInventory? Inventory = null,
        [InjectOptional] ReceiveModal.Factory? Modals = null, [InjectOptional] SnackWithText.Factory? Snacks = null);

    [Inject]
    public ClaimRewardManager(Achievement.IManager achievements, [InjectOptional] SignalBus? signals = null, Claimant? claimant = null,
        Delivery? delivery = null)
    {
        _achievements = achievements;
        _signals = signals;
        _claimant = claimant ?? new();
        _delivery = delivery ?? new();
    }

    /// <summary>The last claim the signal started, for tests to await.</summary>
    public Task<bool>? Claiming { get; private set; }

    public ReceiveModal? LastModal { get; private set; }

    public void Initialize()
    {
        _life = new CancellationTokenSource();
        if (_signals?.IsSignalDeclared<Achievement.Signals.ClaimAchievementReward>() == true)
            _subscription = _signals.Subscribe<Achievement.Signals.ClaimAchievementReward>(s => Claiming = ClaimReward(s.slug));
    }

    private string UserId => _claimant.Auth?.Session?.UserID ?? _claimant.Profiles?.Account.CurrentValue?.Id ?? "";

    private bool Ended => _life?.IsCancellationRequested == true;

    public async Task<bool> ClaimReward(string achievementSlug)
    {
        if (Ended || !_running.Add(achievementSlug)) return false;
        var result = false;
        try
        {
            var records = await _achievements.GetUserData(UserId);
            if (Ended) return false;
            if (!records.IsSucceed())
            {
                ShowError();
                return false;
            }
            var open = records.Result?.data?.FirstOrDefault(r => r.Slug == achievementSlug)?.Tiers?.FirstOrDefault(t => !t.IsClaimed);
            var tier = open is null ? null : _achievements.GetConfig()?.achivmentDatas.FirstOrDefault(a => a.Slug == achievementSlug)?.Tiers.FirstOrDefault(t => t.Id == open.TierId);
            if (tier is null)
            {
                Logger.Log("[Warning] [Achievement] Nothing claimable for '" + achievementSlug + "'");
                return false;
            }
            var bundle = AchievementRewards.ConvertRewardsToDatas(tier.Rewards, tier.Points, withPhones: false);
            // The sign-up skin is the character the player already chose at registration.
            if (achievementSlug == AchievementsKeys.SignupAchievement) bundle.skin = null;
            var claimed = (await _achievements.Claim(achievementSlug)).IsSucceed();
            if (Ended) return claimed;
            if (!claimed)
            {
                ShowError();
                return false;
            }
            result = true;
            var balances = _delivery.Wallet is null ? default : (await _delivery.Wallet.UpdateCurrency()).Item2;
            if (Ended) return true;
            // Waits its turn in the modal queue like every other modal.
            LastModal = _delivery.Modals?.Create(bundle, balances);
            var total = await _achievements.GetTotalAchievementPoint(UserId);
            if (Ended) return true;
            if (total.IsSucceed())
                EventTracker.UpdateUserProperty(UserProperty.TotalAchievementPoints, (total.Result?.data ?? 0).ToString(CultureInfo.InvariantCulture));
            if ((!string.IsNullOrEmpty(bundle.mount) || !string.IsNullOrEmpty(bundle.pet)) && _delivery.Inventory is not null)
                _delivery.Inventory.RefreshAsync(CancellationToken.None, true).ContinueWith(_ => { }, TaskScheduler.Default).Forget();
            return true;
        }
        catch (Exception e)
        {
            // A wallet load cut short by the scene's end is no error.
            if (!Ended) Logger.LogError(e);
            return result;
        }
        finally
        {
            _running.Remove(achievementSlug);
        }
    }

    private void ShowError() => _delivery.Snacks?.Create(new NormalSnackData { Title = "", Body = ClaimRewardError });

    public void Dispose()
    {
        _life?.Cancel();
        _life?.Dispose();
        _subscription?.Dispose();
    }
}

/// <summary>
/// Claims the sign-up achievement by itself: a registered player with its tier still open sees it fill and gets it
/// two seconds later; a guest gets it as soon as its progress rises in this session.
/// </summary>
public sealed class RegisterRewardChecker : IInitializable, IDisposable
{
    public const double ClaimDelaySeconds = 2;

    private readonly Achievement.IManager _achievements;
    private readonly IProfileRepository _profiles;
    private readonly IFrameLoop _loop;
    private readonly SignalBus? _signals;
    private readonly IAuthenticatorRepository? _auth;
    private readonly IPublisher<CurrencyDisplay.UpdateWalletSignal>? _walletUpdate;
    private CancellationTokenSource? _life;
    private IDisposable? _subscription;

    [Inject]
    public RegisterRewardChecker(Achievement.IManager achievements, IProfileRepository profiles, IFrameLoop loop,
        [InjectOptional] SignalBus? signals = null, [InjectOptional] IAuthenticatorRepository? auth = null,
        [InjectOptional] IPublisher<CurrencyDisplay.UpdateWalletSignal>? walletUpdate = null)
    {
        _achievements = achievements;
        _profiles = profiles;
        _loop = loop;
        _signals = signals;
        _auth = auth;
        _walletUpdate = walletUpdate;
    }

    /// <summary>The registered player's start-up run, for tests to await.</summary>
    public Task? Checking { get; private set; }

    public void Initialize()
    {
        if (GetMultiplayerType.IsServer() || _signals is null) return;
        var account = _profiles.Account.CurrentValue;
        if (account is not null && Profile.Extensions.IsRegistered(account))
        {
            _life = new CancellationTokenSource();
            Checking = CheckRegistered(_life.Token);
        }
        else if (_signals.IsSignalDeclared<Achievement.Signals.AchievementsChanged>())
        {
            _subscription = _signals.Subscribe<Achievement.Signals.AchievementsChanged>(OnChanged);
        }
    }

    private async Task CheckRegistered(CancellationToken token)
    {
        try
        {
            while (!_achievements.HasInitialized()) await _loop.NextFrame(FrameTiming.Update, token);
            var id = _auth?.Session?.UserID ?? _profiles.Account.CurrentValue?.Id ?? "";
            var answer = await _achievements.GetUserData(id);
            var record = answer.IsSucceed() ? answer.Result?.data?.FirstOrDefault(r => r.Slug == AchievementsKeys.SignupAchievement) : null;
            if (record?.Tiers is not { } tiers || !tiers.Any(t => !t.IsClaimed)) return;
            _signals!.TryFire(new Achievement.Signals.AchievementsChanged([new UserAchievementDataChangeSet(
                new UserAchievementData { Slug = AchievementsKeys.SignupAchievement, Progress = 0, Tiers = tiers },
                new UserAchievementData { Slug = AchievementsKeys.SignupAchievement, Progress = 1, Tiers = tiers })]));
            await _loop.Delay(ClaimDelaySeconds, TimeKind.Scaled, FrameTiming.Update, token);
            _signals.TryFire(new Achievement.Signals.ClaimAchievementReward(AchievementsKeys.SignupAchievement));
        }
        catch (OperationCanceledException)
        {
            // The scene ended first.
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    private void OnChanged(Achievement.Signals.AchievementsChanged changed)
    {
        if (!changed.achievementData.Any(c => c.After.Slug == AchievementsKeys.SignupAchievement)) return;
        _signals!.TryFire(new Achievement.Signals.ClaimAchievementReward(AchievementsKeys.SignupAchievement));
        _signals.TryFire(new GameEvents.ReceivePhone());
        _walletUpdate?.Publish(new CurrencyDisplay.UpdateWalletSignal());
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _life?.Cancel();
        _life?.Dispose();
    }
}

/// <summary>A progress card for every published rise, unless the achievement is complete.</summary>
public sealed class NotificationManager : IInitializable, IDisposable
{
    private readonly Achievement.IManager _achievements;
    private readonly SignalBus? _signals;
    private readonly NotificationCard.Factory? _cards;
    private IDisposable? _subscription;

    [Inject]
    public NotificationManager(Achievement.IManager achievements, [InjectOptional] SignalBus? signals = null,
        [InjectOptional] NotificationCard.Factory? cards = null)
    {
        _achievements = achievements;
        _signals = signals;
        _cards = cards;
    }

    public List<NotificationCard> Cards { get; } = [];

    public void Initialize()
    {
        if (_signals?.IsSignalDeclared<Achievement.Signals.AchievementsChanged>() == true)
            _subscription = _signals.Subscribe<Achievement.Signals.AchievementsChanged>(OnChanged);
    }

    private void OnChanged(Achievement.Signals.AchievementsChanged changed)
    {
        try
        {
            foreach (var set in changed.achievementData)
            {
                var achievement = _achievements.GetConfig()?.achivmentDatas.FirstOrDefault(a => a.Slug == set.After.Slug)
                    ?? throw new InvalidOperationException("'" + set.After.Slug + "' is not in the achievement catalogue");
                var claimed = set.After.Tiers?.Count(t => t.IsClaimed) ?? 0;
                if (achievement.Tiers.Count != claimed && _cards is not null) Cards.Add(_cards.Create(set));
            }
        }
        catch (Exception e)
        {
            Logger.LogError(e);
        }
    }

    public void Dispose() => _subscription?.Dispose();
}

/// <summary>The whole achievement feature: the manager, its push tracker, the progress cards and the claims.</summary>
public sealed class AchievementInstaller : Platform.Core.DI.Installer
{
    public override void InstallBindings()
    {
        Container.BindInterfacesTo<Achievement.Manager>().AsSingle();
        Container.BindInterfacesAndSelfTo<Achievement.Tracker>().AsSingle();
        Container.BindInterfacesAndSelfTo<NotificationManager>().AsSingle();
        Container.DeclareSignal<Achievement.Signals.AchievementsChanged>().MissingSubscriber = MissingSubscriberBehavior.Ignore;
        Container.Bind<AchievementRewards>().AsSingle();
        Container.DeclareSignal<Achievement.Signals.ClaimAchievementReward>().MissingSubscriber = MissingSubscriberBehavior.Ignore;
        Container.BindInterfacesAndSelfTo<ClaimRewardManager>().AsSingle();
        Container.Bind(typeof(RegisterRewardChecker), typeof(IInitializable), typeof(IDisposable)).To<RegisterRewardChecker>().AsSingle();
    }
}
