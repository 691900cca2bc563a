/*
 * Builds the table's card and bluff reveal objects in code and supplies the pictures they show.
 * Card and Reveal follow the same path: create the objects, add the component, set its widget
 * fields, then inject the hierarchy through the container. PackThemes looks up each picture in the
 * resource pack and falls back, one by one, to the flat sprites of DefaultThemes. The flat themes
 * and the selection frame are lazy, so they are drawn on first use and then shared.
 */
using Game.Minigames.Framework;
using Game.Minigames.Trickster.Models;

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The default card and reveal layouts and the themes' flat pictures, until the pack's pictures replace them.</summary>
public static class TableTemplates
{
    /// <summary>
    /// Shared by the cards and the reveal's slots, so a revealed card fits its slot.
    /// </summary>
    public static readonly Vector2 CardSize = new(120, 170);

    /// <summary>
    /// One shared instance: changing its list or sprites would show wherever the defaults are used.
    /// </summary>
    private static readonly Lazy<TricksterThemeConfig> Themes = new(() => new TricksterThemeConfig
    {
        backCard = Face(new Rgba32(32, 58, 112, 255), new Rgba32(236, 200, 90, 255), "back"),
        assets =
        [
            new(Theme.Ace, Face(new Rgba32(198, 40, 40, 255), new Rgba32(255, 255, 255, 255), "ace"), "آس"),
            new(Theme.Sun, Face(new Rgba32(249, 168, 37, 255), new Rgba32(255, 248, 225, 255), "sun"), "خورشید"),
            new(Theme.Moon, Face(new Rgba32(120, 144, 156, 255), new Rgba32(236, 239, 241, 255), "moon"), "ماه"),
            new(Theme.Star, Face(new Rgba32(123, 31, 162, 255), new Rgba32(243, 229, 245, 255), "star"), "ستاره"),
        ],
    });

    private static readonly Lazy<Sprite> Frame = new(() => Sprite.RoundedRect(48, 12, new Rgba32(0, 0, 0, 0), new Rgba32(255, 214, 0, 255), 5, "card frame"));

    private static Sprite Face(Rgba32 fill, Rgba32 border, string name) => Sprite.RoundedRect(48, 10, fill, border, 4, "card " + name);

    /// <summary>The themes' pictures and names.</summary>
    public static TricksterThemeConfig DefaultThemes => Themes.Value;

    public const string PackFolder = "MiniGames/Trickster/";

    /// <summary>The pack's card pictures where it has them ("MiniGames/Trickster/back", "…/ace" and so on), else the flat ones.</summary>
    public static TricksterThemeConfig PackThemes(DiContainer c)
    {
        // Without a pack in the container the shared default object itself is returned, not a
        // copy.
        if (c.TryResolve<Platform.Content.Runtime.BuiltInResources>() is not { } pack) return DefaultThemes;
        Sprite? Get(string name, Sprite? fallback)
        {
            // A picture that is absent or fails to load costs just that picture; the others still
            // come from the pack.
            try { return Game.UI.UIViews.Art(pack, PackFolder + name) ?? fallback; }
            catch (Exception) { return fallback; }
        }
        // The flat config is the template for the new one: themes and display names are kept and
        // the sprite is replaced. The lower-case theme name is the file name, so Theme.Moon looks
        // up "MiniGames/Trickster/moon".
        var flat = DefaultThemes;
        return new TricksterThemeConfig
        {
            backCard = Get("back", flat.backCard),
            assets = [.. flat.assets.Select(a => a with { sprite = Get(a.theme.ToString().ToLowerInvariant(), a.sprite) })],
        };
    }

    /// <summary>A card: its picture and the selection frame over it, hidden.</summary>
    public static TricksterCard Card(DiContainer c, TricksterCard.Data data)
    {
        var world = c.Resolve<EngineWorld>();
        var go = UIViews.NewObject(world, "TricksterCard", null, CardSize);
        go.Layer = Layers.UI;
        var image = UIViews.NewObject(world, "card", go.Transform, CardSize);
        image.GetComponent<RectTransform>()!.StretchToParent();
        var picture = image.AddComponent<Image>();
        // Slicing keeps the rounded corners in proportion when the small sprite is stretched to
        // the card's size.
        picture.Type = ImageType.Sliced;
        var frame = MiniGamesTemplates.FrameOver(world, go.Transform, "highlight", CardSize, Frame.Value).GameObject;
        frame.SetActive(false);
        var card = go.AddComponent<TricksterCard>();
        card.card = picture;
        card.highlight = frame;
        // Set before injection and before the card's Start, which reads it to choose the sprites
        // and the click callback.
        card.data = data;
        c.InjectHierarchy(go);
        return card;
    }

    /// <summary>The reveal under <paramref name="parent"/>: three slots in a row and the verdict over them, hidden.</summary>
    public static BluffCheckResultHandler Reveal(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var go = UIViews.NewObject(world, "BluffReveal", parent, new Vector2(520, 300));
        var title = UIViews.Text(world, go.Transform, "title", "", 34, UIViews.White, bold: true);
        title.Alignment = TextAlign.Center;
        UIViews.PlaceAt(title.GameObject, new Vector2(0.5f, 1f), Vector2.Zero).SizeDelta = new Vector2(520, 50);
        var slots = UIViews.NewObject(world, "slots", go.Transform, new Vector2(420, 180));
        var row = slots.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 20;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // The group just positions the slots; they keep CardSize.
        row.ChildControlWidth = row.ChildControlHeight = false;
        UIViews.PlaceAt(slots, new Vector2(0.5f, 0f), new Vector2(0, 10));
        // Three slots of 120 with two gaps of 20 take 400 of the row's 420 units.
        for (var i = 0; i < 3; i++) UIViews.NewObject(world, $"slot {i}", slots.Transform, CardSize);
        var reveal = go.AddComponent<BluffCheckResultHandler>();
        reveal.title = title;
        reveal.container = slots.GetComponent<RectTransform>();
        reveal.themeConfig = PackThemes(c);
        c.InjectHierarchy(go);
        // Hidden last, when the widgets are set and the hierarchy has been injected.
        go.SetActive(false);
        return reveal;
    }
}
