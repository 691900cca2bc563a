/*
 * Exercises the emote preview through a rig that installs the preview bindings over the default
 * pack, opens a preview with an emote key, a cancellation token and a loaded callback, and steps
 * until a condition holds. The emote's animator and the character's callback are awaited
 * separately, because one can be present without the other. Two tests cancel at different moments
 * and expect neither a character nor a callback. The last one replaces previews in turn and counts
 * the objects still alive.
 */
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Game.Tests.Cosmetics;

/// <summary>The emote preview over the served default pack: the emote beside the account's skin, and its cancellation.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class EmotePreviewTests(DefaultPackHost pack)
{
    private static PreviewRig<EmotePreview> Screen(DefaultPackHost pack) => new(pack, c =>
    {
        c.Install<Emote.Preview.Installer>();
        return c.Resolve<EmotePreview.Factory>().Create;
    });

    /// <summary>What sits under the character's place besides the name label.</summary>
    private static List<Transform> Placed(EmotePreview preview) =>
        [.. preview.parent!.Children.Where(t => t != preview.name!.Transform && !t.GameObject.IsDestroyed)];

    [Fact]
    public void The_emote_plays_beside_the_accounts_skin_in_its_idle_pose_with_the_name_and_no_sound()
    {
        using var s = Screen(pack);
        var loaded = 0;
        var preview = s.Open("laugh", CancellationToken.None, () => loaded++);
        // The callback alone does not tell that the emote's animator is there, so both are awaited
        // before anything is read.
        s.Settle(() => loaded == 1 && preview.Previewer?.animator is not null);
        var character = preview.Character!;
        Assert.Same(preview.parent, character.Transform.Parent);
        var clips = character.GetComponentInChildren<AnimationClipSetter>(true)!;
        Assert.Contains(EmotePreview.IdleClip, clips.CachedOverrides.Keys);
        Assert.Equal("آلیس", preview.name!.Text);
        Assert.NotNull(preview.Previewer!.animator!.RuntimeAnimatorController);
        Assert.Same(preview.Transform, preview.Previewer.Transform.Parent);
        Assert.Empty(preview.GetComponentsInChildren<Platform.Engine.AudioComponents.AudioSource>(true));
    }

    [Fact]
    public void Cancelled_before_the_skin_loads_the_emote_shows_without_a_character_or_a_callback()
    {
        using var s = Screen(pack);
        using var cts = new CancellationTokenSource();
        var loaded = 0;
        var preview = s.Open("love", cts.Token, () => loaded++);
        cts.Cancel();
        s.Settle(() => preview.Previewer?.animator is not null);
        // The emote is already up here. Thirty more steps give a late character or callback its
        // chance to appear, without which the absence checks below would prove little.
        s.Rig.Driver.Step(30);
        Assert.Null(preview.Character);
        Assert.Empty(Placed(preview));
        Assert.Equal(0, loaded);
    }

    [Fact]
    public void Cancelled_between_placing_the_character_and_the_callback_the_character_goes_again()
    {
        using var s = Screen(pack);
        using var cts = new CancellationTokenSource();
        var loaded = 0;
        var preview = s.Open("wow", cts.Token, () => loaded++);
        // The name is set after the character is placed and before the callback.
        preview.name!.TextChanged += _ => cts.Cancel();
        // The handler above does the cancelling, so this waits until the name has been set. The
        // three steps after it leave time for the placed character to be taken away.
        s.Settle(() => cts.IsCancellationRequested);
        s.Rig.Driver.Step(3);
        Assert.Null(preview.Character);
        Assert.Empty(Placed(preview));
        Assert.Equal(0, loaded);
    }

    [Fact]
    public void Five_previews_each_replacing_the_last_leave_one_emote_and_one_character()
    {
        using var s = Screen(pack);
        EmotePreview? current = null;
        foreach (var key in new[] { "laugh", "love", "angry", "wow", "laugh" })
        {
            if (current is not null) s.World.Run(() => EngineObject.Destroy(current.GameObject));
            var loaded = false;
            current = s.Open(key, CancellationToken.None, () => loaded = true);
            s.Settle(() => loaded);
        }
        // The loop waited only for each callback, so the last emote's animator is awaited here.
        // Two further steps let the destruction of the earlier previews finish before the counts.
        s.Settle(() => current!.Previewer?.animator is not null);
        s.Rig.Driver.Step(2);
        Assert.Equal(1, s.Live<EmotePreviewSpawner>());
        Assert.Equal(1, s.Live<AnimationClipSetter>());
        Assert.Equal(1, s.Live<EmotePreview>());
    }
}
