/*
 * Tests how member notices from the server change the voice client's member list, its playback
 * peers and the events it raises. Most tests start from a joined channel, send notices through a
 * helper that returns only after the client has handled them, and then compare the recorded joins,
 * leaves and speaking changes. Speaking is checked by feeding or muting a member's audio output on
 * the main thread and stepping frame time past the periodic check.
 */
using Game.Voice.Vantrel;
using Newtonsoft.Json.Linq;
using Platform.Core.Logging;

namespace Game.Tests.Voice.Vantrel;

/// <summary>The member list from notices the double sends, and speaking from each member's playback.</summary>
public sealed class ChannelMemberTests
{
    private static JObject Member(int id, string meta) => new() { ["userId"] = id, ["metaData"] = meta, ["segmentCount"] = 0, ["speaking"] = false };

    /// <summary>
    /// Waits until the client has listed itself, then clears the recorded joins. Tests therefore
    /// see only the joins they cause, while user counts still include the client.
    /// </summary>
    private static async Task<(VoiceRig V, Tools.VantrelDouble.DoubleConnection Connection)> JoinedAsync()
    {
        var v = VoiceRig.Create();
        var connection = v.Join("7");
        v.Rig.Until(() => v.Members.users.Count == 1); // itself, from "channel/members"
        v.Joined.Clear();
        return await Task.FromResult((v, connection));
    }

    /// <summary>Sends a notice and waits until it was handled: a marker sent after it comes out of the route table after it.</summary>
    private static void Notice(VoiceRig v, Tools.VantrelDouble.DoubleConnection c, string route, JToken data)
    {
        var handled = false;
        Action<JToken?> marker = _ => handled = true;
        v.Rig.OnMain(() => v.Rig.Receiver.Register("test/marker", marker));
        c.SendAsync(route, data).GetAwaiter().GetResult();
        c.SendAsync("test/marker", "").GetAwaiter().GetResult();
        v.Rig.Until(() => handled);
        // Removed so that a later call's marker message sets only its own flag.
        v.Rig.OnMain(() => v.Rig.Receiver.Unregister("test/marker", marker));
    }

    [Fact]
    public async Task Lists_add_only_new_members_in_order_and_joins_of_listed_members_only_update_their_metadata()
    {
        var (v, c) = await JoinedAsync();
        await using var _ = v;
        // Id 20 comes twice in one list. The second entry is no longer new, so it raises no join
        // and the metadata stays "a".
        Notice(v, c, Routes.ChannelMembers, new JArray(Member(20, "a"), Member(21, "b"), Member(20, "a-again")));
        Assert.Equal(["a", "b"], v.Joined);
        Assert.Equal("a", v.Members.GetUser(20)!.metaData);

        Notice(v, c, Routes.ChannelMembers, new JArray(Member(21, "b-new")));
        Assert.Equal("b", v.Members.GetUser(21)!.metaData);
        Assert.Equal("b", v.Voice.PlayerHandler!.Peers[21].MetaData);

        // Unlike a list, a join notice replaces the metadata of a listed member, in the member
        // list and in its playback peer, without a new join event.
        Notice(v, c, Routes.ChannelJoin, Member(21, "b2"));
        Assert.Equal(["a", "b"], v.Joined);
        Assert.Equal(("b2", "b2"), (v.Members.GetUser(21)!.metaData, v.Voice.PlayerHandler.Peers[21].MetaData));

        Notice(v, c, Routes.ChannelJoin, Member(22, "c"));
        Assert.Equal(["a", "b", "c"], v.Joined);
        // The client itself plus 20, 21 and 22.
        Assert.Equal(4, v.Members.users.Count);
    }

    [Fact]
    public async Task A_leave_removes_the_member_and_its_playback_and_is_reported_even_when_unlisted()
    {
        var (v, c) = await JoinedAsync();
        await using var _ = v;
        Notice(v, c, Routes.ChannelJoin, Member(30, "m"));
        Notice(v, c, Routes.ChannelLeft, Member(30, "m"));
        // Member 31 has no list entry, so the metadata reported for it has to come from the
        // notice.
        Notice(v, c, Routes.ChannelLeft, Member(31, "never-listed"));
        Assert.Equal(["m", "never-listed"], v.Left);
        Assert.Null(v.Members.GetUser(30));
        Assert.False(v.Voice.PlayerHandler!.Peers.ContainsKey(30));
    }

    /// <summary>
    /// Each row swaps the expected shape: an object for the list, an array for a joining member and
    /// a string for a leaving one.
    /// </summary>
    [Theory]
    [InlineData(Routes.ChannelMembers, """{"userId":1}""")]
    [InlineData(Routes.ChannelJoin, """[{"userId":1}]""")]
    [InlineData(Routes.ChannelLeft, "\"x\"")]
    public async Task A_notice_of_the_wrong_shape_fails_in_its_handler_and_changes_nothing(string route, string data)
    {
        var (v, c) = await JoinedAsync();
        await using var _ = v;
        // Compared with the count before the notice, so warnings logged during setup do not
        // satisfy the test.
        var warnings = v.Rig.Capture.Records.Count(r => r.Level >= LogLevel.Warning);
        Notice(v, c, route, JToken.Parse(data));
        Assert.Single(v.Members.users);
        Assert.True(v.Rig.Capture.Records.Count(r => r.Level >= LogLevel.Warning) > warnings);
    }

    [Fact]
    public async Task Without_an_initialised_facade_notices_fail_and_the_check_loop_raises_nothing()
    {
        await using var v = VoiceRig.Create();
        // Only the control link is opened here. No channel is joined, so the notice arrives before
        // voice is set up.
        await v.Rig.ConnectAsync();
        var c = v.Rig.Server.Connections[0];
        var errors = v.Rig.Capture.Records.Count(r => r.Level >= LogLevel.Warning);
        Notice(v, c, Routes.ChannelJoin, Member(40, "z"));
        Assert.Empty(v.Members.users);
        Assert.True(v.Rig.Capture.Records.Count(r => r.Level >= LogLevel.Warning) > errors);
        v.Rig.Driver.StepFor(1);
        Assert.Empty(v.Speaking);
    }

    [Fact]
    public async Task Speaking_follows_the_playback_at_the_check_period_and_a_leaver_gets_no_false_event()
    {
        var (v, c) = await JoinedAsync();
        await using var _ = v;
        Notice(v, c, Routes.ChannelJoin, Member(50, "s"));
        var output = (TorvalyAudioSourceOutput)v.Voice.PlayerHandler!.Peers[50].AudioOutput!;
        var setting = v.Voice.AudioSetting!;

        // Audible for less than a check period between two checks: nothing.
        v.Rig.Driver.StepFor(0.25);
        // Both changes run in one main-thread call, so no check can fall between them.
        v.Rig.OnMain(() =>
        {
            output.AudioSource!.Mute = false;
            output.AudioSource.Mute = true;
        });
        v.Rig.Driver.StepFor(0.3);
        Assert.Empty(v.Speaking);

        // The samples are all zero and still count as speaking: the event follows playback, not
        // loudness.
        v.Rig.OnMain(() =>
        {
            output.Feed(new float[setting.sampleFloatSize], 0);
            output.Feed(new float[setting.sampleFloatSize], 1);
        });
        v.Rig.Driver.StepFor(0.3);
        Assert.Equal([(true, "s")], v.Speaking);
        // Runs out of audio: false at the first check after.
        v.Rig.Until(() => v.Speaking.Count == 2);
        Assert.Equal((false, "s"), v.Speaking.Last());

        v.Rig.OnMain(() =>
        {
            output.Feed(new float[setting.sampleFloatSize], 10);
            output.Feed(new float[setting.sampleFloatSize], 11);
        });
        v.Rig.Until(() => v.Speaking.Count == 3);
        // The member leaves while it is speaking. Its audio would run out within the next second,
        // but the count stays at three because a removed member is no longer checked.
        Notice(v, c, Routes.ChannelLeft, Member(50, "s"));
        v.Rig.Driver.StepFor(1);
        Assert.Equal(3, v.Speaking.Count);
    }
}
