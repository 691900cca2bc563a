using Game.Cosmetics;
using Game.Shop;

namespace Game.Progression.Rewards;

/// <summary>The aura tab's eggs: the egg repository's list without pictures, and the egg shop page opened at one.</summary>
public sealed class GachaAuraEggs(IGachaRepository gachas, [InjectOptional] PageView.Factory? pages = null) : IAuraEggs
{
    public async Task<AuraEgg[]> GetEggs(bool force) => Array.ConvertAll(await gachas.GetGachas(false, force), Egg);

    // Until the egg shop is placed in the scene, only its page factory can open it.
    public void OpenEgg(ShopOpenSource source, int eggId) => pages?.Create(new ShopModel(source, eggId));

    public static AuraEgg Egg(Gacha gacha) =>
        new(gacha.id, gacha.gachaId, gacha.endTime, Array.ConvertAll(gacha.rewards, r => new AuraEgg.Prize(r.category, r.claimed)));
}
