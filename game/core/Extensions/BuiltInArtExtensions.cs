using Platform.Content.Runtime;
using Platform.Engine.World;

namespace Game.Core;

public static class BuiltInArtExtensions
{
    /// <summary>
    /// Puts the built-in pack's sprite <paramref name="key"/> on a renderer its template left bare; a pack without it is
    /// logged and the renderer stays bare.
    /// </summary>
    public static void WearBuiltInIfBare(this SpriteRenderer? renderer, BuiltInResources? pack, string key)
    {
        if (renderer is not { Sprite: null } r || pack is null || key.Length == 0) return;
        try { r.Sprite = pack.Load<WorldSprite>(key); }
        catch (Exception e) { Logger.LogError(e); }
    }
}
