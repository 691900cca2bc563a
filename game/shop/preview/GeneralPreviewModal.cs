using Game.Shop.Data;
using Game.UI;
using Platform.Core.DI;

#pragma warning disable IDE1006 // member names the preview's contract gives

namespace Game.Shop;

/// <summary>
/// The one modal that previews any grantable item: its name in its rarity's colours, its category, a live preview
/// from the category's previewer and, for a catalogue product, a price button that buys it.
/// </summary>
public sealed class GeneralPreviewModal : Modal
{
    [Inject] public ModalData data = new((Grantable?)null, ShopOpenSource.HUD);

    public sealed class Factory : PlaceholderFactory<ModalData, GeneralPreviewModal>;
}
