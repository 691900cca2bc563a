using Game.Shop;
using UISprite = Platform.UI.Graphics.Sprite;

namespace TestKit;

/// <summary>
/// Item pictures the test gives by icon address; any other is drawn by <paramref name="draw"/>, or missing without it.
/// Records the address of every picture asked for.
/// </summary>
public sealed class FakeShopItemImages(Func<PreviewData, UISprite?>? draw = null) : IShopItemImages
{
    public Dictionary<string, UISprite> Known { get; } = new(StringComparer.Ordinal);

    public List<string> Asked { get; } = [];

    public Task<UISprite?> GetItemImage(PreviewData previewData)
    {
        var url = previewData.icon?.url ?? "";
        Asked.Add(url);
        return Task.FromResult(Known.TryGetValue(url, out var known) ? known : draw?.Invoke(previewData));
    }

    /// <summary>Gives the picture of <paramref name="url"/>: <paramref name="picture"/>, or a blank one named for it.</summary>
    public UISprite Add(string url, UISprite? picture = null)
    {
        var sprite = picture ?? new UISprite(new Platform.Engine.Rendering.PixelImage(8, 8), name: url);
        Known[url] = sprite;
        return sprite;
    }
}
