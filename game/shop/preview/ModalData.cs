
#pragma warning disable IDE1006 // member names the preview's contract gives

namespace Game.Shop.Data;

/// <summary>What the item preview opens with: a bare grantable (no price button) or a catalogue product.</summary>
public sealed class ModalData
{
    public Grantable? grantable;
    public ProductResource? productResource;
    public ShopOpenSource source;

    public ModalData(Grantable? grantable, ShopOpenSource source)
    {
        this.grantable = grantable;
        this.source = source;
    }

    public ModalData(ProductResource? productResource, ShopOpenSource source)
    {
        this.productResource = productResource;
        this.source = source;
    }
}

/// <summary>One category as the item preview shows it: its title, its icon and the previewer made for its items.</summary>
public sealed class CategoryData
{
    public Category category;
    public string title = "";
    public UISprite? icon;
    /// <summary>Builds an inactive, uninjected previewer; none when the category has no live preview of its own.</summary>
    public Func<Platform.Core.DI.DiContainer, CategoryPreviewer>? previewer;
}
