using Game.Shop;
using Game.Shop.Data;

namespace TestKit;

/// <summary>A shop button that records each shop it is asked to open and opens none.</summary>
public sealed class FakeShopButton : ShopButton
{
    public List<(ShopOpenSource Source, ShopInitialMode Mode, Category Category, string TargetId)> Opened { get; } = [];

    /// <summary>Called on each opening, after it is recorded.</summary>
    public Action<ShopOpenSource, ShopInitialMode, Category, string>? OnOpen { get; set; }

    public override void CreateShop(ShopOpenSource source, ShopInitialMode initMode, Category targetCategory, string targetId)
    {
        Opened.Add((source, initMode, targetCategory, targetId));
        OnOpen?.Invoke(source, initMode, targetCategory, targetId);
    }
}
