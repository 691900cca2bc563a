using Game.Shop;

#pragma warning disable IDE1006 // member names the shops' contracts give

namespace Game.Cosmetics;

// The cosmetic shops' openers, declared ahead of the shops (see ShopOpeners.cs).

public partial class Mount
{
    /// <summary>The mount shop.</summary>
    public abstract class Manager
    {
        /// <summary>Opens the mount shop, scrolled to the mount <paramref name="customScrollId"/> when one is given.</summary>
        public abstract void OpenShop(ShopOpenSource source, string? customScrollId);
    }
}

public partial class Pet
{
    /// <summary>The pet shop page.</summary>
    public partial class ShopPanel : Game.UI.Page
    {
        public enum PetShopInitialMode
        {
            Default = 0,
            Target = 1,
        }

        public sealed class PetShopInitialData
        {
            public PetShopInitialMode InitialMode { get; init; }
            public string TargetId { get; init; } = "";

            public static PetShopInitialData DefaultData => new() { InitialMode = PetShopInitialMode.Default, TargetId = "" };
        }

        public sealed class PetShopData(PetShopInitialData initialData, ShopOpenSource source)
        {
            public readonly PetShopInitialData initialData = initialData;
            public readonly ShopOpenSource source = source;
        }

        public class Factory : PlaceholderFactory<PetShopData, ShopPanel>;
    }
}

/// <summary>A gesture an avatar plays. The gestures feature fills in its members.</summary>
public partial class Gesture
{
    /// <summary>The gesture shop page.</summary>
    public partial class Panel : Game.UI.Page
    {
        public enum InitialState
        {
            Default = 0,
            TargetSelection = 1,
        }

        public sealed class ShopInitialSelection
        {
            public InitialState InitialState { get; init; }
            public string SelectionId { get; init; } = "";

            public static ShopInitialSelection DefaultInitialData => new() { InitialState = InitialState.Default, SelectionId = "" };
        }

        public class Factory : PlaceholderFactory<ShopInitialSelection, ShopOpenSource, Panel>;
    }
}

public partial class Emote
{
    public sealed class ShopData(ShopOpenSource source)
    {
        public readonly ShopOpenSource source = source;
    }

    /// <summary>The emote shop panel; its opener hangs it on the HUD under "EmoteModal".</summary>
    public partial class ShopPanel : Platform.Engine.Scene.Behaviour
    {
        public class Factory : PlaceholderFactory<ShopData, ShopPanel>;
    }
}
