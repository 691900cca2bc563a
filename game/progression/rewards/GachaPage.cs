using Game.Shop;
using Platform.Core.DI;

#pragma warning disable IDE1006 // member names the egg shop's contract gives

namespace Game.Progression.Rewards;

/// <summary>How any part of the game opens the egg shop page: the source for its usage events and the egg to show first.</summary>
public sealed class ShopModel(ShopOpenSource source, int? eggId)
{
    public readonly ShopOpenSource source = source;

    /// <summary>The egg item's own id; none shows the first egg.</summary>
    public readonly int? eggId = eggId;
}

/// <summary>The egg shop page. The gacha feature fills it in and binds its factory; until then nothing does.</summary>
public class PageView
{
    public class Factory : PlaceholderFactory<ShopModel, PageView>;
}
