/*
 * Runs the voice installer in a container that holds a few hand-made services and checks the
 * object graph that results. The frame loop, remote configuration, profile, mute service and
 * client role are bound first, then the installer runs and the container starts, and only then are
 * services resolved.
 */
using Game.Chat.Mute;
using Game.Player.Mute;
using Game.Player;
using Game.Tests.Chat;
using Game.Voice.Service;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Core.Roles;

namespace Game.Tests.Voice.Service;

[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class VoiceChatInstallerTests
{
    [Fact]
    public void The_model_installer_gives_one_repository_over_both_providers_on_vantrel_by_default_with_the_mute_sync_live()
    {
        using var remote = new ChatRemote();
        remote.FirstFetch();
        using var profile = new EmptyProfileRepository();
        using var mutes = new PlayerMuteService();
        using var container = new DiContainer();
        container.BindInstance<IFrameLoop>(remote.Driver.Loop);
        container.BindInstance(remote.Manager);
        container.BindInstance<IProfileRepository>(profile);
        container.BindInstance<IPlayerMuteService>(mutes);
        container.BindInstance<ProgramRole?>(ProgramRole.Client);
        container.Install<VoiceChat.Installer>();
        container.Start();

        var repository = container.Resolve<IVoiceChatRepository>();
        // Two instances would each keep their own room and mute state.
        Assert.Same(repository, container.Resolve<VoiceChatRepository>());
        Assert.Equal(VoicePlatform.Vantrel, repository.ActivePlatform);
        var provider = container.Resolve<VantrelVoiceChatProvider>();
        var mumble = container.Resolve<MumbleVoiceChatProvider>();
        // Sorting by platform keeps the check independent of binding order.
        Assert.Equal([provider, mumble], container.ResolveAll<IVoiceChatProvider>().OrderBy(p => p.Platform));

        mutes.Mute("u-9", "nima", "Nima");
        // The test touches just the mute service, so the blocked id shows that the sync was
        // started with the container.
        Assert.True(provider.Blocked.ContainsKey("u-9"));
    }
}
