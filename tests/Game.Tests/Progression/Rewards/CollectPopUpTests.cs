/*
 * Checks the flying icons of the collect pop-up on a stepped clock, through its three factories:
 * preset, end target and custom item. A test creates a spawner and steps the world once so that it
 * can draw its flights; Watch then steps on until the spawner destroys itself. The spawner's
 * Flights give the planned start, target and duration, while Landed gives where the icons arrived.
 * Time bounds allow one frame early and two frames late, since an end can be seen only at a frame.
 */
using System.Numerics;
using Game.Progression.Rewards;
using Game.Shop;
using Game.UI;
using Game.Tests.UI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using RewardWheel = Game.Shop.RewardWheel;

namespace Game.Tests.Progression.Rewards;

/// <summary>The flying collect icons on the test clock: where they start, where and how long they fly, and that every pop-up goes away.</summary>
[Collection("game-ui-sdl")]
public sealed class CollectPopUpTests : IDisposable
{
    private readonly RewardRig _rig = new();

    public CollectPopUpTests() => _rig.Ui.Container.Install(new CollectPopUp.Installer());

    public void Dispose() => _rig.Dispose();

    private UiFixture Ui => _rig.Ui;

    private CollectPopUp.Spawner.EndTarget Target(Vector2 at)
    {
        var go = UIViews.NewObject(Ui.World, "counter", Ui.Canvas.Transform, new Vector2(40, 40));
        go.Transform.Position = new Vector3(at, 0);
        return new CollectPopUp.Spawner.EndTarget(go.Transform);
    }

    /// <summary>Steps until the spawner is gone, noting when each icon ended and where it was last seen.</summary>
    private (double[] Ended, Vector3[] Last, double SpawnerGone) Watch(CollectPopUp.Spawner s, double limit = 3)
    {
        // An entry of 0 in ended means the icon has not been seen destroyed, which works because
        // the clock has moved on before the first check. Likewise gone stays at -1 when the
        // spawner outlives the limit, so a range check on it fails instead of the loop running
        // forever. The last positions begin with the current ones, in case an icon ends in the
        // very first step.
        var begin = _rig.Now;
        var icons = s.Spawned.ToArray();
        var ended = new double[icons.Length];
        var last = icons.Select(i => i.Transform.Position).ToArray();
        var gone = -1.0;
        while (_rig.Now - begin < limit && gone < 0)
        {
            Ui.Step();
            for (var i = 0; i < icons.Length; i++)
            {
                // An ended icon is skipped, so its first end time stays and its transform is not
                // read after destruction.
                if (ended[i] > 0) continue;
                if (icons[i].IsDestroyed) ended[i] = _rig.Now - begin;
                else last[i] = icons[i].Transform.Position;
            }
            if (s.IsDestroyed) gone = _rig.Now - begin;
        }
        return (ended, last, gone);
    }

    /// <summary>
    /// Compares by straight distance, so the tolerance of half a unit covers all axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.5f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    [Fact]
    public void A_preset_pop_up_scatters_around_itself_and_lands_on_the_kinds_target_within_its_durations()
    {
        var s = Ui.Resolve<CollectPopUp.Spawner.Factory>().Create(RewardWheel.Item.Coin, 10);
        Ui.Step();
        Assert.Equal(10, s.Spawned.Count);
        var own = s.Transform.Position;
        // Single also demands that the pop-up data holds exactly one entry for the coin.
        var coin = s.popUpData.Single(p => p.type == RewardWheel.Item.Coin).target!.Position;
        Assert.All(s.Flights, f =>
        {
            Assert.InRange(f.Start.X, own.X - s.spread, own.X + s.spread);
            Assert.InRange(f.Start.Y, own.Y - s.spread, own.Y + s.spread);
            Assert.Equal(coin, f.Target);
            Assert.InRange(f.Duration, s.minDuration, s.maxDuration);
        });
        Assert.Equal(Icons(s), s.Spawned.Select(i => i.image!.Sprite!.Name).Distinct());

        var (ended, _, gone) = Watch(s);
        Assert.All(ended, e => Assert.InRange(e, s.minDuration - UiFixture.Frame, s.maxDuration + 2 * UiFixture.Frame));
        Assert.Equal(10, s.Landed.Count);
        Assert.All(s.Landed, p => Near(coin, p));
        // The spawner's life follows maxDuration and not the last landing, so it may outlive all
        // its icons when each draws a shorter flight.
        Assert.InRange(gone, s.maxDuration - UiFixture.Frame, s.maxDuration + 2 * UiFixture.Frame);
    }

    /// <summary>
    /// Gives a one-element array, so comparing it with the distinct sprite names proves that all
    /// icons share the sprite of the spawner's own type.
    /// </summary>
    private static string[] Icons(CollectPopUp.Spawner s) => [s.popUpData.Single(p => p.type == s.type).sprite!.Name];

    [Fact]
    public void An_end_target_pop_up_starts_round_the_screen_centre_and_flies_to_where_the_target_was()
    {
        var target = Target(new Vector2(1700, 1000));
        // Both duration limits are set to 0.5 before the first step, because the flights are drawn
        // in that step; the random duration then has a single possible value.
        var s = Ui.Resolve<CollectPopUp.Spawner.ItemTargetFactory>().Create(RewardWheel.Item.Gem, target, 5);
        (s.minDuration, s.maxDuration) = (0.5f, 0.5f);
        Ui.Step();
        var origin = target.target.Position;
        // The target moves after the flights were drawn. The icons must still land at origin,
        // which shows that the end point is read once and not followed.
        target.target.Position = new Vector3(100, 100, 0);
        Assert.All(s.Flights, f =>
        {
            // The start scatters round (960, 540), the screen centre, and not round the spawner or
            // the target at (1700, 1000).
            Assert.InRange(f.Start.X, 960 - s.spread, 960 + s.spread);
            Assert.InRange(f.Start.Y, 540 - s.spread, 540 + s.spread);
            Assert.Equal(0.5f, f.Duration);
        });
        var (ended, _, _) = Watch(s);
        Assert.All(ended, e => Assert.InRange(e, 0.5 - UiFixture.Frame, 0.5 + 2 * UiFixture.Frame));
        Assert.Equal(5, s.Landed.Count);
        Assert.All(s.Landed, p => Near(origin, p));
    }

    [Fact]
    public void A_token_pop_up_waits_for_the_items_icon_and_flies_it_or_empty_images_when_there_is_none()
    {
        _rig.ServePicture("tokens/star.png");
        var factory = Ui.Resolve<CollectPopUp.Spawner.CustomItemFactory>();
        PreviewData Token(string path) => new() { category = Game.Shop.Data.Category.Token, icon = new ImageData(_rig.Web(path), ImageData.Type.Url) };

        var s = factory.Create(new CollectPopUp.Spawner.CustomItemData(Token("tokens/star.png")), RewardWheel.Item.Token, Target(new Vector2(100, 900)), 3);
        Ui.Step();
        // The picture is still loading after one step, so no icon may exist yet; Sequence
        // completes once the icons have been spawned.
        Assert.Empty(s.Spawned);
        _rig.Settle(() => s.Sequence is { IsCompleted: true });
        Assert.Equal(3, s.Spawned.Count);
        Assert.All(s.Spawned, i => Assert.Equal(_rig.Web("tokens/star.png"), i.image!.Sprite?.Name));

        // This path was not given to ServePicture. The failed load must not stop the pop-up: three
        // images still fly, with no sprite.
        var none = factory.Create(new CollectPopUp.Spawner.CustomItemData(Token("tokens/missing.png")), RewardWheel.Item.Token, Target(new Vector2(100, 900)), 3);
        Ui.Step();
        _rig.Settle(() => none.Sequence is { IsCompleted: true });
        Ui.Step();
        Assert.Equal(3, none.Spawned.Count);
        Assert.All(none.Spawned, i => Assert.Null(i.image!.Sprite));
        // Watch gives -1 for a spawner that is still there after three seconds, so a positive time
        // proves that it went away.
        Assert.True(Watch(none).SpawnerGone > 0);
    }

    /// <summary>
    /// A kind that cannot be flown, such as Skin or the undefined value 9, logs one
    /// ArgumentOutOfRangeException. A count of zero or below is quietly accepted. In both cases the
    /// spawner must still end by its maxDuration.
    /// </summary>
    [Theory]
    [InlineData(RewardWheel.Item.Skin, 3, true)]
    [InlineData((RewardWheel.Item)9, 3, true)]
    [InlineData(RewardWheel.Item.Coin, 0, false)]
    [InlineData(RewardWheel.Item.Gem, -2, false)]
    public void A_pop_up_that_flies_nothing_still_goes_away_after_its_longest_flight(RewardWheel.Item kind, int count, bool error)
    {
        var s = Ui.Resolve<CollectPopUp.Spawner.Factory>().Create(kind, count);
        Ui.Step();
        Assert.Empty(s.Spawned);
        Assert.Equal(error ? 1 : 0, _rig.Log.Errors.Count);
        if (error) Assert.IsType<ArgumentOutOfRangeException>(_rig.Log.Errors.Single());
        var (_, _, gone) = Watch(s);
        Assert.InRange(gone, s.maxDuration - UiFixture.Frame, s.maxDuration + 2 * UiFixture.Frame);
    }

    [Fact]
    public void Two_pop_ups_made_in_one_frame_draw_their_own_start_points()
    {
        var factory = Ui.Resolve<CollectPopUp.Spawner.Factory>();
        var a = factory.Create(RewardWheel.Item.Point, 4);
        var b = factory.Create(RewardWheel.Item.Point, 4);
        Ui.Step();
        // The two sequences are compared element by element; they would be equal if both spawners
        // drew from a generator seeded alike within the frame.
        Assert.NotEqual(a.Flights.Select(f => f.Start), b.Flights.Select(f => f.Start));
    }
}
