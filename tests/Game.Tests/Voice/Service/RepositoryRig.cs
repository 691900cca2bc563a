/*
 * Builds a VoiceChatRepository for a test and leaves it initialised: the constructor does the
 * first remote fetch, makes both scripted providers, sets the account and then calls Initialize.
 * The repository runs on the loop of the remote's own driver, so a test moves it along by stepping
 * Driver. Both providers log into the one Calls list, which shows the order of calls across
 * platforms.
 */
using Game.Player;
using Game.Tests.Chat;
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.Frame;
using Platform.Core.Roles;
using TestKit;

namespace Game.Tests.Voice.Service;

/// <summary>The voice repository over two scripted providers, the real remote configuration and a manual frame loop.</summary>
internal sealed class RepositoryRig : IDisposable
{
    public RepositoryRig(IMicrophonePermissionService? permission = null, ProgramRole role = ProgramRole.Client, JObject? remote = null,
        bool withMumble = true, string? userId = "u-1")
    {
        Remote = new ChatRemote();
        // Merged before the first fetch, so the repository meets the overrides already in its own
        // Initialize.
        if (remote is not null) Remote.Values.Merge(remote);
        Remote.FirstFetch();
        Vantrel = new ScriptedProvider(VoicePlatform.Vantrel, Calls);
        Mumble = new ScriptedProvider(VoicePlatform.Mumble, Calls);
        if (userId is not null) Profile.SetAccount(new FakeUserAccount(userId));
        IVoiceChatProvider[] providers = withMumble ? [Mumble, Vantrel] : [Vantrel];
        Repository = new VoiceChatRepository(providers, Driver.Loop, Remote.Manager, new(Profile, permission), role, Log.Core);
        Repository.Initialize();
    }

    public ChatRemote Remote { get; }
    public ManualFrameDriver Driver => Remote.Driver;
    public List<string> Calls { get; } = [];
    public ScriptedProvider Vantrel { get; }
    public ScriptedProvider Mumble { get; }
    public EmptyProfileRepository Profile { get; } = new();
    public FakeLogger Log { get; } = new();
    public VoiceChatRepository Repository { get; }

    /// <summary>Steps past the first join's wait.</summary>
    public void Settle() => Driver.StepFor(0.3, TimeKind.Unscaled);

    public void Dispose()
    {
        // The repository goes first because it was built on the profile and the remote manager.
        Repository.Dispose();
        Profile.Dispose();
        Remote.Dispose();
    }
}
