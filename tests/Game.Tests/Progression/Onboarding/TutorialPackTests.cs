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
        Assert.Equal(["tutorial Uno&Ludo", "icon sprt_quest_icons_petshop"], quests.Missing(collection, icons.Where(n => n != "sprt_quest_icons_petshop")));
    }
}
