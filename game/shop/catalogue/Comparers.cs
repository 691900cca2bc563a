namespace Game.Shop;

/// <summary>Two products that offer the same cosmetic: by cosmetic id, or by addressable id (any letter case) when neither has one.</summary>
public sealed class OwnedCosmeticItemComparer : IEqualityComparer<ProductResource?>
{
    public static readonly OwnedCosmeticItemComparer Instance = new();

    /// <summary>An item of another class than <see cref="CosmeticItem"/> raises <see cref="InvalidCastException"/>.</summary>
    public bool Equals(ProductResource? x, ProductResource? y)
    {
        if (ReferenceEquals(x, y)) return true;
        if (x is null || y is null) return false;
        var a = CosmeticOf(x);
        var b = CosmeticOf(y);
        if (a is null || b is null) return false;
        if (a.id > 0) return a.id == b.id;
        if (b.id >= 1) return false;
        return a.addressableId.Length > 0 && b.addressableId.Length > 0 &&
               string.Equals(a.addressableId, b.addressableId, StringComparison.OrdinalIgnoreCase);
    }

    public int GetHashCode(ProductResource? product)
    {
        if (product is null || CosmeticOf(product) is not { } cosmetic) return 0;
        if (cosmetic.id > 0) return cosmetic.id.GetHashCode();
        return string.IsNullOrEmpty(cosmetic.addressableId) ? 0 : StringComparer.OrdinalIgnoreCase.GetHashCode(cosmetic.addressableId);
    }

    private static CosmeticItem? CosmeticOf(ProductResource product) => ProductItemHelper.GetTypeFromItem<CosmeticItem>(product.Grantable?.item);
}

/// <summary>Change tests by hash code.</summary>
public static class HashCompare
{
    public static bool IsChanged<T>(T oldValue, T newValue) => (oldValue?.GetHashCode() ?? 0) != (newValue?.GetHashCode() ?? 0);

    public static bool IsIEnumerableChanged<T>(IEnumerable<T>? oldList, IEnumerable<T>? newList) =>
        ComputeIEnumerableHash(oldList) != ComputeIEnumerableHash(newList);

    /// <summary>−1 for an absent list; otherwise 17, then hash × 23 + each element's hash (0 for an empty one), wrapping.</summary>
    public static int ComputeIEnumerableHash<T>(IEnumerable<T>? list)
    {
        if (list is null) return -1;
        var hash = 17;
        foreach (var element in list) hash = unchecked(hash * 23 + (element?.GetHashCode() ?? 0));
        return hash;
    }
}
