/*
 * Covers a single card's reveal and two components that size children placed under them. Card
 * builds a card with its image and gives it data; the reveal test then steps the tweens past the
 * half turn and the end to see when the face and the tint appear. The sizing test adds children
 * both before the first frame and later by reparenting, and reads them after a frame has run.
 */
using Game.Minigames.Trickster.Client.UI;
using Game.Minigames.Trickster.Models;
using Game.Tests.Core.UI;
using Platform.Engine.Mathematics;
using System.Numerics;
using Platform.UI.Graphics;
using Platform.UI.Layout;
using AutoChildSizer = Game.Minigames.Trickster.Client.UI.AutoChildSizer;
using Sprite = Platform.UI.Graphics.Sprite;

namespace Game.Tests.Minigames.Trickster;

public class TricksterCardTests
{
    private static readonly Sprite Back = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(0, 0, 0, 255), "back");
    private static readonly Sprite Face = Sprite.Circle(8, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), "face");

    /// <summary>
    /// The image is attached before Take hands over the data, and the card starts with its back
    /// showing.
    /// </summary>
    private static TricksterCard Card(UiRig rig, Theme theme)
    {
        var root = rig.Rect("card", rig.Canvas);
        var image = rig.Rect("image", root).GameObject.AddComponent<Image>();
        var card = root.GameObject.AddComponent<TricksterCard>();
        card.card = image;
        card.Take(new TricksterCard.Data(Back, Face, null, 3, theme));
        return card;
    }

    /// <summary>
    /// Green means the card fits the round: its theme equals the round's, or it is an Ace, as in
    /// the Ace card under Star. Moon under Sun turns red.
    /// </summary>
    [Theory]
    [InlineData(Theme.Moon, Theme.Sun, false)]
    [InlineData(Theme.Sun, Theme.Sun, true)]
    [InlineData(Theme.Ace, Theme.Star, true)]
    public void A_turning_reveal_shows_the_face_at_the_half_turn_and_tints_by_the_round_theme_at_the_end(Theme theme, Theme round, bool green)
    {
        using var rig = new UiRig();
        // The tweens must be bound in the container before a card is created and revealed.
        rig.World.ProjectContainer.BindInstance(rig.Tweens);
        var card = Card(rig, theme);
        Assert.False(card.FaceShown);
        card.Reveal(TricksterCard.Pace.Rotate, true, round);
        // The turn takes about a second: at 0.45 s the back still shows, at 0.55 s the face is up
        // but untinted, and at 1.05 s the tint is on.
        rig.Step(45, 0.01f);
        Assert.False(card.FaceShown);
        rig.Step(10, 0.01f);
        Assert.True(card.FaceShown);
        Assert.Equal(Color.White, card.card!.Color);
        rig.Step(50, 0.01f);
        Assert.Equal(green ? card.greenColor : card.redColor, card.card.Color);

        var instant = Card(rig, theme);
        // No frame is stepped here, so the face and tint must be set within the call itself.
        instant.Reveal(TricksterCard.Pace.Instant, true, round);
        Assert.True(instant.FaceShown);
        Assert.Equal(green ? instant.greenColor : instant.redColor, instant.card!.Color);
        // The value 2 is outside the handled paces and must be rejected by parameter name, not
        // treated as one of the others.
        Assert.Equal("pace", Assert.Throws<ArgumentOutOfRangeException>(() => instant.Reveal((TricksterCard.Pace)2, true, round)).ParamName);
    }

    [Fact]
    public void The_sizing_components_give_new_children_their_size_and_the_adjuster_also_resets_scale_and_turn()
    {
        using var rig = new UiRig();
        var sized = rig.Rect("sized", rig.Canvas).GameObject.AddComponent<AutoChildSizer>();
        sized.size = new Vector2(60, 90);
        var adjusted = rig.Rect("adjusted", rig.Canvas);
        var adjuster = adjusted.GameObject.AddComponent<LayoutAutoComponentSizeAdjuster>();
        adjuster.size = new Vector2(50, 70);
        adjuster.initialRotation = new Vector3(0, 0, 15);
        // Added before any frame has run, this child shows that the adjuster also sizes children
        // present at its first pass.
        var early = rig.Rect("early", adjusted, new Vector2(5, 5));
        rig.Step();
        Assert.Equal(new Vector2(50, 70), early.SizeDelta);

        // Cards arrive by being moved under the container, as the dealer does.
        var a = rig.Rect("a", rig.Canvas, new Vector2(10, 10));
        var b = rig.Rect("b", rig.Canvas, new Vector2(10, 10));
        // A scale and turn unlike the expected 1 and 15 degrees make the reset visible.
        b.Transform.LocalScale = new Vector3(0.6f);
        b.Transform.LocalEulerAngles = new Vector3(0, 0, 80);
        a.Transform.SetParent(sized.Transform, worldPositionStays: false);
        // With worldPositionStays false the local scale of 0.6 and turn of 80 degrees survive the
        // move, so only the adjuster can account for the values checked below.
        b.Transform.SetParent(adjusted.Transform, worldPositionStays: false);
        rig.Step();
        Assert.Equal(new Vector2(60, 90), a.SizeDelta);
        Assert.Equal(new Vector2(50, 70), b.SizeDelta);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Equal(15f, b.Transform.LocalEulerAngles.Z, 3);
    }
}
