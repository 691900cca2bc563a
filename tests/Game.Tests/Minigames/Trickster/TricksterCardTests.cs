using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Tests.Core.UI;
using Platform.Engine.Mathematics;
using Platform.UI.Graphics;
using Sprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Minigames.Trickster;

public class TricksterCardTests
{
    private static readonly Sprite Back = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255), "back");
    private static readonly Sprite Face = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), "face");

    private static TricksterCard Card(UiRig rig, Theme theme)
    {
        var root = rig.Rect("card", rig.Canvas);
        var image = rig.Rect("image", root).GameObject.AddComponent<Image>();
        var card = root.GameObject.AddComponent<TricksterCard>();
        card.card = image;
        card.Take(new TricksterCard.Data(Back, Face, null, 3, theme));
        return card;
    }

    [Theory]
    [InlineData(Theme.Moon, Theme.Sun, false)]
    [InlineData(Theme.Sun, Theme.Sun, true)]
    [InlineData(Theme.Ace, Theme.Star, true)]
    public void A_turning_reveal_shows_the_face_at_the_half_turn_and_tints_by_the_round_theme_at_the_end(Theme theme, Theme round, bool green)
    {
        using var rig = new UiRig();
        rig.World.ProjectContainer.BindInstance(rig.Tweens);
        var card = Card(rig, theme);
        Assert.False(card.FaceShown);
        card.Reveal(TricksterCard.Pace.Rotate, true, round);
        rig.Step(45, 0.01f);
        Assert.False(card.FaceShown);
        rig.Step(10, 0.01f);
        Assert.True(card.FaceShown);
        Assert.Equal(Color.White, card.card!.Color);
        rig.Step(50, 0.01f);
        Assert.Equal(green ? card.greenColor : card.redColor, card.card.Color);

        var instant = Card(rig, theme);
        instant.Reveal(TricksterCard.Pace.Instant, true, round);
        Assert.True(instant.FaceShown);
        Assert.Equal(green ? instant.greenColor : instant.redColor, instant.card!.Color);
        Assert.Equal("pace", Assert.Throws<ArgumentOutOfRangeException>(() => instant.Reveal((TricksterCard.Pace)2, true, round)).ParamName);
    }
}
