/*
 * Runs the subscription shop page, the line about the active subscription and the ways the page is
 * opened. The page subscribes to the view model's items in Start and then requests a fetch; each
 * state that arrives goes through OnShopItemsChanged, which switches the page's elements and
 * builds the cards. Button, ShopDisplay and SubscriptionPrompt open the page through its factory,
 * each with its own open source, which the page reports when it is injected.
 * ActiveSubscriptionView listens to another stream of the view model and composes its text from
 * the asset. Both subscriptions end in OnDestroy.
 */
using Game.Shop;
using System.ComponentModel;
using Game.Shop.Data;
using Game.Telemetry;
using Game.Telemetry.Behaviour;

#pragma warning disable IDE1006 // member names the page's contract gives

namespace Game.Screens.Shop;

public static partial class SubscriptionScreen
{
    public static partial class View
    {
        public sealed class ShopPage : Subscription.View.ShopPage
        {
            [Inject] public Subscription.View.ShopData? shopData;
            [Inject] public ISubscriptionShopVM? viewModel;
            [InjectOptional] public Subscription.View.Card.Factory? cardFactory;
            [InjectOptional] public ShopUsageData? shopUsageData;

            // Template elements.
            public RectTransform? cardContainer;
            public GameObject? cardState;
            public GameObject? loadingIndicator;
            public GameObject? errorState;
            public GameObject? emptyState;

            /// <summary>
            /// Holds the cards of the last successful fetch; ClearCards destroys and empties them
            /// before the next set is built.
            /// </summary>
            public readonly List<Subscription.View.Card> activeCards = [];

            private IDisposable? itemsSubscription;
            /// <summary>
            /// Set by the first Close, so that a second click does not destroy the page twice.
            /// </summary>
            private bool closed;

            /// <summary>
            /// Runs during injection, so the open event is sent before any fetch; without opening
            /// data the source counts as HUD.
            /// </summary>
            [Inject]
            public void OnCreated() => shopUsageData?.SendShopOpenEvent(shopData?.Source ?? ShopOpenSource.HUD);

            protected override void Start()
            {
                base.Start();
                if (viewModel is null) return;
                // The value current at subscription is an earlier page's: this page reacts to what comes next.
                itemsSubscription = viewModel.ShopItems.Skip(1).Subscribe(OnShopItemsChanged);
                // Requested only after subscribing, so that even an answer published at once
                // reaches OnShopItemsChanged.
                viewModel.RequestDataFetch();
            }

            /// <summary>
            /// Ends the subscription, because the view model can outlive the page and would go on
            /// calling it. The close event is sent here and not in Close, so it also covers a page
            /// destroyed by other means.
            /// </summary>
            protected override void OnDestroy()
            {
                itemsSubscription?.Dispose();
                itemsSubscription = null;
                shopUsageData?.SendShopCloseEvent();
            }

            public void Retry() => viewModel?.RequestDataFetch();

            public void Close()
            {
                if (closed) return;
                closed = true;
                // With a page manager the inherited Destroy takes the page down; without one the
                // game object is destroyed directly, unless that has already happened.
                if (pageManager is not null) Destroy();
                else if (!IsDestroyed) EngineObject.Destroy(GameObject);
            }

            /// <summary>
            /// Maps one fetch state to the visible elements. Each case touches only the elements it
            /// names, so whatever it leaves out keeps the visibility an earlier state gave it; keep
            /// this in mind when adding a state or an element.
            /// </summary>
            public void OnShopItemsChanged(Subscription.ItemData data)
            {
                if (IsDestroyed) return;
                // Set before the switch, so every state other than Fetching turns the indicator
                // off, Failed included.
                loadingIndicator?.SetActive(data.state == Subscription.DataState.Fetching);
                switch (data.state)
                {
                    case Subscription.DataState.NotInitialized:
                        break;
                    case Subscription.DataState.Fetching:
                        errorState?.SetActive(false);
                        cardState?.SetActive(false);
                        break;
                    // Needs a list with at least one product; a successful fetch with a null or
                    // empty list falls to the next Successful case, so the order of the two
                    // matters.
                    case Subscription.DataState.Successful when data.products is { Count: > 0 } products:
                        // The old cards go first, otherwise a retry or a later fetch would add a
                        // second set beside them.
                        ClearCards();
                        foreach (var product in products)
                        {
                            // Leaves only the loop, not the switch: without a factory no card is
                            // built, but the card row is still shown.
                            if (cardFactory is null) break;
                            var card = cardFactory.Create(product);
                            // Keeps the card's local placement and scale, so the container's
                            // layout decides where it stands.
                            card.Transform.SetParent(cardContainer?.Transform, worldPositionStays: false);
                            activeCards.Add(card);
                        }
                        cardState?.SetActive(true);
                        break;
                    case Subscription.DataState.Successful:
                        emptyState?.SetActive(true);
                        cardState?.SetActive(false);
                        break;
                    case Subscription.DataState.Failed:
                        errorState?.SetActive(true);
                        break;
                    default:
                        throw new ArgumentOutOfRangeException(nameof(data), data.state, "not a subscription fetch state");
                }
            }

            private void ClearCards()
            {
                // A card may already have been destroyed elsewhere, so only live ones are
                // destroyed; the list is emptied either way.
                foreach (var card in activeCards)
                    if (!card.IsDestroyed) EngineObject.Destroy(card.GameObject);
                activeCards.Clear();
            }
        }

        /// <summary>The shop window's subscription entry.</summary>
        public sealed class Button : ShopEntryButton
        {
            [InjectOptional] public ShopPage.Factory? factory;

            public override Category GetCategory() => Category.Subscription;

            /// <summary>
            /// The entry is offered only where the page factory is bound, since Click could open
            /// nothing without it.
            /// </summary>
            protected override void Start() => Offer(factory is not null, Click);

            public void Click() => factory?.Create(new Subscription.View.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Main_Shop_Shortcut));
        }

        /// <summary>A subscription display whose button opens the page.</summary>
        public sealed class ShopDisplay : Behaviour
        {
            [InjectOptional] public ShopPage.Factory? factory;

            public void OnButtonClick() => factory?.Create(new Subscription.View.ShopData(ShopPageSelection.DefaultInitialData, ShopOpenSource.Sub_Btn));
        }

        /// <summary>A small card that only shows a text.</summary>
        public sealed class FeatureCard : Behaviour
        {
            /// <summary>
            /// Filled by type from the string passed at injection, and copied to the label in
            /// Start, which therefore has to run after injection.
            /// </summary>
            [Inject] public string text = "";
            public Label? label;

            protected override void Start()
            {
                if (label is not null) label.Text = text;
            }

            public sealed class Factory : PlaceholderFactory<string, FeatureCard>;
        }
    }

    /// <summary>The "sub_open" event of the subscription prompt, named by the feature that asked.</summary>
    public sealed class EventHelper([InjectOptional] BehaviouralDataService? behaviouralDataService = null)
    {
        /// <summary>
        /// Gives the source name sent with the event. A source without an arm here throws, so a new
        /// member of the enum needs its own name before a prompt can report it.
        /// </summary>
        public static string SourceName(BuySubscriptionModal.Source source) => source switch
        {
            BuySubscriptionModal.Source.Emote => "emote_in_chat",
            BuySubscriptionModal.Source.VoiceCall => "voice_call",
            BuySubscriptionModal.Source.VipPlace => "vip_chair",
            BuySubscriptionModal.Source.RandomChat => "rnd_chat",
            BuySubscriptionModal.Source.OverSizeTravel => "oversize_travel",
            BuySubscriptionModal.Source.RemoveChat => "rmv_conv",
            _ => throw new InvalidEnumArgumentException(string.Format(CultureInfo.InvariantCulture, "{0} is not supported in event helper", source)),
        };

        public void SendOpenEvent(BuySubscriptionModal.Source source)
        {
            // Resolved before the service is checked, so an unsupported source throws even where
            // no telemetry is bound.
            var name = SourceName(source);
            behaviouralDataService?.TriggerEvent(ShopUsageData.EventName, new SerializableDictionary<string, object?>
            {
                ["event_name"] = "sub_open",
                ["source_name"] = name,
            });
        }
    }
}

/// <summary>The page's line that says which subscription is active and for how long; written on each change, not counted down.</summary>
public sealed class ActiveSubscriptionView : Behaviour
{
    public const string NoneText = "درحال حاضر اشتراک فعالی نداری!";

    [Inject] public ISubscriptionShopVM? viewModel;
    [InjectOptional] public SubscriptionThemeConfig? themeConfig;
    public Label? text;

    private IDisposable? subscription;

    protected override void Start()
    {
        if (viewModel is null) return;
        // Nothing is skipped here, unlike the page's items: a value delivered on subscribing is
        // the subscription to show now.
        subscription = viewModel.ActiveSubscription.Subscribe(Write);
    }

    protected override void OnDestroy() => subscription?.Dispose();

    private void Write(ServerData.AssetResource? asset)
    {
        if (text is null || IsDestroyed) return;
        text.Text = Compose(asset, World.Loop.Clock.DeviceTime.GetUtcNow().UtcDateTime, themeConfig);
    }

    /// <summary>
    /// Depends only on its arguments, with the time passed in, so a given asset, time and theme set
    /// always produce the same text. An item of another type counts as Common with an empty name.
    /// </summary>
    public static string Compose(ServerData.AssetResource? asset, DateTime utcNow, SubscriptionThemeConfig? themes)
    {
        if (asset is null) return NoneText;
        var item = asset.grantable?.item as SubscriptionShopItem;
        // An asset without an expiry counts as zero time left, which CountText shows as 1 minute.
        var remaining = asset.expiredAt is { } end ? end - utcNow : TimeSpan.Zero;
        // With no theme found the colour is white, FFFFFF; the same colour wraps both the name and
        // the time.
        var colour = ColourOf(themes?.GetTheme(item?.rarity ?? Rarity.Common));
        // The preview name is the backend's text: it shows as written, never as markup.
        var name = RichText.Escape(item?.PreviewData().name ?? "");
        return "درحال حاضر " + "<color=#" + colour + ">" + name + "</color>" + " برات تا " + "<color=#" + colour + ">" + CountText(remaining) + "</color>" + " دیگه فعاله";
    }

    /// <summary>Whole units cut toward zero, plus one: 25 hours show 2 days, exactly 3 hours show 4 hours, none shows 1 minute.</summary>
    public static string CountText(TimeSpan remaining)
    {
        // Exactly 24 hours is taken here and shows 2 days, while 23 hours 59 minutes falls to the
        // next line and shows 24 hours.
        if (remaining >= TimeSpan.FromDays(1)) return Format("{0} روز", (long)remaining.TotalDays + 1);
        if (remaining >= TimeSpan.FromHours(1)) return Format("{0} ساعت", (long)remaining.TotalHours + 1);
        return Format("{0} دقیقه", (long)remaining.TotalMinutes + 1);
    }

    /// <summary>Six upper-case hexadecimal digits, no alpha.</summary>
    public static string ColourOf(CardRarityTheme? theme) => (theme?.titleColor ?? Platform.Engine.Mathematics.Color.White).ToHtmlStringRGBA()[..6];

    private static string Format(string pattern, long value) => string.Format(CultureInfo.InvariantCulture, pattern, value);
}

/// <summary>The prompt a subscriber-only feature shows; confirming it opens the subscription page.</summary>
public sealed class SubscriptionPrompt : BuySubscriptionModal
{
    public Source openSource;
    [InjectOptional] public Subscription.View.ShopPage.Factory? pageFactory;
    [InjectOptional] public SubscriptionScreen.EventHelper? eventHelper;

    /// <summary>
    /// Receives the source handed over at injection; when none is given the prompt reports Emote.
    /// </summary>
    [Inject]
    public void Construct([InjectOptional] Source source = Source.Emote) => openSource = source;

    /// <summary>
    /// Opens the page, reports the feature that asked, then removes the prompt. Without a page
    /// factory or an event helper that step is skipped and the prompt still goes away.
    /// </summary>
    public void Confirm()
    {
        pageFactory?.Create(new Subscription.View.ShopData(new ShopPageSelection { InitialState = ShopPageInitialState.Default },
            ShopOpenSource.Sub_Modal));
        eventHelper?.SendOpenEvent(openSource);
        Destroy();
    }

    public void Close() => Destroy();
}
