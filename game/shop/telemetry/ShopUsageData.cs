using Platform.Core.Roles;

namespace Game.Shop;

/// <summary>
/// The "shop_usage" events of one shop page: open, close with the time the page stayed open, item preview,
/// pre-purchase and purchase, each tagged with where the page was opened from. One instance per page, bound in the
/// page's own container with the page's <see cref="Behavioural.ShopType"/>. Fire-and-forget: nothing is reported
/// back, and the event service never throws.
/// </summary>
public sealed class ShopUsageData : IInitializable
{
    public const string EventName = "shop_usage";

    private readonly IShopUsageSink sink;
    private readonly Behavioural.ShopType shopType;
    private readonly IFrameClock _clock;
    private readonly bool _isServer;
    private ShopOpenSource? currentSource;

    [Inject]
    public ShopUsageData(IShopUsageSink sink, Behavioural.ShopType shopType, IFrameClock clock,
        [InjectOptional] ProgramRole? role = null)
    {
        this.sink = sink;
        this.shopType = shopType;
        _clock = clock;
        _isServer = GetMultiplayerType.IsServer(role);
    }

#pragma warning disable IDE1006 // member names the game's contracts give
    /// <summary>The frame clock (unscaled seconds since start) when the page's life began; 0 until set.</summary>
    public float startTime { get; set; }
#pragma warning restore IDE1006

    /// <summary>The source of the last open, until a close forgets it.</summary>
    public ShopOpenSource? CurrentSource => currentSource;

    /// <summary>Marks the start of the page's life on the client; the city server has no pages and leaves it at 0.</summary>
    public void Initialize()
    {
        if (_isServer) return;
        startTime = Now;
    }

    public void SendShopOpenEvent(ShopOpenSource source)
    {
        currentSource = source;
        var bag = Bag("shop_open");
        bag["shop_type"] = ShopTypeText;
        bag["source_name"] = GetSourceString(source);
        Send(bag);
    }

    /// <summary>The duration counts from <see cref="startTime"/>, so every close of one page measures from the same start.</summary>
    public void SendShopCloseEvent()
    {
        var elapsed = Now - startTime;
        var bag = Bag("shop_close");
        bag["shop_type"] = ShopTypeText;
        bag["duration_sec"] = (int)Math.Round((double)elapsed, MidpointRounding.ToEven);
        if (currentSource is { } source) bag["source_name"] = GetSourceString(source);
        Send(bag);
        currentSource = null;
    }

    public void SendItemPreviewEvent(int itemId, string itemName, ShopOpenSource? sourceOverride = null)
    {
        var bag = Bag("item_preview");
        bag["item_id"] = itemId;
        bag["item_name"] = itemName;
        bag["shop_type"] = ShopTypeText;
        AddSource(bag, sourceOverride);
        Send(bag);
    }

    public void SendPrePurchaseEvent(int itemId, string itemName, OperationState state, PrePurchaseErrors error, ShopOpenSource? sourceOverride = null) =>
        SendOutcome("pre_purchase", itemId, itemName, state, Lower(error), sourceOverride);

    public void SendPurchaseEvent(int itemId, string itemName, OperationState state, PurchaseErrors error, ShopOpenSource? sourceOverride = null) =>
        SendOutcome("purchase", itemId, itemName, state, Lower(error), sourceOverride);

    /// <summary>The "source_name" text: the lower-case name, except <c>GeneralPromotion</c> and <c>Profile_Modal_Skin</c>.</summary>
    internal static string GetSourceString(ShopOpenSource source) => source switch
    {
        ShopOpenSource.GeneralPromotion => "general_promotion",
        ShopOpenSource.Profile_Modal_Skin => "profile",
        _ => Lower(source),
    };

    private float Now => (float)_clock.UnscaledTime;

    private string ShopTypeText => Lower(shopType);

    private void SendOutcome(string eventName, int itemId, string itemName, OperationState state, string error, ShopOpenSource? sourceOverride)
    {
        var bag = Bag(eventName);
        bag["item_id"] = itemId;
        bag["item_name"] = itemName;
        bag["shop_type"] = ShopTypeText;
        bag["state"] = Lower(state);
        bag["error_msg"] = error;
        AddSource(bag, sourceOverride);
        Send(bag);
    }

    private void AddSource(Dictionary<string, object?> bag, ShopOpenSource? sourceOverride)
    {
        if ((sourceOverride ?? currentSource) is { } source) bag["source_name"] = GetSourceString(source);
    }

    private static Dictionary<string, object?> Bag(string eventName) => new() { ["event_name"] = eventName };

    private void Send(Dictionary<string, object?> bag) => sink.TriggerEvent(EventName, bag);

    private static string Lower<T>(T value) where T : struct, Enum => value.ToString().ToLowerInvariant();
}
