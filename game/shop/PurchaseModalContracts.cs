
namespace Game.Shop;

// The two shared purchase modals as features outside the shop window use them, until the modals themselves stand
// behind these factories. Unbound, such a feature offers no purchase at all.

/// <summary>The not-enough-gems modal's factory: the missing amount and the caller's source label.</summary>
public interface IBuyGemModalFactory
{
    Component Create(int missingGems, string sourceText);
}

/// <summary>The shop's purchase confirmation modal's factory; its confirm button runs <paramref name="callToAction"/>.</summary>
public interface IShopConfirmationModalFactory
{
    Component Create(string text, string btnText, Action? callToAction, Transform? parent, bool hasCurrencyIcon, CurrencyType currencyType);
}
