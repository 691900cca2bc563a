/*
 * Exercises VoiceChatRepository over two fake providers held by RepositoryRig, whose Calls list
 * shows the provider calls in order, as provider, method and argument. The main path is Connect:
 * it settles which provider is active, initialises it when needed, waits over some frames, then
 * joins the wanted room and sets the mute state. Tests call Connect, move frames with Driver.Step
 * or Settle to get past the wait, and compare the calls, the published state and the returned
 * task. The rest covers muting, provider choice, failures, disposal and the forwarding of session
 * events.
 */
using Game.Voice.Service;
using Newtonsoft.Json.Linq;
using Platform.Core.Roles;
using R3;
using TestKit;

namespace Game.Tests.Voice.Service;

public sealed class VoiceChatRepositoryTests
{
    [Fact]
    public void First_connect_initialises_waits_then_joins_muted()
    {
        using var rig = new RepositoryRig();
        var states = new List<ConnectionState>();
        using var _ = rig.Repository.ConnectionState.Subscribe(states.Add);

        var task = rig.Repository.Connect("42_Bench_3");
        // Initialisation has started inside Connect itself, before a frame runs; the join is still
        // missing because it belongs after the wait.
        Assert.Equal(["Vantrel.Initialize u-1"], rig.Calls);
        rig.Driver.Step();
        Assert.False(task.IsCompleted);
        rig.Settle();

        Assert.True(task.IsCompletedSuccessfully);
        // The leading NotReady is the current value, which a reactive property hands to a new
        // subscriber at once.
        Assert.Equal([ConnectionState.NotReady, ConnectionState.Ready, ConnectionState.InRoom], states);
        Assert.Equal("42_Bench_3", rig.Repository.ActiveChannel.CurrentValue);
        Assert.True(rig.Repository.IsMuted.CurrentValue);
        Assert.Equal(["Vantrel.Initialize u-1", "Vantrel.JoinRoom 42_Bench_3", "Vantrel.UpdateMute True"], rig.Calls);

        // Ready or in a room: no second initialisation and no wait.
        rig.Calls.Clear();
        // The repository is in a room by now, so the whole path runs inside the call and the task
        // is finished when it returns.
        Assert.True(rig.Repository.Connect("42_Swing_1").IsCompletedSuccessfully);
        Assert.Equal(["Vantrel.JoinRoom 42_Swing_1", "Vantrel.UpdateMute True"], rig.Calls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Call_room_is_unmuted_only_with_the_microphone_allowed(bool granted, bool muted)
    {
        // A room whose name starts with "call_" opens the microphone on joining if permission is
        // granted, so muted is the reverse of granted. A place room such as 42_Bench_3 joins muted
        // even when permission is there.
        using var rig = new RepositoryRig(new FixedPermission(granted));
        rig.Repository.Connect("call_0f8fad5b-d9cb-469f-a165-70867728950e");
        rig.Settle();
        Assert.Equal(muted, rig.Repository.IsMuted.CurrentValue);
        Assert.Equal($"Vantrel.UpdateMute {muted}", rig.Calls[^1]);
    }

    [Fact]
    public void Latest_connect_wins_during_the_wait_and_disconnect_drops_the_join()
    {
        using (var rig = new RepositoryRig())
        {
            var first = rig.Repository.Connect("1_Bench_1");
            // The second call finds the first one waiting, so it just replaces the wanted room and
            // returns a finished task. The first call then wakes and joins 1_Bench_2, and
            // 1_Bench_1 is never joined.
            Assert.True(rig.Repository.Connect("1_Bench_2").IsCompleted);
            rig.Settle();
            Assert.True(first.IsCompletedSuccessfully);
            Assert.Equal(["Vantrel.Initialize u-1", "Vantrel.JoinRoom 1_Bench_2", "Vantrel.UpdateMute True"], rig.Calls);
        }
        using (var rig = new RepositoryRig())
        {
            var first = rig.Repository.Connect("1_Bench_1");
            rig.Driver.Step();
            // Disconnect clears the wanted room during the wait. The waiting Connect then ends
            // normally, without a join and without an exception for its caller.
            rig.Repository.Disconnect();
            rig.Settle();
            Assert.True(first.IsCompletedSuccessfully);
            Assert.DoesNotContain(rig.Calls, c => c.Contains("JoinRoom", StringComparison.Ordinal));
            Assert.Equal("", rig.Repository.ActiveChannel.CurrentValue);
        }
    }

    [Fact]
    public void Is_in_channel()
    {
        using var rig = new RepositoryRig();
        Assert.False(rig.Repository.IsInChannel(null));
        rig.Repository.Connect("42_Bench_3");
        rig.Settle();
        // A null or empty name asks whether the user is in any room at all; a real name is
        // compared without regard to case.
        Assert.True(rig.Repository.IsInChannel(null));
        Assert.True(rig.Repository.IsInChannel(""));
        Assert.True(rig.Repository.IsInChannel("42_bench_3"));
        Assert.False(rig.Repository.IsInChannel("42_Bench_4"));
        rig.Repository.Disconnect();
        Assert.False(rig.Repository.IsInChannel(null));

        // On the city server the repository is inert: Connect finishes at once without a provider
        // call, and resolving "7" fails with 0 although a client resolves the same id.
        using var server = new RepositoryRig(role: ProgramRole.CityServer);
        Assert.True(server.Repository.Connect("42_Bench_3").IsCompletedSuccessfully);
        server.Settle();
        Assert.Empty(server.Calls);
        Assert.False(server.Repository.IsInChannel(null));
        Assert.False(server.Repository.TryResolveNetworkId("7", out var id));
        Assert.Equal(0ul, id);
    }

    [Fact]
    public void Unmute_without_permission_is_refused_but_still_reaches_the_provider()
    {
        using var rig = new RepositoryRig(new FixedPermission(false));
        rig.Repository.SetMute(false);
        Assert.True(rig.Repository.IsMuted.CurrentValue);
        // The provider is given the state that results from the refusal, which is muted, and not
        // the requested unmute.
        Assert.Equal(["Vantrel.UpdateMute True"], rig.Calls);
        Assert.Contains(VoiceChatRepository.UnmuteRefused, rig.Log.Lines);
        // Toggling from muted is a request to unmute, so it meets the same permission check.
        rig.Repository.ToggleMute();
        Assert.True(rig.Repository.IsMuted.CurrentValue);

        using var allowed = new RepositoryRig();
        allowed.Repository.ToggleMute();
        Assert.False(allowed.Repository.IsMuted.CurrentValue);
        Assert.Equal(["Vantrel.UpdateMute False"], allowed.Calls);
    }

    [Fact]
    public void Disconnect_before_connect_forces_ready_and_the_next_connect_still_initialises()
    {
        using var rig = new RepositoryRig();
        // This publishes Ready although no provider was initialised. Connect therefore cannot rely
        // on the published state alone to skip initialisation, or it would go on with a provider
        // that was never set up.
        rig.Repository.Disconnect();
        Assert.Equal(ConnectionState.Ready, rig.Repository.ConnectionState.CurrentValue);
        rig.Repository.Connect("1_Bench_1");
        Assert.Equal(["Vantrel.LeaveCurrentRoom", "Vantrel.Initialize u-1"], rig.Calls);
    }

    [Fact]
    public void Participant_mutes_reach_both_providers_vantrel_first()
    {
        using var rig = new RepositoryRig();
        // Empty ids are dropped before they reach either provider.
        rig.Repository.MuteParticipant("");
        rig.Repository.UnmuteParticipant("");
        Assert.Empty(rig.Calls);
        // Vantrel is the active provider, yet Mumble is told as well, so a mute already holds
        // there if the active provider changes later.
        rig.Repository.MuteParticipant("u1");
        rig.Repository.UnmuteParticipant("u1");
        Assert.Equal(["Vantrel.MuteParticipant u1", "Mumble.MuteParticipant u1", "Vantrel.UnmuteParticipant u1", "Mumble.UnmuteParticipant u1"],
            rig.Calls);
    }

    public static TheoryData<JToken?, VoicePlatform> ProviderValues => new()
    {
        { "MUMBLE", VoicePlatform.Mumble },
        { "mumble", VoicePlatform.Mumble },
        { "mumble ", VoicePlatform.Vantrel },
        { null, VoicePlatform.Vantrel },
        { 12, VoicePlatform.Vantrel }, // not text: the read throws
    };

    [Theory]
    [MemberData(nameof(ProviderValues))]
    public void Provider_is_chosen_from_remote_configuration(JToken? value, VoicePlatform expected)
    {
        // The null row supplies no configuration object at all. Text is matched without regard to
        // case but is not trimmed, so "mumble " with its trailing space falls back to Vantrel.
        var remote = value is null ? null : new JObject { [VoiceChatRepository.ProviderKey] = value };
        using var rig = new RepositoryRig(remote: remote);
        Assert.Equal(expected, rig.Repository.ActivePlatform);
    }

    [Fact]
    public void Mumble_without_its_provider_stays_on_vantrel_and_says_so_once()
    {
        using var rig = new RepositoryRig(remote: new JObject { [VoiceChatRepository.ProviderKey] = "mumble" }, withMumble: false);
        rig.Repository.Connect("1_Bench_1");
        Assert.Equal(VoicePlatform.Vantrel, rig.Repository.ActivePlatform);
        // The message has to stay single after Connect too, since Connect is another point at
        // which the provider can change.
        Assert.Single(rig.Log.Lines, l => l == VoiceChatRepository.MumbleUnavailable);
    }

    [Fact]
    public void Switch_at_connect_disconnects_the_old_provider_while_active_and_empties_speakers_from_the_end()
    {
        using var rig = new RepositoryRig();
        rig.Repository.Connect("1_Bench_1");
        rig.Settle();
        rig.Vantrel.Speaking.Add("7");
        rig.Vantrel.Speaking.Add("8");
        var removed = new List<int>();
        // Subscribed after both speakers were added, so the list holds only removals caused by the
        // switch.
        using var _ = rig.Repository.SpeakingParticipants.ObserveRemove().Subscribe(e => removed.Add(e.Index));
        var states = new List<ConnectionState>();
        using var __ = rig.Repository.ConnectionState.Subscribe(states.Add);

        rig.Remote.Values[VoiceChatRepository.ProviderKey] = "mumble";
        rig.Remote.Refetch();
        // Cleared after the refetch, so index 0 is the first provider call that Connect itself
        // makes.
        rig.Calls.Clear();
        rig.Repository.Connect("1_Bench_2");

        Assert.Equal(VoicePlatform.Mumble, rig.Repository.ActivePlatform);
        Assert.Equal("Vantrel.Disconnect", rig.Calls[0]);
        Assert.Equal("Mumble.Initialize u-1", rig.Calls[1]);
        // The old provider's NotReady still reached the repository, then the new one's initialisation.
        Assert.Equal([ConnectionState.InRoom, ConnectionState.NotReady, ConnectionState.Ready], states);
        // Emptying from the end removes index 1 and then 0, so an observer gets one removal per
        // speaker with an index that is valid at that moment.
        Assert.Equal([1, 0], removed);
        Assert.Empty(rig.Repository.SpeakingParticipants);

        // From now on only the active provider's speakers count.
        rig.Vantrel.Speaking.Add("9");
        rig.Mumble.Speaking.Add("u-2");
        Assert.Equal(["u-2"], rig.Repository.SpeakingParticipants);
    }

    [Fact]
    public void No_account_logs_and_releases_the_guard()
    {
        using var rig = new RepositoryRig(userId: null);
        // Without a user id nothing can be initialised, but the call still has to release its
        // guard. Otherwise the Connect after SetAccount would be taken for one made during a
        // running initialisation and would do nothing.
        Assert.True(rig.Repository.Connect("1_Bench_1").IsCompletedSuccessfully);
        Assert.Equal(VoiceChatRepository.NoUserId, Assert.Single(rig.Log.Errors).Message);
        Assert.Empty(rig.Calls);
        rig.Profile.SetAccount(new FakeUserAccount("u-1"));
        rig.Repository.Connect("1_Bench_1");
        Assert.Equal(["Vantrel.Initialize u-1"], rig.Calls);
    }

    [Fact]
    public void Initialise_failure_faults_the_task_and_releases_the_guard()
    {
        using var rig = new RepositoryRig();
        rig.Vantrel.InitializeFault = new InvalidOperationException("vantrel_address missing");
        var task = rig.Repository.Connect("1_Bench_1");
        // The provider's exception arrives through the returned task and is not thrown out of
        // Connect, so a caller that ignores the task does not see it.
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
        rig.Vantrel.InitializeFault = null;
        rig.Repository.Connect("1_Bench_1");
        // Two, because the fake records the failed attempt as well as the retry that the released
        // guard allows.
        Assert.Equal(2, rig.Calls.Count(c => c.StartsWith("Vantrel.Initialize", StringComparison.Ordinal)));
    }

    [Fact]
    public void Dispose_during_the_wait_cancels_the_join()
    {
        // Not held by a using, as the repository is disposed in mid-test; the profile and the
        // remote configuration are released by hand at the end.
        var rig = new RepositoryRig();
        var task = rig.Repository.Connect("1_Bench_1");
        rig.Repository.Dispose();
        rig.Settle();
        // Disposal cancels the waiting task, whereas Disconnect during the same wait lets it
        // complete successfully.
        Assert.True(task.IsCanceled);
        Assert.DoesNotContain(rig.Calls, c => c.Contains("JoinRoom", StringComparison.Ordinal));
        Assert.Equal("Vantrel.Disconnect", rig.Calls[^1]);
        rig.Profile.Dispose();
        rig.Remote.Dispose();
    }

    [Fact]
    public void Session_events_of_the_active_provider_only_are_forwarded_unchanged()
    {
        using var rig = new RepositoryRig();
        var seen = new List<object>();
        rig.Repository.OnSessionStarted += i => seen.Add(i);
        rig.Repository.OnCriticalPing += i => seen.Add(i);
        rig.Repository.OnSessionError += i => seen.Add(i);
        rig.Repository.OnSessionEnded += i => seen.Add(i);
        var at = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        var started = new VoiceSessionStartInfo("s1", at, VoicePlatform.Vantrel);
        var ping = new VoiceCriticalPingInfo("s1", 6000f, "HighLatency", at, VoicePlatform.Vantrel);
        var error = new VoiceSessionErrorInfo("s1", "E", "m", true, at, VoicePlatform.Vantrel);
        var ended = new VoiceSessionEndInfo("s1", 10, 20, 1, TimeSpan.FromSeconds(3), false, "FatalError", VoicePlatform.Vantrel);
        // Mumble is not the active provider, so its report must not appear. It is raised first, so
        // a leak would shift the whole expected list.
        rig.Mumble.RaiseStarted(started with { Platform = VoicePlatform.Mumble });
        rig.Vantrel.RaiseStarted(started);
        rig.Vantrel.RaisePing(ping);
        rig.Vantrel.RaiseError(error);
        rig.Vantrel.RaiseEnded(ended);
        Assert.Equal([started, ping, error, ended], seen);
    }

    [Fact]
    public void Resolve_goes_to_the_active_provider()
    {
        using var rig = new RepositoryRig();
        Assert.True(rig.Repository.TryResolveNetworkId("7", out var id));
        Assert.Equal(7ul, id);
        // The id "7" resolves because it is a number; "u-7" is not, and the failed call has to
        // overwrite the 7 left in id with 0.
        Assert.False(rig.Repository.TryResolveNetworkId("u-7", out id));
        Assert.Equal(0ul, id);
    }
}
