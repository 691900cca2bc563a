/*
 * Checks the timing, role handling and shutdown of a character's speech bubble loop on a clock
 * that moves only when a test steps it. NpcRig builds the world, binds tweens, role and logger,
 * then wires a character with its bubble and label. Each test builds a rig, advances it by frames
 * or seconds, and reads the bubble's scale, the label's text, the loop or the log.
 */
using System.Numerics;
using Game.Minigames.Park;
using Platform.Core.Frame;
using Platform.Core.Roles;
using Platform.Core.Tween;
using Platform.Engine.Scene;
using Platform.UI.WorldText;
using TestKit;

namespace Game.Tests.Minigames;

/// <summary>A world on a manual clock with its own tweens and a character with a bubble.</summary>
internal sealed class NpcRig : IDisposable
{
    public ManualFrameDriver Driver { get; } = new();
    public EngineWorld World { get; }
    public TweenManager Tweens { get; }
    public FakeLogger Log { get; } = new();
    public NpcDialogManager Npc { get; }
    public Transform Bubble { get; }
    public WorldLabel Text { get; }

    public NpcRig(string[]? lines, ProgramRole role = ProgramRole.Client, bool withBubble = true)
    {
        World = new EngineWorld(Driver.Loop);
        Tweens = new TweenManager(Driver.Loop);
        World.ProjectContainer.BindInstance(Tweens);
        World.ProjectContainer.BindInstance<ProgramRole?>(role);
        World.ProjectContainer.BindInstance(Log.Core);
        var npc = World.CreateObject("Egg");
        // The character stays inactive while its fields are set and its hierarchy injected, so the
        // component first becomes active with its lines, references and services in place.
        npc.SetActive(false);
        var bubble = World.CreateObject("bubble", npc.Transform);
        Bubble = bubble.Transform;
        Text = bubble.AddComponent<WorldLabel>();
        Npc = npc.AddComponent<NpcDialogManager>();
        Npc.dialogs = lines;
        // Without a bubble only this field is null; the bubble object still exists, so the rig's
        // Bubble property stays usable.
        Npc.dialogTransform = withBubble ? Bubble : null;
        Npc.text = Text;
        World.ProjectContainer.InjectHierarchy(npc);
        npc.SetActive(true);
    }

    /// <summary>
    /// Rounds to whole frames, so each call can be off by up to half a frame.
    /// </summary>
    public void Seconds(double s) => Driver.Step((int)Math.Round(s / ManualFrameDriver.DefaultFrameDelta));

    /// <summary>
    /// The driver goes last because the tweens and the world both run on its loop.
    /// </summary>
    public void Dispose()
    {
        Tweens.Dispose();
        World.Dispose();
        Driver.Dispose();
    }
}

public sealed class NpcDialogTests
{
    [Fact]
    public void One_repetition_takes_twenty_six_seconds_and_the_first_line_comes_at_once()
    {
        using var r = new NpcRig(["سلام!", "امروز هوا خوبه"]);
        r.Driver.Step();
        Assert.True(r.Bubble.LocalScale.X < 0.2f);                    // from hidden
        r.Seconds(0.6);
        Assert.Equal(Vector3.One, r.Bubble.LocalScale);              // popped up in 0.5 s
        Assert.Contains(r.Text.Text, r.Npc.dialogs!);
        r.Seconds(4.8);
        Assert.Equal(Vector3.One, r.Bubble.LocalScale);              // still shown at 5.4 s
        r.Seconds(0.8);
        Assert.Equal(Vector3.Zero, r.Bubble.LocalScale);             // shrunk by 6.2 s
        r.Seconds(19.6);
        Assert.Equal(Vector3.Zero, r.Bubble.LocalScale);             // hidden until 26 s
        // The steps now add up to about 26.4 s, which is 0.4 s into the second pop-up.
        r.Seconds(0.6);
        Assert.True(r.Bubble.LocalScale.X > 0.5f);                    // the next line is up
    }

    [Fact]
    public void A_one_line_list_repeats_its_line()
    {
        using var r = new NpcRig(["گل بزنیم؟"]);
        var seen = new HashSet<string>();
        // The label is read at about 1, 27 and 53 s, one second into each 26 s repetition.
        for (var i = 0; i < 3; i++)
        {
            r.Seconds(1);
            seen.Add(r.Text.Text);
            r.Seconds(25);
        }
        Assert.Equal(["گل بزنیم؟"], seen);
    }

    [Fact]
    public void The_city_server_runs_no_bubble()
    {
        using var r = new NpcRig(["x"], ProgramRole.CityServer);
        r.Seconds(2);
        Assert.False(r.Npc.Enabled);
        Assert.Null(r.Npc.Loop);
        Assert.Equal(Vector3.Zero, r.Bubble.LocalScale);
    }

    [Fact]
    public void Destroying_the_character_mid_bubble_ends_the_loop_quietly()
    {
        using var r = new NpcRig(["x"]);
        r.Seconds(2);
        // At 2 s the bubble is fully shown, so the loop is waiting in mid-repetition when its
        // objects go.
        EngineObject.Destroy(r.Npc.GameObject);
        r.Seconds(1);
        Assert.True(r.Npc.Loop!.IsCompleted);
        Assert.Empty(r.Log.Errors);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Missing_references_or_lines_log_once_and_disable(bool noLines, bool withBubble)
    {
        using var r = new NpcRig(noLines ? [] : ["x"], withBubble: withBubble);
        r.Seconds(1);
        // Comparing the whole log proves that a second of frames adds no repeat of the line.
        Assert.Equal([NpcDialogManager.MissingLine], r.Log.Lines);
        Assert.False(r.Npc.Enabled);
    }
}
