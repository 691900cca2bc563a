/*
 * Shows a mini-game challenge and turns the press of a button into one outcome. Setup stores the
 * data, fills the labels and hooks the buttons, so it must run before either button can act.
 * Accept and Reject share the done flag, which lets a single final answer through. A final answer
 * destroys the panel, updates the player state and calls the matching callback; a shortfall in the
 * wallet leaves the flag clear.
 */
using Game.Backend.RemoteConfig;
using Game.Shop;
using State = Game.Minigames.Framework.MiniGames.GameState.State;

namespace Game.Minigames.Framework;

/// <summary>
/// The challenged player's answer panel: the request's title, for a bet the stake and the prize, accept and reject.
/// An accept of a bet the wallet does not cover opens the buy modal instead and keeps the panel.
/// </summary>
public class RequestPanel : Platform.Engine.Scene.Behaviour
{
    /// <summary>
    /// Filled with the data's gameName to tell a buy modal where it was opened from: "X" gives
    /// "bet_X_game_accept".
    /// </summary>
    public const string AcceptSource = "bet_{0}_game_accept";

#pragma warning disable IDE1006 // the panel data's and the view's own names
    public sealed class RequestPanelData
    {
        public Action? OnAccept { get; set; }
        public Action? OnReject { get; set; }
        public string AcceptButtonText { get; set; } = "";
        public string RejectButtonText { get; set; } = "";
        public string Title { get; set; } = "";
        /// <summary>
        /// Counted in CurrencyType; 0 marks a free request, which hides the cost block and skips
        /// the wallet check.
        /// </summary>
        public uint Cost { get; set; }
        public CurrencyType CurrencyType { get; set; }
        public string gameName { get; set; } = "";
    }

    public sealed class Factory : PlaceholderFactory<RequestPanelData, RequestPanel>;

    public Button? acceptButton;
    public Button? rejectButton;
    public Label? titleText;
    public Label? acceptText;
    public Label? rejectText;
    public Platform.Engine.Scene.GameObject? costParent;
    public Label? costText;
    public Label? rewardText;
    public Image? costIcon;
    public Image? rewardIcon;
    public Sprite? coinSprite;
    public Sprite? gemSprite;
    public Platform.Engine.Scene.Transform? buyCoinTransform;
#pragma warning restore IDE1006

    private Wallet? wallet;
    private BuyCoinModal.Factory? buyCoin;
    private BuyGemModal.Factory? buyGem;
    private OrmundManager? remoteConfig;
    private MiniGames.GameState? gameState;
    private LoggerCore log = Logger.Shared;
    private bool done;

    /// <summary>
    /// Each dependency may be absent: with no wallet the balance comparison is skipped, with no
    /// modal factory a shortfall opens nothing, and with no logger the shared one stays.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] Wallet? wallets, [InjectOptional] BuyCoinModal.Factory? coins, [InjectOptional] BuyGemModal.Factory? gems,
        [InjectOptional] OrmundManager? config, [InjectOptional] MiniGames.GameState? state, [InjectOptional] LoggerCore? logger)
    {
        wallet = wallets;
        buyCoin = coins;
        buyGem = gems;
        remoteConfig = config;
        gameState = state;
        if (logger is not null) log = logger;
    }

    /// <summary>What the panel was made with.</summary>
    public RequestPanelData? Data { get; private set; }

    /// <summary>The prize shown for a bet.</summary>
    public int Prize { get; private set; }

    /// <summary>
    /// Call once per panel: each call adds the click listeners again, and a second set would run
    /// Accept twice per press, opening two modals on a shortfall.
    /// </summary>
    public virtual void Setup(RequestPanelData data)
    {
        Data = data;
        if (titleText is not null) titleText.Text = data.Title;
        if (acceptText is not null) acceptText.Text = data.AcceptButtonText;
        if (rejectText is not null) rejectText.Text = data.RejectButtonText;
        costParent?.SetActive(data.Cost != 0);
        if (data.Cost != 0)
        {
            // Derived from the stake and the configured fee; a free request skips this branch, so
            // Prize stays 0.
            Prize = BetRemoteConfigData.Prize(data.Cost, BetRemoteConfigData.Read(remoteConfig, log).Fee);
            if (costText is not null) costText.Text = data.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (rewardText is not null) rewardText.Text = Prize.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var icon = data.CurrencyType == CurrencyType.Coin ? coinSprite : gemSprite;
            if (costIcon is not null) costIcon.Sprite = icon;
            if (rewardIcon is not null) rewardIcon.Sprite = icon;
        }
        acceptButton?.OnClick.AddListener(Accept);
        rejectButton?.OnClick.AddListener(Reject);
    }

    public void Reject()
    {
        if (done || Data is null) return;
        done = true;
        MiniGameEventSender.OnReject(Data.gameName, Data.Cost);
        Destroy(GameObject);
        // Set before the callback, so code in OnReject that reads the state finds Free.
        if (gameState is not null) gameState.playerState = State.Free;
        Data.OnReject?.Invoke();
    }

    public void Accept()
    {
        if (done || Data is null) return;
        if (Data.Cost != 0 && wallet is not null)
        {
            var held = wallet.GetCurrencies();
            var have = Data.CurrencyType == CurrencyType.Coin ? held.coins : held.gems;
            if (have < Data.Cost)
            {
                var source = string.Format(System.Globalization.CultureInfo.InvariantCulture, AcceptSource, Data.gameName);
                // The shortfall, not the price: a cost of 100 with 30 held asks for 70. A negative
                // balance counts as 0, so the cast to uint cannot wrap, and the cap keeps a huge
                // stake within int.
                var missing = (int)Math.Min(int.MaxValue, Data.Cost - (uint)Math.Max(0, have));
                try
                {
                    Platform.Engine.Scene.Component? modal = Data.CurrencyType == CurrencyType.Coin
                        ? buyCoin?.Create(missing, source, null) : buyGem?.Create(missing, source, null);
                    modal?.Transform.SetParent(buyCoinTransform, false);
                }
                catch (Exception e) { log.LogError(e); }
                // done is still false here, so the player can buy and press accept again; the
                // wallet is then read afresh.
                return;
            }
        }
        done = true;
        // Runs while the panel still exists and before the state turns to InGame.
        Data.OnAccept?.Invoke();
        if (gameState is not null) gameState.playerState = State.InGame;
        Destroy(GameObject);
    }
}
