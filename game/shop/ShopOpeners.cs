using Game.Shop.Data;
using Platform.Core.Prefs;

#pragma warning disable IDE1006 // member names the shops' contracts give

namespace Game.Shop;

// The shop openers other features call, declared ahead of the shops. Each shop fills in its opener and binds it;
// until then nothing is bound and callers treat the shop as not available.

/// <summary>How the main shop window opens.</summary>
public enum ShopInitialMode
{
    Default = 0,
    Category = 1,
    TargetSkin = 2,
    TargetGem = 3,
}

/// <summary>
/// The HUD shop button, which opens the main shop window; any feature injects it to open the window. Its badge shows
/// until the window was opened once on this device.
/// </summary>
public class ShopButton : Behaviour
{
    public const string OnOpenKey = "OpenShop";
    public const string OrderId = "Shop";

    [InjectOptional] public ShopWindow.Factory? factory;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public Game.UI.IHudOrder? orderManager;
    [InjectOptional] public Preferences? preferences;
    public GameObject? badge;

    protected override void Start() => UpdateUI();

    /// <summary>A Tag or FreezeTag match takes the HUD, and the button with it (the scene relays the match's signal).</summary>
    public void Callback(bool enable) => GameObject.SetActive(enable);

    public void UpdateUI() => badge?.SetActive((preferences?.GetInt(OnOpenKey) ?? 0) < 1);

    public void OnIconClick() => CreateShop(ShopOpenSource.HUD, ShopInitialMode.Default, Category.Coins, "");

    /// <summary>Opens the main shop window in <paramref name="initMode"/>, at a category or aimed at an item (empty for none).</summary>
    public virtual void CreateShop(ShopOpenSource source, ShopInitialMode initMode, Category targetCategory, string targetId)
    {
        if (factory is null) return;
        var window = factory.Create(new ShopWindow.ShopInitialData { InitialMode = initMode, Category = targetCategory, TargetId = targetId ?? "" }, source);
        orderManager?.SetTransform(OrderId, window);
        if (preferences is not null && preferences.GetInt(OnOpenKey) == 0) preferences.SetInt(OnOpenKey, 1);
        UpdateUI();
    }
}

/// <summary>How a shop page that opens in one way only is opened.</summary>
public enum ShopPageInitialState
{
    Default = 0,
}

/// <summary>The state a shop page opens in (see <see cref="ShopPageInitialState"/>).</summary>
public sealed class ShopPageSelection
{
    public ShopPageInitialState InitialState { get; init; }

    public static ShopPageSelection DefaultInitialData => new() { InitialState = ShopPageInitialState.Default };
}

/// <summary>What a shop page's factory is given: the state it opens in and where it was opened from.</summary>
public abstract class ShopPageOpening(ShopPageSelection initialSelection, ShopOpenSource source)
{
    public ShopPageSelection InitialSelection { get; } = initialSelection;
    public ShopOpenSource Source { get; } = source;
}

/// <summary>The personal shop: offers the backend picks for the player.</summary>
public static partial class PersonalShop
{
    public static partial class View
    {
        /// <summary>The personal shop's opening data; its own type, so that a page's container binds it apart from other shops'.</summary>
        public sealed class ShopData(ShopPageSelection initialSelection, ShopOpenSource source) : ShopPageOpening(initialSelection, source);

        public partial class ShopPage : Game.UI.Page
        {
            public class Factory : PlaceholderFactory<ShopData, ShopPage>;
        }
    }
}

/// <summary>The subscription shop.</summary>
public static partial class Subscription
{
    public static partial class View
    {
        /// <summary>The subscription shop's opening data; its own type, so that a page's container binds it apart from other shops'.</summary>
        public sealed class ShopData(ShopPageSelection initialSelection, ShopOpenSource source) : ShopPageOpening(initialSelection, source);

        /// <summary>The subscription page: the offers as cards and the active subscription's line.</summary>
        public abstract class ShopPage : Game.UI.Page
        {
            public class Factory : PlaceholderFactory<ShopData, ShopPage>;
        }
    }
}

/// <summary>The modal that offers the subscription; features whose use needs a subscription open it.</summary>
public abstract class BuySubscriptionModal : Game.UI.Modal
{
    /// <summary>Where the modal was opened from.</summary>
    public enum Source
    {
        Emote = 0,
        VoiceCall = 1,
        VipPlace = 2,
        RandomChat = 3,
        OverSizeTravel = 4,
        RemoveChat = 5,
    }

    public class Factory : PlaceholderFactory<Source, BuySubscriptionModal>;
}
