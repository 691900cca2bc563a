using Platform.Engine.Scene;
using Platform.UI.Widgets;

#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Progression.LiveEvents;

/// <summary>
/// The heart on a shop card that puts the item on the wishlist. Shown only where wishing is possible; the card
/// hands the press on to its shop.
/// </summary>
public sealed class WishButton : Behaviour
{
    public Button? button;
    public string addressableId = "";

    public void Initialize(string addressableId, bool canWish)
    {
        this.addressableId = addressableId ?? "";
        if (button is not null) button.Interactable = true;
        GameObject.SetActive(canWish);
    }
}
