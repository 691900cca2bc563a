using Game.Shop.Data;
using Platform.Core.DI;
using Platform.Engine.Scene;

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

/// <summary>The HUD shop button, which opens the main shop window.</summary>
public abstract class ShopButton : Behaviour
{
    /// <summary>Opens the main shop window in <paramref name="initMode"/>, at a category or aimed at an item (empty for none).</summary>
    public abstract void CreateShop(ShopOpenSource source, ShopInitialMode initMode, Category targetCategory, string targetId);
}

/// <summary>The personal shop: offers the backend picks for the player.</summary>
public static partial class PersonalShop
{
    public static partial class View
    {
        public enum InitialState
        {
            Default = 0,
        }

        public sealed class InitialSelection
        {
            public InitialState InitialState { get; init; }

            public static InitialSelection DefaultInitialData => new() { InitialState = InitialState.Default };
        }

        public sealed class ShopData(InitialSelection initialSelection, ShopOpenSource source)
        {
            public readonly InitialSelection initialSelection = initialSelection;
            public readonly ShopOpenSource source = source;
        }

        public class ShopPage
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
        public enum InitialState
        {
            Default = 0,
        }

        public sealed class InitialSelection
        {
            public InitialState InitialState { get; init; }

            public static InitialSelection DefaultInitialData => new() { InitialState = InitialState.Default };
        }

        public sealed class ShopData(InitialSelection initialSelection, ShopOpenSource source)
        {
            public InitialSelection InitialSelection { get; } = initialSelection;
            public ShopOpenSource Source { get; } = source;
        }

        public class ShopPage
        {
            public class Factory : PlaceholderFactory<ShopData, ShopPage>;
        }
    }
}
