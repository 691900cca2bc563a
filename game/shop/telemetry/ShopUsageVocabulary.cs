#pragma warning disable CA1707 // member names are sent as they stand (lower-cased) and keep their underscores

namespace Game.Shop;

public static partial class Behavioural
{
    /// <summary>The shop a "shop_usage" event names in "shop_type" (its lower-case name).</summary>
    public enum ShopType
    {
        Skin = 0,
        Pet = 1,
        Mount = 2,
        Emote = 3,
        Gesture = 4,
        Gacha = 5,
        Personal = 6,
        Subscription = 7,
    }
}

/// <summary>Where a shop page was opened from; every opener passes one to the page's factory. 5 and 18 are not used.</summary>
public enum ShopOpenSource
{
    Inbox = 0,
    Wish_List = 1,
    HUD = 2,
    Building = 3,
    Physical_Promotion = 4,
    Coin_Btn = 6,
    Sub_Btn = 7,
    Billboard = 8,
    Main_Shop_Shortcut = 9,
    Emote_In_Chat = 10,
    Travel = 11,
    Sitting_Time = 12,
    Sub_Modal = 13,
    Green_Plus = 14,
    Update_Notif = 15,
    MiniGame = 16,
    Not_Enough_Coin = 17,
    Gifting_Limitation = 19,
    /// <summary>Sent as "profile".</summary>
    Profile_Modal_Skin = 20,
    Profile = 21,
    /// <summary>Sent as "general_promotion".</summary>
    GeneralPromotion = 22,
}

public enum OperationState
{
    Success = 0,
    Fail = 1,
}

public enum PrePurchaseErrors
{
    None = 0,
    Not_Enough_Gem = 1,
    Not_Enough_Coin = 2,
    Not_Enough_Token = 3,
    User_Not_Registered = 4,
}

public enum PurchaseErrors
{
    None = 0,
    /// <summary>The purchase call failed.</summary>
    Purchase_Api_Fail = 1,
    /// <summary>The purchase went through, but the inventory refresh after it failed.</summary>
    Inventory_Refresh_Fail = 2,
}
