/*
 * Checks that the player mute list is carried over to voice. An entry may hold only a name while
 * voice takes user ids, so VoiceMuteSync has to find the id among the players present, here
 * supplied by TablePlayers. Tests change the list, the players or the connection state and read
 * the result from the repository's Calls.
 */
using Game.Chat.Mute;
using Game.Player.Mute;
using Game.Tests.Telemetry;
using Game.Voice.Service;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Scene;
using TestKit;

namespace Game.Tests.Voice.Service;

public sealed class VoiceMuteSyncTests : IDisposable
{
    private readonly ManualFrameDriver driver = new();
    private readonly EngineWorld world;
    private readonly TableRepository repository = new();
    private readonly TablePlayers players = new();
    private readonly PlayerMuteService mutes = new(new FakeLogger().Core);
    private readonly VoiceMuteSync sync;

    public VoiceMuteSyncTests()
    {
        world = new EngineWorld(driver.Loop, new EngineWorldOptions { Name = "mute", Log = new EngineLog(new CaptureLogSink()) });
        sync = new VoiceMuteSync(repository, mutes, players, ProgramRole.Client);
    }

    public void Dispose()
    {
        sync.Dispose();
        world.Dispose();
        driver.Dispose();
    }

    [Fact]
    public void A_player_muted_by_name_is_muted_in_voice_once_present_and_the_entry_learns_the_id()
    {
        sync.Initialize();
        // The entry has no id and no such player is present, so there is nothing to send yet.
        mutes.Mute(null, "sara", "Sara");
        Assert.Empty(repository.Calls);

        players.Arrive(world, 12, "u-12", "sara");
        Assert.Equal(["MuteParticipant u-12"], repository.Calls);
        Assert.Equal("u-12", Assert.Single(mutes.MutedPlayers).UserId);
    }

    [Fact]
    public void Mutes_apply_at_start_on_every_room_and_follow_the_list()
    {
        mutes.Mute("u-1", "ali", "Ali");
        sync.Initialize();
        Assert.Equal(["MuteParticipant u-1"], repository.Calls);

        repository.State.Value = ConnectionState.Ready;
        repository.State.Value = ConnectionState.InRoom;
        // Two state changes add one call: Ready sends nothing, and entering the room applies the
        // list again.
        Assert.Equal(["MuteParticipant u-1", "MuteParticipant u-1"], repository.Calls);

        repository.Calls.Clear();
        mutes.Mute("u-2", "reza", "Reza");
        mutes.Unmute("u-2", null);
        mutes.Mute(null, "nobody", "Nobody");
        mutes.Unmute(null, "nobody"); // its id cannot be resolved: nothing goes to voice
        Assert.Equal(["MuteParticipant u-2", "UnmuteParticipant u-2"], repository.Calls);

        sync.Dispose();
        repository.State.Value = ConnectionState.Ready;
        repository.State.Value = ConnectionState.InRoom;
        players.Arrive(world, 3, "u-3", "x");
        // The count is still the two calls from before Dispose; neither a new room nor an arriving
        // player adds one.
        Assert.Equal(2, repository.Calls.Count);
    }
}
