#pragma warning disable IDE1006 // member names the shops' contracts give

namespace Game.Shop;

// The cosmetic shops as the features that open them see them (see ShopOpeners.cs). The shop pages themselves live in
// the screens tier and derive from these; until one is bound nothing is, and callers treat the shop as not available.

/// <summary>The mount shop.</summary>
public abstract class MountShopOpener
{
    /// <summary>Opens the mount shop, scrolled to the mount <paramref name="customScrollId"/> when one is given.</summary>
    public abstract void OpenShop(ShopOpenSource source, string? customScrollId);
}

/// <summary>The pet shop page.</summary>
public abstract class PetShopPage : Game.UI.Page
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

    public class Factory : PlaceholderFactory<PetShopData, PetShopPage>;
}

/// <summary>The gesture shop page.</summary>
public abstract class GestureShopPage : Game.UI.Page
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

    public class Factory : PlaceholderFactory<ShopInitialSelection, ShopOpenSource, GestureShopPage>;
}

public sealed class EmoteShopData(ShopOpenSource source)
{
    public readonly ShopOpenSource source = source;
}

/// <summary>The emote shop panel; its opener hangs it on the HUD under "EmoteModal".</summary>
public abstract class EmoteShopPanel : Platform.Engine.Scene.Behaviour
{
    public class Factory : PlaceholderFactory<EmoteShopData, EmoteShopPanel>;
}
