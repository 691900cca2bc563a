/*
 * Renders two consumable screens with the default pack's art and saves each as a PNG, while
 * asserting the content that a picture alone would not guard. Both tests create a headless screen,
 * a UI fixture and the built-in pack in that order, because the pack turns its images into
 * textures through that screen's renderer. The pack is bound in the container before a view is
 * built from it, then UI time is stepped so the view can settle before the shot.
 */
using System.Numerics;
using Game.Progression.Consumables;
using Game.Tests.Content;
using Game.Tests.UI;
using Platform.UI.Graphics;
using Platform.UI.Widgets;

namespace Game.Tests.Progression.Consumables;

/// <summary>
/// The consumables' screens over the default pack's art, for the developer to look at (BACKPACK_SCREEN_DIR, else the
/// temporary folder): the guide's rule cards with their icons and the first snowball's three tutorial pages.
/// </summary>
[Collection(ContentPackCollection.Name)]
public sealed class ConsumableGalleryTests(DefaultPackHost pack)
{
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("BACKPACK_SCREEN_DIR") ?? Path.GetTempPath();
        // Does nothing when the folder exists, so a configured path may be new or already hold
        // earlier pictures.
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void The_guide_ends_with_the_shipped_rule_cards_each_line_with_its_icon()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        using var builtIn = pack.NewBuiltIn((image, name) => screen.Renderer.CreateTexture(image, name));
        f.Container.BindInstance(builtIn);
        var terms = Consumable.TermsData.Load(builtIn)!;
        Assert.Equal(["قانون‌های کوله", "محیطی یا شخصی؟"], terms.terms.Select(t => t.title));
        Assert.All(terms.terms.SelectMany(t => t.cards), card => Assert.NotNull(card.icon));
        f.Container.BindInstance(ConsumableData.Load(builtIn)!);

        var guide = ConsumableGuideViews.Guide(f.Container);
        screen.Use(f.UI);
        f.Seconds(0.5);
        // Inactive children are searched too, and the match is on the object's name, so renaming
        // the icon objects breaks the count of five.
        var rules = guide.GetComponentsInChildren<Image>(true).Where(i => i.GameObject.Name == "icon").ToList();
        Assert.Equal(5, rules.Count);
        Assert.All(rules, i => Assert.NotNull(i.Sprite));
        // Scrolled to the far end (the list starts on the right), where the rule cards stand.
        guide.GetComponentInChildren<ScrollRect>(true)!.NormalizedPosition = new Vector2(0, 0);
        f.Seconds(0.2);
        f.UI.UpdateCanvases();
        screen.Shoot(f.UI, PathFor("consumable-guide-rules.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
    }

    [Fact]
    public void The_first_snowball_shows_three_pictured_pages_one_at_a_time()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        using var builtIn = pack.NewBuiltIn((image, name) => screen.Renderer.CreateTexture(image, name));
        f.Container.BindInstance(builtIn);
        var done = 0;
        var pages = SnowBallViews.Tutorial(f.Container, () => done++);
        screen.Use(f.UI);
        Assert.Equal(3, pages.pages.Count);
        for (var i = 0; i < pages.pages.Count; i++)
        {
            f.Seconds(0.5);
            Assert.Equal([i], Enumerable.Range(0, 3).Where(p => pages.pages[p].ActiveSelf));
            var picture = pages.pages[i].GetComponentInChildren<Image>(true)!;
            Assert.True(picture.GameObject.ActiveSelf);
            Assert.NotNull(picture.Sprite);
            f.UI.UpdateCanvases();
            screen.Shoot(f.UI, PathFor($"snowball-tutorial-{i}.png"), new Platform.Engine.Rendering.Rgba32(120, 160, 110, 255));
            // Moves the view's own page counter on and shows that page. After the third picture it
            // asks for a page past the last, which has to run the callback, once in all.
            pages.NextPage(++pages.currentPage);
        }
        Assert.Equal(1, done);
    }
}
