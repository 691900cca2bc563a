
#pragma warning disable IDE1006 // member names the cards' contract gives

namespace Game.Progression.LiveEvents;

/// <summary>
/// The heart on a shop card that puts the item on the wishlist. Shown only where wishing is possible; filled and
/// disabled once the item is wished, with a sparkle when that happens while the card shows.
/// </summary>
public sealed class WishButton : Behaviour
{
    public Button? button;
    public Image? image;
    public UISprite? normalSpr, filledSpr;
    public UIParticles? effect;
    [Platform.Core.DI.InjectOptional] public WishVM? vm;
    public string addressableId = "";
    private bool observed;
    private IDisposable? _added;

    /// <summary>How many times the sparkle played (tests read it).</summary>
    public int Sparkles { get; private set; }

    public bool Filled { get; private set; }

    public void Initialize(string addressableId, bool canWish)
    {
        this.addressableId = addressableId ?? "";
        GameObject.SetActive(canWish);
        image ??= button?.Image;
        if (image is not null && normalSpr is not null) image.Sprite = normalSpr;
        if (button is not null) button.Interactable = true;
        Filled = false;
        if (vm is null) return;
        if (!observed)
        {
            observed = true;
            _added = vm.WishList.ObserveAdd().Subscribe(e => Test(e.Value, sparkle: true));
        }
        foreach (var wish in vm.WishList) Test(wish, sparkle: false);
    }

    private void Test(Wishlist.Model.Data wish, bool sparkle)
    {
        if (IsDestroyed || wish.Wish?.item?.PreviewData().icon.url != addressableId || string.IsNullOrEmpty(addressableId)) return;
        if (sparkle)
        {
            Sparkles++;
            effect?.Show(true);
        }
        if (image is not null && filledSpr is not null) image.Sprite = filledSpr;
        if (button is not null) button.Interactable = false;
        Filled = true;
    }

    protected override void OnDestroy() => _added?.Dispose();
}
