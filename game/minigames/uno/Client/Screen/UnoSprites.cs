using Platform.Content.Runtime;

namespace Game.Minigames.UNO.UI;

/// <summary>The table's pictures from the pack, each read once; null without a pack or for a missing key.</summary>
public sealed class UnoSprites(BuiltInResources? pack)
{
    public const string BackKey = "MiniGames/Uno/back";

    private readonly Dictionary<string, UISprite?> cache = new(StringComparer.Ordinal);

    public UISprite? Get(string? key)
    {
        if (pack is null || string.IsNullOrEmpty(key)) return null;
        if (cache.TryGetValue(key, out var sprite)) return sprite;
        try { sprite = Game.UI.UIViews.Art(pack, key); }
        catch (Exception) { sprite = null; }
        return cache[key] = sprite;
    }
}
