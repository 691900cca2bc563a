
namespace Game.Shop;

/// <summary>How large an item's model or icon is drawn per shop category. A category outside the table raises <see cref="KeyNotFoundException"/>.</summary>
public static class CategoryScaler
{
    private static readonly Dictionary<Category, float> Factors = new()
    {
        [Category.Coins] = 1f,
        [Category.Gems] = 1f,
        [Category.Emotes] = 1f,
        [Category.Gesture] = 1f,
        [Category.Mounts] = 1f,
        [Category.Pets] = 1f,
        [Category.Skins] = 2.2635f,
        [Category.Token] = 1f,
        [Category.Aura] = 1f,
    };

    public static float Get(Category category, float multiplier = 1f) =>
        Factors.TryGetValue(category, out var factor) ? factor * multiplier : throw new KeyNotFoundException($"No scale for the category {category}.");

    public static void Scale(GameObject gameObject, Category category, float multiplier = 1f) => Scale(gameObject.Transform, category, multiplier);

    /// <summary>Multiplies the three components of the local scale.</summary>
    public static void Scale(Transform transform, Category category, float multiplier = 1f) =>
        transform.LocalScale *= Get(category, multiplier);

    /// <summary>Multiplies both components of the rectangle's size delta.</summary>
    public static void DeltaScale(RectTransform rectTransform, Category category, float multiplier = 1f) =>
        rectTransform.SizeDelta *= Get(category, multiplier);
}
