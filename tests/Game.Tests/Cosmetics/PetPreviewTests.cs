/*
 * Runs the pet preview in a PreviewRig world and checks what ends up in its scene. Each test opens
 * a preview with a pet key, a token and a callback that counts loads, then steps frames through
 * Settle until the asynchronous build reaches the state it needs. Assertions come only after that
 * wait, because Open returns before the avatar and pet are in place.
 */
using Game.Cosmetics;
using Game.Player;
using Game.Player.Animation;
using Game.Tests.Content;
using Platform.Core.DI;
using Platform.Engine.Scene;

namespace Game.Tests.Cosmetics;

/// <summary>The pet preview over the served default pack: the pet beside the account's skin, and its cancellation.</summary>
[Collection(ContentPackCollection.Name)]
public sealed class PetPreviewTests(DefaultPackHost pack)
{
    private static PreviewRig<PetPreview> Screen(DefaultPackHost pack) => new(pack, c =>
    {
        c.Install<Pet.Preview.Installer>();
        return c.Resolve<PetPreview.Factory>().Create;
    });

    /// <summary>
    /// Leaves out the name label and destroyed children, so an empty list means no avatar or pet
    /// remains under the parent even though the label is still there.
    /// </summary>
    private static List<Transform> Placed(PetPreview preview) =>
        [.. preview.parent!.Children.Where(t => t != preview.name!.Transform && !t.GameObject.IsDestroyed)];

    [Fact]
    public void The_pet_shows_beside_the_accounts_skin_with_its_own_clips_and_the_name()
    {
        using var s = Screen(pack);
        var loaded = 0;
        var preview = s.Open("cat", CancellationToken.None, () => loaded++);
        s.Settle(() => loaded == 1 && preview.Spawner?.Transform.ChildCount > 0);
        var clips = preview.Character!.GetComponentInChildren<AnimationClipSetter>(true)!;
        Assert.Contains(EmotePreview.IdleClip, clips.CachedOverrides.Keys);
        Assert.Contains(EmotePreview.RunClip, clips.CachedOverrides.Keys);
        Assert.Equal("آلیس", preview.name!.Text);
        Assert.Same(preview.Transform, preview.Spawner!.Transform.Parent);
    }

    [Fact]
    public void A_pet_the_table_lacks_shows_the_avatar_only_and_still_calls_back()
    {
        using var s = Screen(pack);
        var loaded = 0;
        var preview = s.Open("unicorn", CancellationToken.None, () => loaded++);
        s.Settle(() => loaded == 1);
        // Ten more frames give a pet time to appear, so the zero child count below is not just an
        // early reading.
        s.Rig.Driver.Step(10);
        Assert.NotNull(preview.Character);
        Assert.Equal("آلیس", preview.name!.Text);
        Assert.Equal(0, preview.Spawner!.Transform.ChildCount);
    }

    [Fact]
    public void Cancelled_while_the_skin_loads_leaves_no_avatar_and_no_callback()
    {
        using var s = Screen(pack);
        using var cts = new CancellationTokenSource();
        var loaded = 0;
        var preview = s.Open("cat", cts.Token, () => loaded++);
        // Cancels before the test steps another frame, while the build is still pending; waiting
        // on Building then works without a callback.
        cts.Cancel();
        s.Settle(() => preview.Building is { IsCompleted: true });
        s.Rig.Driver.Step(3);
        Assert.Null(preview.Character);
        Assert.Empty(Placed(preview));
        Assert.Equal(0, loaded);
    }
}
