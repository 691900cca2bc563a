using Game.Shop;

#pragma warning disable IDE1006 // member names the egg records give

namespace Game.Cosmetics;

/// <summary>The eggs auras are won from, as the aura tab asks them. Optional; without it the plus button finds no egg.</summary>
public interface IAuraEggs
{
    /// <summary>The eggs on sale; <paramref name="force"/> skips the shop's cache.</summary>
    Task<AuraEgg[]> GetEggs(bool force);

    /// <summary>Opens the egg shop at the egg (its own id).</summary>
    void OpenEgg(ShopOpenSource source, int eggId);
}

/// <summary>One egg on sale: bought by <see cref="id"/>, shown by <see cref="gachaId"/>, with what each prize is and whether it is owned.</summary>
public sealed record AuraEgg(int id, int gachaId, DateTime endTime, AuraEgg.Prize[] rewards)
{
    public readonly record struct Prize(Category category, bool claimed);
}
