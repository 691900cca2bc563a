using Game.Shop;
using Game.Shop.MountShop;
namespace Game.Screens.Shop;

/// <summary>The mount building in the park: replaces the promoted mounts it shows with the models of <paramref name="keys"/>.</summary>
public interface IMountShopPreviewSpawner
{
    void Create(List<string> keys);
}
