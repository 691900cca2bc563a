/*
 * Lets a challenger choose a currency and a stake, then either runs the caller's confirm action or
 * offers to sell the missing currency. The caller passes its actions through SetAction; OnEnable
 * reads the bet settings once, and Start puts the slider on its first step. From then on each
 * slider change recomputes bet and its labels, and OnConfirm computes bet once more, compares it
 * with the wallet and ends in onConfirm or a buy modal. The chosen currency and bet stay in
 * fields, where GetPlayersBet reads them.
 */
using Game.Backend.RemoteConfig;
using Game.Shop;

namespace Game.Minigames.Framework;

/// <summary>
/// The challenger's stake inside the player action modal: step one picks the currency, step two the stake on a slider
/// of whole bet steps, with the prize and the fee line. A stake the wallet does not cover opens the buy modal instead.
/// </summary>
public class BetPanel : Behaviour
{
    public const string FeeInfoStart = "با شروع بازی، مبلغ از هر دو طرف کم و ";
    public const string FeeInfoEnd = "%به برنده پرداخت می\u200cشود.";
    /// <summary>
    /// The placeholder takes gameName, so a game named "abc" gives "bet_abc_request" as the source
    /// handed to the buy modal.
    /// </summary>
    public const string RequestSource = "bet_{0}_request";

#pragma warning disable IDE1006 // the panel's own names
    public GameObject? stepOneContainer;
    public Button? stepOneButton;
    public List<Image> rewardImages = [];
    public Sprite? coinSprite;
    public Sprite? gemSprite;
    public GameObject? stepTwoContainer;
    public Slider? slider;
    public Label? betAmount;
    public Label? rewardAmount;
    public Label? feeInfo;
    public Transform? buttonTransform;

    public uint bet;
    public CurrencyType selectedCurrencyType = CurrencyType.Gem;
    public BetRemoteConfigData betRemoteConfigData = BetRemoteConfigData.Off;
    public string gameName = "";
#pragma warning restore IDE1006

    private Action? onConfirm;
    private Action? close;
    private bool configRead;
    private BuyCoinModal.Factory? buyCoin;
    private BuyGemModal.Factory? buyGem;
    private OrmundManager? remoteConfig;
    private Wallet? wallet;
    private LoggerCore log = Logger.Shared;

    /// <summary>
    /// Each dependency may be absent: without a config the bets read as off, without a wallet the
    /// balance check is skipped, without a buy factory no modal opens, and without a logger the
    /// shared one stays.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] BuyCoinModal.Factory? coins, [InjectOptional] BuyGemModal.Factory? gems,
        [InjectOptional] OrmundManager? config, [InjectOptional] Wallet? wallets, [InjectOptional] LoggerCore? logger)
    {
        buyCoin = coins;
        buyGem = gems;
        remoteConfig = config;
        wallet = wallets;
        if (logger is not null) log = logger;
    }

    /// <summary>The fee line's percentage: what the winner keeps of the pot, halves to even.</summary>
    public static int PrizePercent(float fee) => (int)MathF.Round(100f - fee * 100f, MidpointRounding.ToEven);

    protected override void OnEnable()
    {
        // Later activations keep the settings and slider range from the first one, so slider and
        // feeInfo must be assigned before the panel is first enabled.
        if (configRead) return;
        configRead = true;
        betRemoteConfigData = BetRemoteConfigData.Read(remoteConfig, log);
        if (slider is not null)
        {
            slider.WholeNumbers = true;
            // Starting at one keeps a zero stake off the slider; MaxSteps is at least one, so the
            // range can't turn upside down.
            slider.MinValue = 1;
            slider.MaxValue = betRemoteConfigData.MaxSteps;
        }
        // A fee of 0.1 shows as 90, between the two halves of the sentence.
        if (feeInfo is not null)
            feeInfo.Text = FeeInfoStart + PrizePercent(betRemoteConfigData.Fee).ToString(CultureInfo.InvariantCulture) + FeeInfoEnd;
    }

    protected override void Start()
    {
        slider?.OnValueChanged.AddListener(_ => OnSliderValueChange());
        // Setting the value without notice doesn't reach the listener, hence the direct call after
        // it that fills the labels.
        slider?.SetValueWithoutNotify(1);
        OnSliderValueChange();
    }

    public void SetAction(Action gameAction, Action closeAction, string game)
    {
        onConfirm = gameAction;
        close = closeAction;
        gameName = game;
    }

    public (CurrencyType Currency, uint Bet) GetPlayersBet() => (selectedCurrencyType, bet);

    /// <summary>
    /// Whole steps times the step amount: step 3 of 50 gives 150. A missing slider counts as one
    /// step, and a negative value as none.
    /// </summary>
    private uint SliderBet() => unchecked(betRemoteConfigData.BetStepAmount * (uint)Math.Max(0, Math.Truncate(slider?.Value ?? 1)));

    public void OnSliderValueChange()
    {
        bet = SliderBet();
        if (betAmount is not null) betAmount.Text = bet.ToString(CultureInfo.InvariantCulture);
        // A bet of 150 with a fee of 0.1 makes a pot of 300 and shows 270.
        if (rewardAmount is not null)
            rewardAmount.Text = BetRemoteConfigData.Prize(bet, betRemoteConfigData.Fee).ToString(CultureInfo.InvariantCulture);
    }

    public void OnSelectRewardType(string rewardType)
    {
        CurrencyType currency;
        if (rewardType == "gem") currency = CurrencyType.Gem;
        else if (rewardType == "coin") currency = CurrencyType.Coin;
        else return;
        selectedCurrencyType = currency;
        if (stepOneButton is not null) stepOneButton.Interactable = true;
        var sprite = currency == CurrencyType.Coin ? coinSprite : gemSprite;
        foreach (var image in rewardImages) image.Sprite = sprite;
    }

    public void OnClickNext()
    {
        stepOneContainer?.SetActive(false);
        stepTwoContainer?.SetActive(true);
    }

    public void OnClickBack()
    {
        stepTwoContainer?.SetActive(false);
        stepOneContainer?.SetActive(true);
    }

    public void OnConfirm()
    {
        // Taken from the slider again, so onConfirm finds the stake that the slider shows now.
        bet = SliderBet();
        if (wallet is not null)
        {
            var held = wallet.GetCurrencies();
            var have = selectedCurrencyType == CurrencyType.Coin ? held.coins : held.gems;
            if (have < bet)
            {
                // Holding 40 against a bet of 150 asks for 110. A negative balance counts as zero,
                // and the result is capped to fit an int.
                var missing = (int)Math.Min(int.MaxValue, bet - (uint)Math.Max(0, have));
                var source = string.Format(CultureInfo.InvariantCulture, RequestSource, gameName);
                try
                {
                    if (selectedCurrencyType == CurrencyType.Coin)
                    {
                        if (buyCoin?.Create(missing, source, null) is { } modal)
                        {
                            modal.OnClickOnBuy += () => close?.Invoke();
                            modal.Transform.SetParent(buttonTransform, false);
                        }
                    }
                    else if (buyGem?.Create(missing, source, null) is { } gemModal)
                    {
                        gemModal.OnClickOnBuy += () => close?.Invoke();
                        _ = ReparentLater(gemModal);
                    }
                }
                catch (Exception e) { log.LogError(e); }
                // Reached even when no modal could be created or creating it failed, so an
                // uncovered stake doesn't reach onConfirm.
                return;
            }
        }
        onConfirm?.Invoke();
    }

    /// <summary>Confirms without the balance check.</summary>
    public void MatchConfirmed() => onConfirm?.Invoke();

    public void ClosePanel() => GameObject.SetActive(false);

    // The gem modal lays itself out over its first frames; moved at once it keeps the offsets of its old parent.
    private async Task ReparentLater(Component modal)
    {
        try
        {
            await World.Loop.DelayFrames(2, cancellation: LifetimeToken);
            // The modal may have been closed during the wait.
            if (modal.IsDestroyed) return;
            modal.Transform.LocalPosition = Vector3.Zero;
            modal.Transform.SetParent(buttonTransform, false);
            modal.Transform.LocalScale = Vector3.One;
            modal.Transform.LocalPosition = Vector3.Zero;
            // Layout in the frames after the move can shift the modal again, so its position is
            // zeroed a second time.
            await World.Loop.DelayFrames(2, cancellation: LifetimeToken);
            if (!modal.IsDestroyed) modal.Transform.LocalPosition = Vector3.Zero;
        }
        catch (OperationCanceledException) { }
    }
}
