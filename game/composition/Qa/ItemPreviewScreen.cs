#if PARK_AUTOMATION
using Game.Shop;
using Game.Shop.Data;
using Platform.UI.Automation;
using Game.Screens.Shop;

namespace Game.Composition.Qa;

/// <summary>
/// Opens the item preview for a catalogue product for the automation driver, as a profile's quick purchase would,
/// and reports what the preview and the post-purchase screen show.
/// </summary>
public sealed class ItemPreviewScreen(EngineWorld world)
{
    private GeneralPreviewModal? _modal;
    private string _error = "";

    /// <summary>Fetches the shop ("skin", "pet" or "mount") and opens the preview of its product; false outside the "Game" scene.</summary>
    [AutomationProcedure("OpenItemPreview")]
    public bool OpenItemPreview(string shop, int productId)
    {
        if (Scene() is not { } c || c.TryResolve<GeneralPreviewModal.Factory>() is not { } factory || c.TryResolve<IShopRepository>() is not { } shops) return false;
        Game.Shop.Core.ShopType? type = shop switch
        {
            // Resolving a shop's view registers the shop with the repository.
            "skin" => c.TryResolve<SkinShopRepositoryAdapter>()?.Shop,
            "pet" => c.TryResolve<PetShopRepositoryAdapter>()?.Shop,
            "mount" => c.TryResolve<MountShopRepositoryAdapter>()?.Shop,
            _ => null,
        };
        if (type is not { } t) return false;
        _error = "";
        _ = Open(shops, t, productId, factory);
        return true;
    }

    private async Task Open(IShopRepository shops, Game.Shop.Core.ShopType type, int productId, GeneralPreviewModal.Factory factory)
    {
        try
        {
            var products = await shops.GetProductsAsync(type, CancellationToken.None);
            var product = products.FirstOrDefault(p => p.id == productId) ?? throw new KeyNotFoundException($"No product {productId} in the {type} shop.");
            _modal = factory.Create(new ModalData(product, ShopOpenSource.Profile_Modal_Skin));
        }
        catch (Exception e)
        {
            _error = e.Message;
            Logger.LogError(e);
        }
    }

    /// <summary>Whether the preview is open with its live preview shown, its price, and the post-purchase screen's state.</summary>
    [AutomationProcedure("GetItemPreview")]
    public Dictionary<string, object?> GetItemPreview()
    {
        var post = world.FindObjectsOfType<PostView>().FirstOrDefault(v => !v.IsDestroyed);
        var setter = _modal is { IsDestroyed: false } m ? m.previewSetter : null;
        return new()
        {
            ["open"] = _modal is { IsDestroyed: false, IsClosing: false },
            ["shown"] = setter?.Previewer?.previewObject is { ActiveSelf: true },
            ["loading"] = setter?.loadingObject is { ActiveSelf: true },
            ["price"] = _modal is { IsDestroyed: false } open ? open.purchaseButton?.amountText?.Text : null,
            ["post"] = post is not null,
            ["activate"] = post?.activateButton is { ActiveInHierarchy: true },
            ["error"] = _error,
        };
    }

    private Platform.Core.DI.DiContainer? Scene()
    {
        foreach (var scene in world.FindObjectsOfType<SceneInstaller>())
            if (!scene.IsDestroyed && scene.SceneContainer is { } c) return c;
        return null;
    }
}
#endif
