
namespace Game.Shop;

/// <summary>
/// One shop window's container: its opening arguments, its components, and the templates of its sections, cards and
/// entry buttons. <see cref="CreatePrefab"/> makes a card through this container so the card gets the window's bindings.
/// </summary>
public sealed class ShopWindowInstaller(DiContainer container, ShopCardTemplates cards)
{
    public DiContainer Container => container;

    public GameObject CreatePrefab(string item)
    {
        if (!cards.templates.TryGetValue(item, out var template)) throw new InvalidOperationException($"The shop has no card template \"{item}\".");
        return template(container);
    }
}

