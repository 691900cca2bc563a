/*
 * Exercises the bomb-defusing UI of the card game frame by frame: the local player's dialog, the
 * small bombs at the seats, and the pulse timing. Table builds a fresh UI world holding one
 * controller, Seat adds a player's widgets to it, Dialog opens the defuse modal, and Run advances
 * tweens and timers in 10 ms frames. A test starts an action on the controller, runs some game
 * time, then reads sprites, positions and callback counts. The checks sit just before and after
 * expected moments, so the lengths of the runs add up and changing one shifts every later check.
 */
using System.Numerics;
using Game.Minigames.Trickster.Client.UI;
using Game.Tests.Core.UI;
using Game.UI;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.UI.Graphics;
using Animator = Platform.Engine.Animation.Animator;

namespace Game.Tests.Minigames.Trickster;

public class BombTests
{
    internal sealed class Table : IDisposable
    {
        public readonly UiRig Rig = new();
        /// <summary>
        /// Holds snack bodies in the order they were requested, so Snacks[^1] is the latest
        /// message. It is filled by the factory below, not by reading the screen.
        /// </summary>
        public readonly List<string?> Snacks = [];
        public readonly BombDefuseController Controller;

        public Table(Platform.Content.Runtime.BuiltInResources? pack = null)
        {
            var c = Rig.World.ProjectContainer;
            c.BindInstance(Rig.Tweens);
            if (pack is not null) c.BindInstance(pack);
            c.BindFactory<DefuseBombModal.BombData, DefuseBombModal, DefuseBombModal.Factory>().FromMethod(BombTemplates.Dialog);
            // The returned object is deactivated; a test learns that a snack was requested through
            // the recorded text.
            c.BindFactory<NormalSnackData, SnackWithText, SnackWithText.Factory>().FromMethod((_, d) =>
            {
                Snacks.Add(d.Body);
                var go = Rig.World.CreateObject("snack");
                go.SetActive(false);
                return go.AddComponent<SnackWithText>();
            });
            Controller = Rig.Rect("controller", Rig.Canvas).GameObject.AddComponent<BombDefuseController>();
            // The factories are assigned by hand after AddComponent, and their bindings above must
            // exist before Resolve is called.
            Controller.defuseFactory = c.Resolve<DefuseBombModal.Factory>();
            Controller.snackFactory = c.Resolve<SnackWithText.Factory>();
        }

        /// <summary>
        /// The bomb and its "normal" anchor hang under the seat, while the "defuse" anchor hangs
        /// under the canvas at (0, 50), so enlarging an opponent's bomb is a real move away from
        /// the seat and back.
        /// </summary>
        public UIManager.PlayerUiElement Seat(string name, Vector2 at)
        {
            var seat = Rig.Rect(name, Rig.Canvas);
            seat.Transform.LocalPosition = new Vector3(at, 0);
            var label = Rig.Rect("name", seat).GameObject.AddComponent<Label>();
            label.Text = name;
            var defuse = Rig.Rect("defuse", Rig.Canvas);
            defuse.Transform.LocalPosition = new Vector3(0, 50, 0);
            var bomb = BombTemplates.SeatBomb(Rig.World, seat.Transform, Rig.World.ProjectContainer);
            var normal = Rig.Rect("normal", seat);
            Rig.Step(1, 0f); // world positions follow the canvas once it is laid out
            // Copying the laid-out bomb position makes the return target equal to the starting
            // place, which the opponent test relies on when it compares the bomb with its rest
            // position.
            normal.Transform.Position = bomb.Transform.Position;
            return new UIManager.PlayerUiElement
            {
                name = label,
                playerBomb = bomb,
                defusePosition = defuse.Transform,
                normalPosition = normal.Transform,
            };
        }

        /// <summary>Runs <paramref name="seconds"/> in frames of 10 ms, calling <paramref name="each"/> after every frame.</summary>
        public void Run(float seconds, Action? each = null)
        {
            // Rounding keeps float error from dropping a frame: 1.5f - 1.2f is slightly under 0.3,
            // and a plain cast of the product could give 29 frames instead of 30.
            for (var i = 0; i < (int)MathF.Round(seconds * 100); i++)
            {
                Rig.Step(1, 0.01f);
                each?.Invoke();
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Opens the dialog and returns the controller's current modal after one frame of zero length,
    /// so the caller starts with no countdown time spent.
    /// </summary>
    internal static DefuseBombModal Dialog(Table t, int seconds, byte[] wires, Action<byte>? click = null, Action? complete = null)
    {
        t.Controller.ShowActiveDefuse(wires, click, complete, seconds);
        var modal = t.Controller.activeModal!;
        t.Rig.Step(1, 0f);
        return modal;
    }

    [Fact]
    public void The_dialog_counts_down_in_whole_seconds_turns_red_from_three_stops_pulsing_at_zero_and_waits_for_the_outcome()
    {
        using var t = new Table();
        var completed = 0;
        var m = Dialog(t, 20, [0, 1, 2], complete: () => completed++);
        var shown = new List<int>();
        var redFrom = -1;
        t.Run(20.5f, () =>
        {
            var v = int.Parse(m.timerText!.Text, System.Globalization.CultureInfo.InvariantCulture);
            // Only changes are stored, so about 2050 frames shrink to the 21 values 20 down to 0;
            // a skipped number or a jump back would break the comparison.
            if (shown.Count == 0 || shown[^1] != v) shown.Add(v);
            if (redFrom < 0 && m.timerText.Color == m.timerRedColor) redFrom = v;
        });
        Assert.Equal(Enumerable.Range(0, 21).Reverse(), shown);
        Assert.Equal(3, redFrom);
        t.Run(0.5f);
        Assert.False(m.IsPulsing);
        // The check runs in each of the 300 frames, so a single late pulse fails it.
        t.Run(3f, () => Assert.False(m.IsPulsing));
        Assert.Equal("0", m.timerText!.Text);
        Assert.False(m.IsDestroyed);
        // Reaching zero neither closes the dialog nor calls complete; the controller still counts
        // the defuse as active until an outcome is given.
        Assert.True(t.Controller.IsSelfDefuseActive());
        Assert.Equal(0, completed);

        // A server value shows at once; the dialog's own countdown takes over on its next update.
        var live = Dialog(t, 30, [0]);
        t.Controller.UpdateTimer(12);
        Assert.Equal("12", live.timerText!.Text);
        // UpdateTimer wrote only the label: after 0.05 s the dialog's own count of 30 overwrites
        // the 12, and it reads 30, not 29.
        t.Run(0.05f);
        Assert.Equal("30", live.timerText.Text);
    }

    [Fact]
    public void Only_the_wires_left_are_whole_and_blink_and_only_their_lights_are_used()
    {
        using var t = new Table();
        // Wires 0 and 2 remain, so wire 1 must show as cut from the start and two chance lights
        // are in use, leaving the third sprite as it was.
        var m = Dialog(t, 20, [0, 2]);
        var untouched = m.chances[2].Sprite;
        Assert.Same(m.cutWires[1], m.wires[1].Sprite);
        Assert.All(m.chances.Take(2), c => Assert.Same(m.lights[DefuseBombModal.RedLight], c.Sprite));
        var lit = new bool[3];
        t.Run(2f, () =>
        {
            // The highlight comes and goes, so each flag is OR-ed over 200 frames and records
            // whether that wire was ever lit.
            for (var w = 0; w < 3; w++) lit[w] |= ReferenceEquals(m.wires[w].Sprite, m.highlightWires[w]);
            Assert.Same(m.cutWires[1], m.wires[1].Sprite);
            Assert.Same(untouched, m.chances[2].Sprite);
        });
        Assert.Equal([true, false, true], lit);
    }

    /// <summary>
    /// The expected values lie on 0.1 + 0.2 * v / 10, held at 0.3 above ten: 5 gives 0.2, 1 gives
    /// 0.12, and 25 stays at 0.3.
    /// </summary>
    [Theory]
    [InlineData(10, 0.3f)]
    [InlineData(25, 0.3f)]
    [InlineData(5, 0.2f)]
    [InlineData(1, 0.12f)]
    public void The_pulse_quickens_over_the_last_ten_seconds(int v, float halfPeriod) =>
        Assert.Equal(halfPeriod, BombPulse.HalfPeriod(v, 0.1f, 0.3f), 4);

    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 2f)]
    public void The_outcome_moves_the_cutter_waits_for_its_animation_then_plays_the_lights_and_closes(bool success, float sequence)
    {
        using var t = new Table();
        var clicks = new List<byte>();
        var completed = 0;
        var m = Dialog(t, 20, [0, 1, 2], clicks.Add, () => completed++);
        // Each click is forwarded as its wire index (green 0, purple 1, blue 2), and a repeated
        // click is forwarded again.
        m.OnPurpleWireClick();
        m.OnPurpleWireClick();
        m.OnBlueWireClick();
        m.OnGreenWireClick();
        Assert.Equal([1, 1, 2, 0], clicks);

        var animator = m.cutter!.GameObject.AddComponent<Animator>();
        // Starts disabled so that the later check proves the controller switched it on once the
        // cutter had arrived.
        animator.Enabled = false;
        m.cutterAnimator = animator;
        m.cutterEndHandler = m.cutter.GameObject.AddComponent<AnimationEndHanlder>();
        var own = t.Seat("من", new Vector2(0, -200));
        t.Controller.ResolveSelfDefuse(own, success, 1);
        // One chance is gone from the player's own seat bomb at once, whether the cut succeeded or
        // failed, before the dialog has played anything.
        Assert.Equal(2, own.playerBomb!.TotalChances);
        Assert.Same(own.playerBomb.chanceGreySprite, own.playerBomb.chances[2].Sprite);

        t.Run(1.05f);
        Assert.True(animator.Enabled);
        Assert.Equal(m.cutPoints[1].Transform.Position, m.cutter.Transform.Position);
        Assert.NotSame(m.cutWires[1], m.wires[1].Sprite);
        // The test raises the animation's end itself; until then the wire stays whole, and the cut
        // sprite is checked one frame later.
        m.cutterEndHandler.OnEnd();
        Assert.False(animator.Enabled);
        t.Rig.Step(1, 0.01f);
        Assert.Same(m.cutWires[1], m.wires[1].Sprite);
        t.Run(1.05f);
        var lights = m.chances.Select(c => c.Sprite).ToArray();
        var (red, green, grey) = (m.lights[DefuseBombModal.RedLight], m.lights[DefuseBombModal.GreenLight], m.lights[DefuseBombModal.GreyLight]);
        if (success) Assert.Equal([green, green, grey], lights);
        else Assert.Equal([red, red, red], lights);
        Assert.Equal(!success, m.expAnimation!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(success, m.bombComponents[0].ActiveSelf);

        // Time counts from OnEnd: 0.01 + 1.05 + (1.5 - 1.2) = 1.36 s is too early for success, and
        // 0.3 s more passes the 1.5 s mark. Failure brackets 2 s in the same way.
        t.Run(sequence - 1.2f);
        Assert.Equal(0, completed);
        t.Run(0.3f);
        Assert.Equal(1, completed);
        Assert.False(t.Controller.IsSelfDefuseActive());
        t.Rig.Step(1, 0.01f);
        Assert.True(m.IsDestroyed);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 4f)]
    public void An_opponents_penalty_enlarges_their_seat_bomb_and_its_outcome_plays_there_then_returns(bool success, float end)
    {
        using var t = new Table();
        var seat = t.Seat("سارا", new Vector2(300, 0));
        var bomb = seat.playerBomb!;
        var rest = bomb.Transform.Position;
        // With no dialog open, a timer value must be harmless and must not start a self defuse.
        t.Controller.UpdateTimer(5);
        Assert.False(t.Controller.IsSelfDefuseActive());

        t.Controller.ShowOpponentDefuseAnimation(seat, 10);
        Assert.Equal("سارا در حال خنثی کردن بمب!", t.Snacks.Single());
        t.Run(0.55f);
        Assert.True(Vector3.Distance(seat.defusePosition!.Position, bomb.Transform.Position) < 0.01f, $"{seat.defusePosition.Position} {bomb.Transform.Position}");
        Assert.Equal(new Vector3(2f), bomb.Transform.LocalScale);
        var sprites = new HashSet<Sprite?>();
        t.Run(1f, () => sprites.Add(bomb.chances[0].Sprite));
        // Sorting false before true puts red first, so the set's own order does not matter;
        // exactly two sprites may appear while the light blinks.
        Assert.Equal([bomb.chanceRedSprite, bomb.chanceGreySprite], sprites.OrderBy(s => s == bomb.chanceGreySprite));

        var ends = 0;
        t.Controller.ResolveOpponentDefuse(seat, success, 2, () => ends++);
        Assert.Equal(success ? "سارا بمب را خنثی کرد!" : "سارا بمب ترکید!", t.Snacks[^1]);
        Assert.Same(bomb.cutWires[2], bomb.wires[2].Sprite);
        t.Rig.Step(1, 0.01f);
        Assert.All(bomb.chances, c => Assert.Same(bomb.chanceRedSprite, c.Sprite));
        t.Run(1.05f);
        var kept = success ? bomb.chanceGreenSprite : bomb.chanceGreySprite;
        Assert.Equal([kept, kept, bomb.chanceGreySprite], bomb.chances.Select(c => c.Sprite));
        // Sums the 0.01 s frame and the 1.05 s run since the outcome. A failure adds another
        // second, because the bomb is still whole at 1.06 s and has exploded by 2.06 s.
        var elapsed = 1.06f;
        if (!success)
        {
            Assert.True(bomb.bombComponents[0].ActiveSelf);
            t.Run(1f);
            elapsed += 1f;
        }
        Assert.Equal(!success, bomb.explosionParticleSystem!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(success, bomb.bombComponents[0].ActiveSelf);

        // Stops 0.1 s before the expected end, when the bomb must already be back at rest and
        // normal size; the next 0.2 s crosses the end and must fire the callback once.
        t.Run(end - elapsed - 0.1f);
        Assert.Equal(0, ends);
        Assert.True(Vector3.Distance(rest, bomb.Transform.Position) < 0.01f);
        Assert.Equal(Vector3.One, bomb.Transform.LocalScale);
        t.Run(0.2f);
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// A success lasts about 2 s, so a gap of 0.5 s brings in seat y while x is still playing, and
    /// 5 s brings it in afterwards. Seat x is then used again to show that its first callback is
    /// not repeated.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    public void Each_opponent_outcome_ends_once_even_when_another_seats_outcome_comes_in_between(float gap)
    {
        using var t = new Table();
        var x = t.Seat("x", new Vector2(300, 0));
        var y = t.Seat("y", new Vector2(-300, 0));
        int x1 = 0, between = 0, x2 = 0;
        t.Controller.ResolveOpponentDefuse(x, true, 0, () => x1++);
        t.Run(gap);
        t.Controller.ResolveOpponentDefuse(y, true, 1, () => between++);
        t.Run(5f);
        t.Controller.ResolveOpponentDefuse(x, false, 1, () => x2++);
        t.Run(6f);
        Assert.Equal((1, 1, 1), (x1, between, x2));
    }
}
