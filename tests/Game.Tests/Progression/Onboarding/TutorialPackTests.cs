/*
 * Checks the shipped content pack: each place quest has a tutorial and an icon, each tutorial page
 * has a picture, and the navigation pointer's image has one clear tip. The tests load from the
 * pack host shared by the collection, the second one with a hook that keeps the decoded images so
 * that it can read their pixels.
 */
using Game.Progression.Onboarding;
using Game.Tests.Content;

namespace Game.Tests.Progression.Onboarding;

/// <summary>The shipped place tutorials and quest icons cover the nine place quests.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class TutorialPackTests(DefaultPackHost pack)
{
    [Fact]
    public void Every_place_has_a_tutorial_with_pictures_and_an_icon_and_a_removed_one_is_reported()
    {
        using var builtIn = pack.NewBuiltIn();
        var collection = TutorialCollection.Load(builtIn);
        var icons = builtIn.Load<IList<Platform.Engine.World.Sprite>>(Tutorial.New.Quests.Manager.IconSheet)!.Select(s => s.Name).ToArray();
        var quests = new Tutorial.New.Quests.Manager();
        Assert.Empty(quests.Missing(collection, icons));
        foreach (var t in collection.tutorials)
        {
            Assert.InRange(t.pages.Count, 2, 3);
            Assert.All(t.pages, p => Assert.NotNull(builtIn.Load<Platform.Engine.World.Sprite>(p.picture)));
        }

        collection.tutorials.RemoveAll(t => t.tutorialName == "Uno&Ludo");
        // The report lists missing tutorials before missing icons, each with its kind in front of
        // the name.
        Assert.Equal(["tutorial Uno&Ludo", "icon sprt_quest_icons_petshop"], quests.Missing(collection, icons.Where(n => n != "sprt_quest_icons_petshop")));
    }

    [Fact]
    public void The_navigation_pointer_reads_one_way_its_tip_on_its_axis_being_its_farthest_point_from_the_pivot()
    {
        var images = new Dictionary<string, Platform.Engine.Rendering.PixelImage>();
        using var builtIn = pack.NewBuiltIn((image, name) =>
        {
            // Keeps each image under its name as it is loaded, so the pointer has to be loaded
            // before its pixels are looked up.
            images[name] = image;
            return null;
        });
        var r = builtIn.Load<Platform.Engine.World.Sprite>(TutorialViews.PointerKey)!.Rect;
        var texture = images[TutorialViews.PointerKey];
        // The middle of the sprite's rectangle; pixels are measured from it by their centres,
        // hence the half added to x and y.
        var pivot = new System.Numerics.Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        var opaque = new List<System.Numerics.Vector2>();
        for (var y = r.Y; y < r.Y + r.Height; y++)
            for (var x = r.X; x < r.X + r.Width; x++)
                if (texture.GetPixel(x, y).A > 128) opaque.Add(new System.Numerics.Vector2(x + 0.5f, y + 0.5f) - pivot);
        var tip = opaque.MaxBy(p => p.Length());
        Assert.True(MathF.Abs(tip.X) <= 2, $"the farthest point {tip} is off the axis");
        // Nothing off the axis comes near the tip's reach: no wing passes for a second tip.
        var wing = opaque.Where(p => MathF.Abs(p.X) > r.Width / 8f).Max(p => p.Length());
        // A wing is an opaque pixel more than an eighth of the width off the axis. With a tip 40
        // pixels out, wings must stay under 36.
        Assert.True(wing < 0.9f * tip.Length(), $"a wing reaches {wing}, the tip {tip.Length()}");
    }
}
