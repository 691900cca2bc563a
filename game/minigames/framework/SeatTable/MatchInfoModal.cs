using Game.Shop;

#pragma warning disable IDE1006 // field names as the modal's template gives them

namespace Game.Minigames.Framework;

/// <summary>
/// What the waiting player is told: the entry fee, the prize for each head count and that the fee goes when the match
/// starts. A queued modal, made by its factory; the currency value 2 (none) shows no icon.
/// </summary>
public sealed class MatchInfoModal : Game.UI.Modal
{
    public const string Header = "شرایط بازی ";
    public const string EntryText = "هزینه بازی";
    public const string RewardText = "جایزه بازی {0}نفره";
    public const string WarningStart = "به محض شروع بازی ";
    public const string WarningEnd = " از حسابت کسر خواهد شد!";
    public const string CoinName = "سکه";
    public const string GemName = "الماس";

    /// <summary>The currency value that shows no icon.</summary>
    public const CurrencyType NoCurrency = (CurrencyType)2;

    public sealed record Data(string GameName, int EntryPrice, CurrencyType CurrencyType, Data.Reward[] Rewards)
    {
        public sealed record Reward(int Prize, CurrencyType CurrencyType, int NumberOfPlayer);
    }

    public Data? data;
    public Label? headerText;
    public Label? warningText;
    public RectTransform? content;
    public GameObject? divider;
    public UISprite? coinSprite;
    public UISprite? gemSprite;
    [InjectOptional] public MatchInfoModalCard.Factory? cardFactory;

    /// <summary>The cards in the order they were made (fee first), for tests.</summary>
    public List<MatchInfoModalCard> Cards { get; } = [];

    protected override void Start()
    {
        if (data is { } d)
        {
            if (headerText is not null) headerText.Text = Header + d.GameName;
            AddCard(CurrencySprite(d.CurrencyType), d.EntryPrice, EntryText);
            // The modal shows one divider: the template's own, moved between the fee and the prizes.
            if (divider is not null && content is not null)
            {
                divider.Transform.SetParent(content.Transform, false);
                divider.Transform.SetAsLastSibling();
                divider.SetActive(true);
            }
            foreach (var reward in d.Rewards)
                AddCard(CurrencySprite(reward.CurrencyType), reward.Prize, string.Format(CultureInfo.InvariantCulture, RewardText, reward.NumberOfPlayer));
            Platform.UI.Layout.Extensions.RebuildLayout(content);
            if (warningText is not null) warningText.Text = Warning(d.CurrencyType);
        }
        base.Start();
    }

    public static string Warning(CurrencyType currency) => WarningStart + (currency == CurrencyType.Coin ? CoinName : GemName) + WarningEnd;

    /// <summary>Coin and gem sprites; none for the value 2; any other value is an error.</summary>
    public UISprite? CurrencySprite(CurrencyType currency) => currency switch
    {
        CurrencyType.Coin => coinSprite,
        CurrencyType.Gem => gemSprite,
        NoCurrency => null,
        _ => throw new ArgumentOutOfRangeException(nameof(currency), currency, "No such currency."),
    };

    private void AddCard(UISprite? icon, int price, string text)
    {
        if (cardFactory is null) return;
        var card = cardFactory.Create(icon, price, text);
        if (content is not null) card.Transform.SetParent(content.Transform, false);
        Cards.Add(card);
    }

    public void Close() => Destroy();

    public sealed class Factory : PlaceholderFactory<Data, MatchInfoModal>;
}

/// <summary>One line of the match-info modal: an amount, its text and its currency icon.</summary>
public sealed class MatchInfoModalCard : Platform.Engine.Scene.Behaviour
{
    public int price;
    public string text = "";
    public UISprite? currencyIcon;
    public Label? priceText;
    public Label? textObject;
    public Image? currencyIconImage;

    protected override void Start()
    {
        if (priceText is not null) priceText.Text = price.ToString(CultureInfo.InvariantCulture);
        if (textObject is not null) textObject.Text = text;
        if (currencyIconImage is not null)
        {
            currencyIconImage.Sprite = currencyIcon;
            currencyIconImage.GameObject.SetActive(currencyIcon is not null);
        }
    }

    public sealed class Factory : PlaceholderFactory<UISprite?, int, string, MatchInfoModalCard>;
}

public static partial class MatchMaker
{
    /// <summary>The not-enough modal's own currency order, opposite to <see cref="CurrencyType"/>.</summary>
    public enum Currency
    {
        Coin = 0,
        Gem = 1,
    }

    public sealed record Data(string TextBody, Currency CurrencyType, string Reason);

    /// <summary>The shortfall notice with its shop button.</summary>
    public sealed class Modal : Game.UI.Modal
    {
        public const string BuyCoins = "خرید سکه";
        public const string BuyGems = "خرید الماس";

        public Data? data;
        public Label? body;
        public Label? buy;
        public Platform.UI.Widgets.Button? buyButton;
        [InjectOptional] public ShopButton? shop;

        protected override void Start()
        {
            if (data is { } d)
            {
                if (body is not null) body.Text = d.TextBody;
                if (buy is not null) buy.Text = d.CurrencyType == Currency.Gem ? BuyGems : BuyCoins;
            }
            buyButton?.OnClick.AddListener(Buy);
            base.Start();
        }

        /// <summary>Opens the shop at the missing currency, then closes.</summary>
        public void Buy()
        {
            var category = data?.CurrencyType == Currency.Gem ? Game.Shop.Data.Category.Gems : Game.Shop.Data.Category.Coins;
            shop?.CreateShop(ShopOpenSource.MiniGame, ShopInitialMode.Category, category, "");
            Close();
        }

        public void Close() => Destroy();

        public sealed class Factory : PlaceholderFactory<Data, Modal>;
    }
}
