using Game.Player;
using Game.Shop;
using Game.Shop.Data;

#pragma warning disable IDE1006 // member names the panels' contract gives

namespace Game.Cosmetics;

/// <summary>The HUD's pet tab: a tap on an owned pet equips it through the profile; this panel never unequips one.</summary>
public sealed class PetShortCutCreator : ItemShortcutTab
{
    [InjectOptional] public PetShopPage.Factory? shopFactory;
    [InjectOptional] public IProfileRepository? profileRepository;
    [InjectOptional] public Game.Content.PetLoader? petLoader;

    protected override Category ItemCategory => Category.Pets;

    protected override bool HasShop => shopFactory is not null;

    protected override Task<WorldSprite?> LoadSprite(string key) =>
        petLoader is null ? Task.FromResult<WorldSprite?>(null) : petLoader.LoadSprite(key);

    public override void Enable() => OpenPanel();

    public override void OnClick(string key)
    {
        if (profileRepository is null) return;
        var equipped = profileRepository.Account.CurrentValue?.Equipment?.Pet;
        if (string.Equals(equipped, key, StringComparison.Ordinal)) return;
        // The repository reports a failed update itself; the follower changes only with the account.
        profileRepository.UpdateProfile(pet: key).Forget();
    }

    public override void OnPlusClicked()
    {
        shopFactory?.Create(new PetShopPage.PetShopData(PetShopPage.PetShopInitialData.DefaultData, ShopOpenSource.Green_Plus));
        TogglePanel();
    }
}
