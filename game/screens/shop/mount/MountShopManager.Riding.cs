/*
 * Switches which mount the player rides and keeps the page, the preview panel and mountId in
 * agreement with it. RideMount and Dismount write the key to localMount and then redraw whichever
 * views are open. SubscribeToInventory, called on opening the page, routes later inventory changes
 * to OnInventoryChanged, which marks rentals no longer owned.
 */
using Game.Shop;
using Game.Shop.MountShop;
using Game.UI.Snacks;

#pragma warning disable IDE1006 // member names the shop's contract gives

namespace Game.Screens.Shop.MountShop;

public static partial class Mount
{
    public sealed partial class Manager
    {
        public void RideMount(int id)
        {
            if (id == mountId) return;
            var product = productDatas[id];
            var key = MountKey(product);
            // Ownership is asked at the click, because a rental can end after the card was drawn.
            if (!inventory.IsOwned(Category.Mounts, key))
            {
                views.Snacks?.Create(new NormalSnackData { Body = Texts.RentalEndedMessage });
                return;
            }
            // Kept before mountId is overwritten, since the old card must be switched off too.
            var previous = mountId;
            mountId = id;
            localMount?.Set(key);
            if (shop is { IsOpen: true })
            {
                shop.SetEnabled(id, true);
                shop.SetEnabled(previous, false);
            }
            if (previewPanel is { IsOpen: true }) previewPanel.SetActivate(true, id);
        }

        public void Dismount()
        {
            var previous = mountId;
            localMount?.Set("");
            mountId = -1;
            if (shop is { IsOpen: true }) shop.SetEnabled(previous, false);
            if (previewPanel is { IsOpen: true }) previewPanel.SetActivate(false, previous);
        }

        public void SubscribeToInventory()
        {
            // Reopening the page would otherwise leave two subscriptions running.
            inventorySubscription?.Dispose();
            inventorySubscription = inventory.Data.Skip(1).Subscribe(_ => OnInventoryChanged());
        }

        public void OnInventoryChanged()
        {
            // The subscription ends itself at the first change that finds no open page.
            if (shop is not { IsOpen: true })
            {
                inventorySubscription?.Dispose();
                inventorySubscription = null;
                return;
            }
            // Walks a copy, so a change to productDatas during SetNotOwned cannot break the loop.
            foreach (var product in productDatas.Values.ToList())
            {
                if (product.Duration is null || inventory.IsOwned(Category.Mounts, MountKey(product))) continue;
                if (product.id == mountId) mountId = -1;
                shop.SetNotOwned(product.id);
            }
        }
    }
}
