using Game.Player;
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Platform.Core.Roles;

namespace Game.Tests.Voice.Service;

/// <summary>The Mumble provider against the real Mumble server of the test command: rooms as temporary channels.</summary>
public sealed class MumbleProviderServerTests
{
    private sealed class Member : IDisposable
    {
        public Member(MumbleProviderRig rig, string user)
        {
            User = user;
            Provider = rig.Provider();
            Profile.SetAccount(new TestAccount(user));
            Repository = new VoiceChatRepository([Provider], rig.Driver.Loop, rig.Remote.Manager, Profile, null, ProgramRole.Client, rig.Log.Core);
            Repository.Initialize();
        }

        public string User { get; }
        public MumbleVoiceChatProvider Provider { get; }
        public EmptyProfileRepository Profile { get; } = new();
        public VoiceChatRepository Repository { get; }

        public void Dispose()
        {
            Repository.Dispose();
            Profile.Dispose();
        }
    }

    [Fact]
    public void Two_members_join_one_room_the_first_creates_it_and_the_channel_goes_once_both_leave()
    {
        using var rig = new MumbleProviderRig();
        var room = MumbleProviderRig.Unique("42_Bench_3");
        using var a = new Member(rig, MumbleProviderRig.Unique("ua"));
        using var b = new Member(rig, MumbleProviderRig.Unique("ub"));
        var started = new List<VoiceSessionStartInfo>();
        a.Repository.OnSessionStarted += started.Add;

        rig.Driver.Run(() => a.Repository.Connect(room));
        Assert.True(rig.WaitUntil(() => a.Repository.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        Assert.True(rig.Logged("[VoiceChat] [MumbleProvider] Channel '" + room + "' not found on server. Requesting temporary channel creation..."), rig.AllLog);
        Assert.Equal(room, a.Provider.Client!.GetCurrentChannel());
        Assert.Equal(room, a.Repository.ActiveChannel.CurrentValue);
        Assert.Equal(room, Assert.Single(started).SessionId);
        Assert.Equal(VoicePlatform.Mumble, started[0].Platform);

        rig.Driver.Run(() => b.Repository.Connect(room));
        Assert.True(rig.WaitUntil(() => b.Repository.ConnectionState.CurrentValue == ConnectionState.InRoom), rig.AllLog);
        Assert.Equal(1, rig.Count("Requesting temporary channel creation"));
        Assert.Equal(room, b.Provider.Client!.GetCurrentChannel());
        Assert.True(a.Repository.IsInChannel(room) && b.Repository.IsInChannel(room.ToUpperInvariant()));

        var ended = new List<VoiceSessionEndInfo>();
        a.Repository.OnSessionEnded += ended.Add;
        rig.Driver.Run(a.Repository.Disconnect);
        rig.Driver.Run(b.Repository.Disconnect);
        Assert.Equal(room, Assert.Single(ended).SessionId);
        Assert.Null(a.Provider.Client);
        Assert.Equal(ConnectionState.Ready, a.Provider.ConnectionState.CurrentValue);
        Assert.True(rig.WaitUntil(() => !rig.ServerChannels().Contains(room), 10), rig.AllLog);
    }
}
