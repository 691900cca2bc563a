using Platform.Core.Broker;
using Platform.Core.Hosting;
using Platform.UI.Tweens;

#pragma warning disable IDE1006 // member names the display's contract gives

namespace Game.Shop;

/// <summary>
/// The gem and coin counters. A fall shows at once; a rise waits until the granting screen says its reward was shown
/// (<see cref="UpdateWalletSignal"/>) or at most <see cref="HoldSeconds"/> seconds, checked once per frame.
/// </summary>
public partial class CurrencyDisplay : Behaviour
{
    /// <summary>Published on the in-process broker after a reward is shown; the display then shows the pending balance.</summary>
    public readonly record struct UpdateWalletSignal;

    public const double HoldSeconds = 8;

    public bool openShopOnClick = true;
    public AmountChanger? coinChanger, gemChanger;
    public PlusHandler? coinPlusHandler;
    [InjectOptional] public ShopButton? shopButton;
    [InjectOptional] public WalletVM? walletVm;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public ISubscriber<UpdateWalletSignal>? updateWalletSignal;
    [InjectOptional] public Platform.Core.Roles.ProgramRole? role;
    public bool isFirstChange = true;
    public bool requestToAppliedIncreaseAmount;
    public CancellationTokenSource? ct;

    private readonly List<IDisposable> _subscriptions = [];

    /// <summary>The running hold of a rise, for callers that wait on it.</summary>
    public Task? Hold { get; private set; }

    /// <summary>Declares the message on the container's broker, once; nothing when the container has no broker.</summary>
    public static void DeclareMessages(DiContainer container)
    {
        if (container.HasBinding<IPublisher<UpdateWalletSignal>>() || container.TryResolve<MessageBroker>() is not { } broker) return;
        BrokerInstaller.BindMessageBroker<UpdateWalletSignal>(new ContainerBrokerBindings(container), broker);
    }

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer(role)) return;
        coinPlusHandler?.HandlePlus(openShopOnClick);
        var bus = signalBus;
        UISystem.Get(World).Tweens.DelayedCall(0.1f, () => bus?.TryFire(new GameEvents.OnCurrenciesGetComplete()), TimeKind.Unscaled).SetLink(this);
        if (walletVm is not null) _subscriptions.Add(walletVm.Wallet.Subscribe(OnWallet));
        if (updateWalletSignal is not null) _subscriptions.Add(updateWalletSignal.Subscribe(_ => requestToAppliedIncreaseAmount = true));
    }

    protected override void OnDestroy()
    {
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        ct?.Cancel();
        ct?.Dispose();
        ct = null;
    }

    public void CurrencyClicked_Coin()
    {
        if (!openShopOnClick) return;
        shopButton?.CreateShop(ShopOpenSource.Coin_Btn, ShopInitialMode.Category, Category.Coins, "");
        signalBus?.TryFire(new GameEvents.OnCurrencyOpensShop());
    }

    void OnWallet(WalletData? wallet)
    {
        if (wallet is null || IsDestroyed) return;
        if (isFirstChange || wallet.isInitial)
        {
            isFirstChange = false;
            coinChanger?.SetInitialAmount(wallet.currencies.coins);
            gemChanger?.SetInitialAmount(wallet.currencies.gems);
            return;
        }
        if ((gemChanger is not null && wallet.currencies.gems < gemChanger.GetCurrentAmount()) ||
            (coinChanger is not null && wallet.currencies.coins < coinChanger.GetCurrentAmount()))
        {
            Apply(wallet);
            return;
        }
        ct?.Cancel();
        ct?.Dispose();
        ct = new CancellationTokenSource();
        Hold = HoldIncrease(ct.Token);
    }

    void Apply(WalletData wallet)
    {
        coinChanger?.ChangeAmount(wallet.currencies.coins);
        gemChanger?.ChangeAmount(wallet.currencies.gems);
    }

    async Task HoldIncrease(CancellationToken token)
    {
        var loop = World.Loop;
        var until = loop.Clock.UnscaledTime + HoldSeconds;
        // Checked once per frame: the message, the limit on the loop's clock, or a newer rise ends the wait.
        while (!requestToAppliedIncreaseAmount && !token.IsCancellationRequested && loop.Clock.UnscaledTime < until)
            await loop.NextFrame();
        if (IsDestroyed) return;
        requestToAppliedIncreaseAmount = false;
        if (walletVm?.Wallet.CurrentValue is { } current) Apply(current);
    }
}

/// <summary>
/// One animated counter: the amount, a colour flash that fades to white and, on the newest counter of its kind,
/// a "+ n" tooltip and flying icons for a rise.
/// </summary>
public sealed class AmountChanger : Behaviour
{
    public const float ChangeDuration = 0.75f;

    /// <summary>The newest live counter of each kind: only it spawns the tooltip and the icons.</summary>
    public static readonly Dictionary<RewardWheel.Item, AmountChanger> MostRecentInstances = [];
    private static readonly List<AmountChanger> Live = [];

    public RewardWheel.Item currencyType;
    public Label? target;
    public Label? secondaryTarget;
    public Color increaseColor = new(0.3f, 0.9f, 0.4f, 1f);
    public Color decreaseColor = new(0.95f, 0.3f, 0.3f, 1f);
    public RectTransform? toolTipTransform;
    public Label? toolTipText;
    public Transform? iconTransform;
    [InjectOptional] public ICollectIcons? collectIcons;
    [InjectOptional] public LoggerCore? log;
    public int currentAmount;
    public Color preChangeColor;
    public readonly List<TweenHandle> tweens = [];

    /// <summary>Icons spawned by the last rise (0 when this counter was not the newest).</summary>
    public int LastIcons { get; private set; }

    // On its first frame, when the template has set its kind.
    protected override void Start()
    {
        MostRecentInstances[currencyType] = this;
        Live.Add(this);
    }

    protected override void OnDestroy()
    {
        foreach (var t in tweens) t.Kill();
        tweens.Clear();
        Live.Remove(this);
        // The newest counter still alive takes over, so a closed shop window does not silence the HUD.
        if (MostRecentInstances.TryGetValue(currencyType, out var held) && held == this)
        {
            var next = Live.LastOrDefault(c => c.currencyType == currencyType && !c.IsDestroyed);
            if (next is not null) MostRecentInstances[currencyType] = next;
            else MostRecentInstances.Remove(currencyType);
        }
    }

    public void SetInitialAmount(int amount)
    {
        currentAmount = amount;
        if (target is not null) target.Text = amount.ToString(CultureInfo.InvariantCulture);
        // The overlay that carries the flash shows the same amount.
        if (secondaryTarget is not null) secondaryTarget.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public int GetCurrentAmount() => currentAmount;

    /// <summary>Icons for a rise of <paramref name="difference"/>: a tenth, rounded up, kept within 2 to 10.</summary>
    public static int IconCount(int difference) => Math.Clamp((int)MathF.Ceiling(difference / 10f), 2, 10);

    public void ChangeAmount(int amount)
    {
        if (amount == currentAmount) return;
        LastIcons = 0;
        Color flash;
        if (amount > currentAmount)
        {
            flash = increaseColor;
            if (MostRecentInstances.TryGetValue(currencyType, out var newest) && newest == this)
            {
                var added = amount - currentAmount;
                ShowToolTip(added);
                LastIcons = IconCount(added);
                if (iconTransform is not null) collectIcons?.Fly(currencyType, iconTransform, LastIcons);
            }
        }
        else flash = decreaseColor;
        if (secondaryTarget is null)
        {
            if (target is null) return;
            try
            {
                for (var i = 0; i < target.Transform.ChildCount && secondaryTarget is null; i++)
                    secondaryTarget = target.Transform.GetChild(i).GameObject.GetComponent<Label>();
            }
            catch (Exception e)
            {
                (log ?? Logger.Shared).LogError(e);
                return;
            }
        }
        if (target is null || secondaryTarget is null) return;
        foreach (var t in tweens) t.Complete();
        tweens.Clear();
        target.Text = amount.ToString(CultureInfo.InvariantCulture);
        currentAmount = amount;
        secondaryTarget.Text = target.Text;
        preChangeColor = flash;
        secondaryTarget.Color = flash;
        tweens.Add(secondaryTarget.DOColor(new Color(1, 1, 1, 1), ChangeDuration).SetLink(this));
    }

    public void ShowToolTip(int added)
    {
        if (toolTipTransform is null) return;
        if (toolTipText is not null) toolTipText.Text = "+ " + added.ToString(CultureInfo.InvariantCulture);
        tweens.Add(toolTipTransform.DOScale(new System.Numerics.Vector3(1, 1, 1), 0.3f).SetLink(this));
        var tip = toolTipTransform;
        UISystem.Get(World).Tweens.DelayedCall(0.45f, () =>
        {
            if (!IsDestroyed && !tip.IsDestroyed) tweens.Add(tip.DOScale(new System.Numerics.Vector3(0, 0, 0), 0.3f).SetLink(this));
        }, TimeKind.Unscaled).SetLink(this);
    }
}

/// <summary>The plus badge of a counter.</summary>
public sealed class PlusHandler : Behaviour
{
    public GameObject? backGround, foreGround, plusSign;

    public void HandlePlus(bool show)
    {
        backGround?.SetActive(show);
        foreGround?.SetActive(show);
        plusSign?.SetActive(show);
    }
}
