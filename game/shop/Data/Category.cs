namespace Game.Shop.Data;

/// <summary>The shop category of an item and of a shop tab.</summary>
public enum Category
{
    None = 0,
    Skins = 1,
    Gems = 2,
    Coins = 3,
    Emotes = 4,
    Variants = 5,
    Bundles = 6,
    Capacity = 7,
    Pets = 8,
    Mounts = 9,
    Consumables = 10,
    Mobile = 11,
    Furniture = 12,
    Gacha = 13,
    Gesture = 14,
    Personal = 15,
    Token = 16,
    Subscription = 17,
    Aura = 18,
}
