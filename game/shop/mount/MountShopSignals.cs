namespace Game.Shop.MountShop;

/// <summary>The mount shop's signals, declared in the "Game" scene's container by its installer.</summary>
public static class Signals
{
    /// <summary>The mount shop page has opened; the HUD shortcut panels close.</summary>
    public readonly record struct ShopOpened;
}
