/*
 * Checks the layout that fans a hand of cards along an arc. Hand creates the layout with its child
 * cards and runs a first frame; the tests then change the layout's values, step the rig and read
 * the children's local positions and turns. Changes take effect in a pass during the next frame,
 * so each check needs a step after the change.
 */
using System.Numerics;
using Game.Minigames.Trickster.Client.UI;
using Game.Tests.Core.UI;
using Platform.Engine.Scene;
using Platform.UI.Layout;

namespace Game.Tests.Minigames.Trickster;

public class SmoothArcLayoutTests
{
    /// <summary>
    /// Smoothing is off unless asked for, so one pass puts cards straight on their targets. The
    /// cards are returned in child order, which is also their order along the arc.
    /// </summary>
    private static (SmoothArcLayout Layout, List<Transform> Cards) Hand(UiRig rig, int cards, bool animate = false)
    {
        var go = rig.World.CreateObject("hand");
        var layout = go.AddComponent<SmoothArcLayout>();
        layout.animateInRuntime = animate;
        var list = Enumerable.Range(0, cards).Select(i => rig.World.CreateObject($"card_{i}", go.Transform).Transform).ToList();
        rig.Step();
        return (layout, list);
    }

    /// <summary>
    /// Holds for a turn about Z alone, where Z and W are the sine and cosine of half the angle;
    /// Atan2 keeps the sign, so -8.8 degrees stays negative.
    /// </summary>
    private static float ZDegrees(Quaternion q) => 2 * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;

    [Fact]
    public void Five_cards_fan_out_on_the_arc_and_one_card_or_no_spacing_stands_in_the_middle()
    {
        using var rig = new UiRig();
        var (layout, cards) = Hand(rig, 5);
        layout.cardSpacing.Value = 17.6f;
        layout.yOffset.Value = 40f;
        rig.Step();
        // The numbers fit a radius of 1000: the first card sits 2 * 17.6 = 35.2 degrees out, so X
        // is 1000 * sin 35.2 = 576.4 and the drop 1000 * (1 - cos 35.2) = 182.9. Its turn is half
        // that angle, 17.6.
        var expected = new (float X, float Drop, float Turn)[] { (576.4f, 182.9f, 17.6f), (302.4f, 46.8f, 8.8f), (0, 0, 0), (-302.4f, 46.8f, -8.8f), (-576.4f, 182.9f, -17.6f) };
        for (var i = 0; i < 5; i++)
        {
            var p = cards[i].LocalPosition;
            Assert.Equal(expected[i].X, p.X, 0.1f);
            Assert.Equal(40f - expected[i].Drop, p.Y, 0.1f);
            Assert.Equal(-0.05f * i, p.Z, 0.001f);
            Assert.Equal(expected[i].Turn, ZDegrees(cards[i].LocalRotation), 0.01f);
        }

        layout.cardSpacing.Value = 0;
        rig.Step();
        Assert.All(cards, c => Assert.Equal((0f, 40f), (c.LocalPosition.X, c.LocalPosition.Y)));
        // Even when stacked on one point, the cards keep distinct depths.
        Assert.Equal(5, cards.Select(c => c.LocalPosition.Z).Distinct().Count());

        using var single = new UiRig();
        var (_, one) = Hand(single, 1);
        Assert.Equal(Vector3.Zero, one[0].LocalPosition);
        Assert.Equal(Quaternion.Identity, one[0].LocalRotation);
    }

    [Fact]
    public void Changes_in_one_frame_make_one_pass_an_ignored_child_keeps_its_place_and_smoothing_moves_part_way()
    {
        using var rig = new UiRig();
        var (layout, cards) = Hand(rig, 3);
        // Read after Hand's own frame, so only passes caused by the three changes below are
        // counted.
        var passes = layout.Passes;
        layout.radius.Value = 500;
        layout.cardSpacing.Value = 10;
        layout.yOffset.Value = 5;
        rig.Step();
        Assert.Equal(passes + 1, layout.Passes);

        // An ignored child neither moves nor counts: the two others stand as a hand of two.
        var ignored = cards[1];
        ignored.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        ignored.LocalPosition = new Vector3(9, 9, 9);
        layout.cardSpacing.Value = 20;
        rig.Step();
        Assert.Equal(new Vector3(9, 9, 9), ignored.LocalPosition);
        // Two counted cards stand half the spacing either side of the middle: 20 / 2 = 10 degrees,
        // or about 86.8 at radius 500.
        Assert.Equal(500 * MathF.Sin(10 * MathF.PI / 180), cards[0].LocalPosition.X, 0.01f);
        Assert.Equal(-cards[0].LocalPosition.X, cards[2].LocalPosition.X, 0.01f);

        // With smoothing a pass moves a child the frame's share of the way, not onto its target.
        layout.animateInRuntime = true;
        var before = cards[0].LocalPosition.X;
        layout.cardSpacing.Value = 40;
        rig.Step();
        var target = 500 * MathF.Sin(20 * MathF.PI / 180);
        // The target is 500 * sin 20, about 171, so one smoothed frame must end strictly between
        // 86.8 and 171.
        Assert.InRange(cards[0].LocalPosition.X, before + 0.01f, target - 0.01f);
    }
}
