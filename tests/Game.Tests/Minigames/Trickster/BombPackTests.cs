/*
 * Checks the default pack's bomb assets, first on their own and then in play at a trickster table.
 * One test reads the clip, explosion and beep from BombContent; the others run the dialog or a
 * seat's bomb and sample it as time passes. Each test makes its own built-in content from the
 * shared pack host and disposes of it with its table or rig.
 */
using System.Numerics;
using Game.Minigames.Trickster.Client.UI;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Engine.Scene;
using Platform.UI.Graphics;

namespace Game.Tests.Minigames.Trickster;

/// <summary>The bomb with the default pack's cutter clip, explosion and beep.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class BombPackTests(DefaultPackHost pack)
{
    [Fact]
    public void The_pack_has_a_cutting_clip_ending_in_its_end_event_a_one_second_explosion_and_a_short_beep()
    {
        using var builtIn = pack.NewBuiltIn();
        var c = new DiContainer();
        c.BindInstance(builtIn);
        var content = BombContent.From(c);

        Assert.True(content.HasCutter, "the cutter's halves or its clip are missing");
        var clip = content.CutterClip!;
        Assert.Equal(0.6f, clip.Length, 4);
        // Picks the latest event by time, so their order in the clip does not matter. It has to
        // fall at the clip's end, 0.6 s, and to name the method that receives it.
        var last = clip.Events.ToArray().MaxBy(e => e.Time)!;
        Assert.Equal((0.6f, nameof(AnimationEndHanlder.OnEnd)), (MathF.Round(last.Time, 4), last.FunctionName));

        Assert.NotNull(content.Explosion);
        using var rig = new Game.Tests.Core.UI.UiRig();
        var particles = rig.World.Instantiate(content.Explosion!, rig.Canvas.Transform).GetComponent<UIParticles>();
        Assert.NotNull(particles);
        Assert.Equal(1f, particles!.Settings.Duration);
        // A looping explosion would not come to an end by itself.
        Assert.False(particles.Settings.Looping);

        Assert.NotNull(content.Beep);
        Assert.InRange(content.Beep!.Length, 0.02f, 0.3f);
        Assert.NotNull(content.Spark);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_plays_the_packs_clip_and_its_end_event_completes_the_outcome(bool success)
    {
        using var builtIn = pack.NewBuiltIn();
        using var t = new BombTests.Table(builtIn);
        var completed = 0;
        var m = BombTests.Dialog(t, 20, [0, 1, 2], complete: () => completed++);
        var animator = m.cutterAnimator!;
        var upper = m.cutter!.Transform.Find("upper")!;
        // The animator stays off until the cut, so the time it switches on can be measured below.
        Assert.False(animator.Enabled);

        t.Controller.ResolveSelfDefuse(t.Seat("من", new Vector2(0, -200)), success, 2);
        // A value of -1 means not seen yet; each callback adds 0.01 s and notes only the first
        // change.
        float time = 0, enabledAt = -1, disabledAt = -1, widest = 0;
        t.Run(2.2f, () =>
        {
            time += 0.01f;
            if (enabledAt < 0 && animator.Enabled) enabledAt = time;
            if (enabledAt >= 0 && disabledAt < 0 && !animator.Enabled) disabledAt = time;
            // Angles come as 0 to 360, so a jaw turned back by 20 degrees reads 340; the smaller
            // of z and 360 - z gives 20 for either direction.
            var z = upper.LocalEulerAngles.Z;
            widest = Math.Max(widest, Math.Min(z, 360 - z));
        });
        // The cutter starts after about one second and stops 0.6 s later, the clip's length, with
        // a few steps of leeway.
        Assert.InRange(enabledAt, 0.99f, 1.03f);
        Assert.InRange(disabledAt - enabledAt, 0.58f, 0.63f);
        Assert.True(widest > 15, $"the jaws opened by {widest} degrees");
        // Wire 2 was the one named in the call, so the cutter and the changed sprite must both be
        // at index 2.
        Assert.Equal(m.cutPoints[2].Transform.Position, m.cutter.Transform.Position);
        Assert.Same(m.cutWires[2], m.wires[2].Sprite);

        // One second after the cut the lights settle; the explosion plays on a death, and the dialog then stays for
        // its main duration.
        t.Run(0.45f);
        // This is 2.65 s in: the cut ended near 1.6 s and the lights settled at about 2.6 s.
        var explosion = m.expAnimation!;
        Assert.Equal(!success, explosion.IsShown);
        if (!success)
        {
            Assert.True(explosion.Simulation.ParticleCount > 0);
            // Reaches 3.5 s, just short of the explosion's end at about 3.6 s; the last 0.2 s
            // below pass it.
            t.Run(0.85f);
            Assert.Equal(0, completed);
        }
        else
        {
            // Reaches 3.0 s; without an explosion the outcome completes within the next 0.2 s.
            t.Run(0.35f);
            Assert.Equal(0, completed);
        }
        t.Run(0.2f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_seat_bomb_blows_up_with_the_packs_explosion()
    {
        using var builtIn = pack.NewBuiltIn();
        using var t = new BombTests.Table(builtIn);
        var seat = t.Seat("سارا", new Vector2(300, 0));
        t.Controller.ResolveOpponentDefuse(seat, false, 0, null);
        var explosion = seat.playerBomb!.explosionParticleSystem!;
        // Brackets the start of the explosion between 1.9 and 2.1 s.
        t.Run(1.9f);
        Assert.False(explosion.IsShown);
        t.Run(0.2f);
        Assert.True(explosion.IsShown);
        Assert.Equal(1f, explosion.Settings.Duration);
        Assert.True(explosion.Simulation.ParticleCount > 0);
    }

    [Fact]
    public void The_beep_sounds_at_the_first_flash_of_every_pulse_and_not_after_the_countdown_reaches_zero()
    {
        using var builtIn = pack.NewBuiltIn();
        using var t = new BombTests.Table(builtIn);
        var m = BombTests.Dialog(t, 3, [0, 1, 2]);
        var beep = m.bombBeep!;
        Assert.Same(BombContent.From(t.Rig.World.ProjectContainer).Beep, beep.Clip);
        var beeps = new List<(float At, string Shown)>();
        var time = 0f;
        float zeroAt = -1;
        t.Run(4.5f, () =>
        {
            time += 0.01f;
            // Notes the first moment the timer shows 0, the limit for the check at the end.
            if (zeroAt < 0 && m.timerText!.Text == "0") zeroAt = time;
            // The test's world mixes no sound, so a voice plays until stopped: stop it to hear the next one.
            if (!beep.IsPlaying) return;
            beeps.Add((time, m.timerText!.Text));
            beep.Stop();
        });

        // The first pulse starts with the dialog; its first flash comes half a half-period in (d = 0.16 s at 3).
        Assert.InRange(beeps[0].At, 0.07f, 0.1f);
        // One beep per pulse of 2 d: d shrinks from 0.16 s at 3 towards 0.12 s at 1.
        var gaps = beeps.Zip(beeps.Skip(1), (a, b) => b.At - a.At).ToList();
        // The lower bound is the shortest pulse, 2 × 0.12 = 0.24 s, less one sampling step of 0.01
        // s.
        Assert.All(gaps, g => Assert.InRange(g, 0.23f, 0.65f));
        // Three seconds hold about 9 pulses of 0.32 s or 12 of 0.24 s; the range leaves room
        // around both.
        Assert.InRange(beeps.Count, 7, 14);
        // A pulse that began at 1 may still flash; none starts at 0.
        Assert.All(beeps, b => Assert.True(b.At < zeroAt + 0.1f, $"a beep at {b.At}, the countdown was 0 from {zeroAt}"));
    }
}
