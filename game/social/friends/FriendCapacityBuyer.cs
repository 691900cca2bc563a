/*
 * Lets the player buy friend capacity with gems and shows its price. Start decides whether the
 * button is visible and loads the price; a press goes through the optional scroll to Buy, which
 * checks the ceiling, the product and the gem balance before opening one of two modals. Confirming
 * runs Purchase, which then re-reads the capacity that the next Buy compares with the ceiling. The
 * shop adapter's cached product list is shared by the price label and Buy, so it has to be loaded
 * before anything can be sold.
 */
using Game.Backend.RemoteConfig;
using Game.Backend.Rest;
using Game.Shop;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // scene field names the friend page gives

namespace Game.Social;

/// <summary>
/// Sells one more friend slot for gems, up to the remote ceiling "friend_count_purchase_limit". Without the shop
/// core's services (the friend-capacity view, the wallet and both purchase modals) the buy button and its price
/// stay hidden: there is nothing honest it could do.
/// </summary>
public sealed class FriendCapacityBuyer : Behaviour
{
    public const string PurchaseLimitKey = "friend_count_purchase_limit";
    /// <summary>
    /// Used only in the ceiling check. Purchase sends the product itself, so raising this number
    /// does not buy more slots.
    /// </summary>
    public const int CapacityPurchaseCount = 1;
    public const string GemSource = "friend_list_add_capacity";
    public const string CeilingText = "در حال حاضر حداکثر ظرفیت دوستان {0} نفر است!";
    public const string FailureText = "متاسفانه مشکلی در خرید ظرفیت لیست دوستان پیش اومد، چند دقیقه دیگه دوباره تلاش کن!";
    public const string ConfirmText = "تأیید خرید افزایش ظرفیت";
    public const string ConfirmButtonText = "خرید";
    public const float ScrollSeconds = 0.4f;

    public Button? buyButton;
    public Label? priceText;
    public ScrollRect? scrollRect;
    public RectTransform? tooltipParent;

    [Inject] public IFriendRepository? friendRepository;
    [Inject] public SnackWithText.Factory? snackFactory;
    [InjectOptional] public OrmundManager? ormundManager;
    [InjectOptional] public FriendCapacityShopRepositoryAdapter? shopAdapter;
    [InjectOptional] public Wallet? wallet;
    [InjectOptional] public IShopConfirmationModalFactory? confirmationFactory;
    [InjectOptional] public IBuyGemModalFactory? buyGemFactory;
    [InjectOptional] public LoggerCore? log;

    /// <summary>
    /// Shared by the missing-value and failed-read paths of ReadCeiling, so together they log once
    /// per component.
    /// </summary>
    private bool _missingLimitLogged;

    private LoggerCore Log => log ?? Logger.Shared;

    /// <summary>Whether the shop core stands behind the button.</summary>
    public bool CanPurchase => shopAdapter is not null && wallet is not null && confirmationFactory is not null && buyGemFactory is not null;

    protected override void Start()
    {
        if (GetMultiplayerType.IsServer() || friendRepository is null) return;
        // Buy later reads the result through Capacity.CurrentValue, not from this task.
        _ = friendRepository.GetFriendsCapacity(false);
        buyButton?.GameObject.SetActive(CanPurchase);
        priceText?.GameObject.SetActive(CanPurchase);
        // The task can be dropped because ShowPrice catches and logs its own exceptions.
        if (CanPurchase && priceText is not null) _ = ShowPrice();
    }

    private async Task ShowPrice()
    {
        try
        {
            await shopAdapter!.RefreshAsync(CancellationToken.None, false);
            // The component may have been destroyed during the await, so it is checked again
            // before the label is touched.
            if (IsDestroyed || priceText is null) return;
            if (shopAdapter.GetCachedData().FirstOrDefault() is { } product) priceText.Text = product.Price.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }

    /// <summary>Scrolls the friend page to its bottom, then buys.</summary>
    public void ChangeScrollToBottom()
    {
        if (scrollRect is null)
        {
            Buy();
            return;
        }
        // A local keeps the tween on the same scroll view even if the field is reassigned
        // meanwhile. Position 0 is the bottom.
        var rect = scrollRect;
        UISystem.Get(World).Tweens.Float(rect.VerticalNormalizedPosition, 0f, ScrollSeconds, v => rect.VerticalNormalizedPosition = v)
            .SetLink(this).OnComplete(Buy);
    }

    public void Buy()
    {
        if (!CanPurchase || friendRepository is null) return;
        if (ReadCeiling() is not { } ceiling)
        {
            Snack(FailureText);
            return;
        }
        // With a ceiling of 50, a capacity of 49 passes (50 is not above 50), while 50 gives 51
        // and shows the ceiling message.
        if (friendRepository.Capacity.CurrentValue + CapacityPurchaseCount > ceiling)
        {
            Snack(string.Format(CultureInfo.InvariantCulture, CeilingText, ceiling));
            return;
        }
        // Takes the first cached product, the same one ShowPrice displays, without refreshing the
        // list.
        if (shopAdapter!.GetCachedData().FirstOrDefault() is not { } product)
        {
            Log.Log("[FriendCapacityBuyer] the friend-capacity shop has no product");
            Snack(FailureText);
            return;
        }
        var price = product.Price;
        var gems = wallet!.GetCurrencies().gems;
        Component modal;
        // With 30 gems and a price of 100, the modal offers the missing 70. Exactly 100 gems goes
        // to the confirmation, and nothing is bought until the player accepts.
        if (gems < price) modal = buyGemFactory!.Create(price - gems, GemSource);
        else modal = confirmationFactory!.Create(ConfirmText, ConfirmButtonText, () => _ = Purchase(product), tooltipParent?.Transform, false, CurrencyType.Gem);
        // Without a tooltip parent the modal stays where its factory put it.
        if (tooltipParent is null) return;
        modal.Transform.SetParent(tooltipParent.Transform, worldPositionStays: false);
        // Moves the parent after the modal is attached, so the modal travels to the button with
        // it.
        if (buyButton is not null) tooltipParent.Transform.Position = buyButton.Transform.Position;
    }

    /// <summary>The confirm action: buy, then read the new capacity from the account.</summary>
    public async Task Purchase(ProductResource product)
    {
        try
        {
            await shopAdapter!.Purchase(product);
            await friendRepository!.GetFriendsCapacity(true);
        }
        catch (HttpException e) when (e.ResponseCode == 403 && ReadCeiling() is { } ceiling)
        {
            // Only a 403 with a readable ceiling arrives here and is reported as the limit. A 403
            // without one falls to the general handler, since there is no number to show.
            Log.LogError(e);
            Snack(string.Format(CultureInfo.InvariantCulture, CeilingText, ceiling));
        }
        catch (Exception e)
        {
            Log.LogError(e);
            Snack(FailureText);
        }
    }

    /// <summary>The remote ceiling; none when it is missing or not a whole number, which is logged once.</summary>
    private int? ReadCeiling()
    {
        try
        {
            // Null covers an absent manager, an absent variable and a failed read alike; Buy
            // answers each with the failure message and stops.
            if (ormundManager is not null && ormundManager.VariableExist(PurchaseLimitKey)) return ormundManager.GetIntData(PurchaseLimitKey);
        }
        catch (Exception e) when (!_missingLimitLogged)
        {
            _missingLimitLogged = true;
            Log.LogError(e);
            return null;
        }
        catch (Exception)
        {
            // Reached once a problem has been logged: the filter above no longer matches, so later
            // failures return quietly.
            return null;
        }
        if (!_missingLimitLogged)
        {
            _missingLimitLogged = true;
            Log.Log("[FriendCapacityBuyer] \"" + PurchaseLimitKey + "\" is missing: nothing can be bought");
        }
        return null;
    }

    private void Snack(string body)
    {
        // A failing snack is logged and goes no further, so it cannot break the purchase handlers
        // that call this from their catch blocks.
        try
        {
            snackFactory?.Create(new NormalSnackData { Body = body });
        }
        catch (Exception e)
        {
            Log.LogError(e);
        }
    }
}
