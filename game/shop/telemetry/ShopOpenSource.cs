#pragma warning disable IDE1006 // enumerator names the shop telemetry sends in lower case

namespace Game.Shop;

/// <summary>Where a shop page was opened from; every opener passes one to the page, which tags its usage events with it.</summary>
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
    Profile_Modal_Skin = 20,
    Profile = 21,
    GeneralPromotion = 22,
}
