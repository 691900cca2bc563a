namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>The wishlist's built-in pieces: the wishing well standing in the park.</summary>
    private void WriteWishlist()
    {
        var entries = SaveEach(WishlistArt.Park(), "art/park_wishlist", n => $"Wishlist/{n}");
        _requireBuiltIn["Wishlist/well"] = "sprite";
        _builtin.Add(new { bundle = "wishlist", entries });
    }
}
