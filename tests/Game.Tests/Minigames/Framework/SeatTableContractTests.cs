/*
 * Checks what a board game manager hears from its table, using a manager that writes each call
 * into a list instead of running a game. Scene builds a world and a game-wide container with the
 * session signals; each Table call adds a sub-container with its own signal bus and a manager
 * injected from it. The tests fire signals by hand on one bus or the other and read the recorded
 * calls. A session signal has to come first, because it is what makes the manager subscribe to its
 * table's signals.
 */
using Game.Core;
using Game.Minigames.Framework;
using Game.Player;
using Platform.Core.DI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Platform.Core.Frame;
using GameType = Game.Player.PlayerGameState.GameType;

namespace Game.Tests.Minigames.Framework;

/// <summary>A game manager that records every call the table makes to it and ends its match when told.</summary>
public sealed class RecordingGameManager : BaseBoardGameManager
{
    public readonly List<string> Calls = [];
    public string TableId = "41";
    public GameType Type = GameType.Trickster;
    /// <summary>Runs inside the start call, to see what the table did before it.</summary>
    public Action? OnStartMatch;
    private MatchMaker.State state;

    /// <summary>The match is over: the table hears it as from a real game.</summary>
    public void EndMatch(MatchMakeEvents.MatchEnded ended) => signalBus.Fire(ended);

    /// <summary>
    /// The setter records the value as it is assigned, so a test can compare its place in the list
    /// with that of "StartMatch".
    /// </summary>
    public override MatchMaker.State State
    {
        get => state;
        protected set
        {
            state = value;
            Calls.Add("State " + value);
        }
    }

    protected override void OnDisconnect(ulong clientId) => Calls.Add("OnDisconnect " + clientId);

    /// <summary>
    /// The id and type are read at the time of the call, so a test can set them after the component
    /// is added.
    /// </summary>
    protected override GameInformation GetGameInformation()
    {
        Calls.Add("GetGameInformation");
        return new GameInformation("بلوف", "trickster_game", Type, TableId, true);
    }

    protected override void PostBroadcastGameInformation() => Calls.Add("PostBroadcastGameInformation");

    protected override void StartMatch()
    {
        // The call is recorded before the hook runs, so code in the hook already finds
        // "StartMatch" in the list.
        Calls.Add("StartMatch");
        OnStartMatch?.Invoke();
    }

    protected override void AddToGameManager(PlayerBase playerBase) => Calls.Add("AddToGameManager");

    protected override void RemoveFromGameManager(PlayerBase playerBase) => Calls.Add("RemoveFromGameManager");

    protected override void Tick(int time) => Calls.Add("Tick " + time);

    protected override void StartMatchMake() => Calls.Add("StartMatchMake");

    protected override void EndMatchMake() => Calls.Add("EndMatchMake");
}

public class SeatTableContractTests
{
    private sealed class Scene : IDisposable
    {
        public readonly ManualFrameDriver Driver = new() { FrameDelta = 1f / 50 };
        public readonly EngineWorld World;
        public readonly DiContainer Game = new();
        public readonly SignalBus GameBus;

        public Scene()
        {
            World = new EngineWorld(Driver.Loop);
            GameBus = SignalBusInstaller.Install(Game);
            Game.DeclareSignal<GameEvents.OnStartConnect>();
            Game.DeclareSignal<GameEvents.OnOnlineSceneChanged>();
            Game.Install<GlobalEventInstaller>();
        }

        /// <summary>
        /// The table's signals are declared on its sub-container before the manager is injected, so
        /// the manager gets this table's bus. The id is set before any broadcast can read it, and
        /// one frame runs before the caller fires anything.
        /// </summary>
        public (RecordingGameManager Manager, SignalBus Bus) Table(string id)
        {
            var table = Game.CreateSubContainer("table" + id);
            EventInstaller.Declare(table);
            var go = World.CreateObject("table" + id);
            var manager = go.AddComponent<RecordingGameManager>();
            manager.TableId = id;
            table.Inject(manager);
            Driver.Step(1);
            return (manager, table.Resolve<SignalBus>());
        }

        public void Dispose()
        {
            Game.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_client_connection_broadcasts_on_both_signals_and_reconnections_add_no_second_handler()
    {
        using var scene = new Scene();
        var (manager, bus) = scene.Table("41");
        var heard = new List<GameInformation>();
        bus.Subscribe<MatchMakeEvents.GameInfoBroadCast>(s => heard.Add(s.gameInformation));

        // Four rounds of two session signals give 4 × 2 = 8 broadcasts. If each round also added
        // handlers, the single tick fired below would be recorded more than twice.
        for (var connection = 0; connection < 4; connection++)
        {
            scene.GameBus.Fire(new GameEvents.OnStartConnect());
            scene.GameBus.Fire(new GameEvents.OnOnlineSceneChanged());
        }
        Assert.Equal(8, heard.Count);
        Assert.All(heard, g => Assert.Equal("41", g.Id));
        Assert.Equal(["GetGameInformation", "PostBroadcastGameInformation"], manager.Calls.Take(2));

        manager.Calls.Clear();
        bus.Fire(new MatchMakeEvents.TimerTick(9));
        bus.Fire(new MatchMakeEvents.MatchCountDownStarted(9));
        bus.Fire(new MatchMakeEvents.MatchCountDownStopped());
        // One copy from the session start, one from the scene change; the server's set never came on a client.
        Assert.Equal(["Tick 9", "Tick 9", "StartMatchMake", "StartMatchMake", "EndMatchMake", "EndMatchMake"], manager.Calls);
        manager.Calls.Clear();
        // A manager with the server's handlers would react to this change; on a client the list
        // must stay empty.
        bus.Fire(new MatchMakeEvents.StateChanged(MatchMaker.State.Pending));
        Assert.Empty(manager.Calls);

        var info = new MatchInfo { maxPlayers = 4, minPlayers = 2, matchMakeTime = 10, matchEntryPrice = 7 };
        bus.Fire(new MatchMakeEvents.MatchInfoBroadCast(info));
        bus.Fire(new MatchMakeEvents.PlaceInitialized("place-1"));
        Assert.Same(info, manager.MatchInfo);
        Assert.Equal("place-1", manager.PlaceId);
        // The test sets no maximumRewardPlayer, and it reads 4, the same as maxPlayers.
        Assert.Equal(4, info.maximumRewardPlayer);

        // Destroying the object must drop the manager's handlers on both buses. A tick on the
        // table's bus and a connection on the game's bus each try one, and neither may be
        // recorded.
        EngineObject.DestroyImmediate(manager.GameObject);
        bus.Fire(new MatchMakeEvents.TimerTick(8));
        scene.GameBus.Fire(new GameEvents.OnStartConnect());
        Assert.Empty(manager.Calls);
    }

    [Fact]
    public void Two_tables_keep_their_signals_apart_and_the_match_end_is_heard_scene_wide()
    {
        using var scene = new Scene();
        var (a, busA) = scene.Table("1");
        var (b, busB) = scene.Table("2");
        scene.GameBus.Fire(new GameEvents.OnStartConnect());
        a.Calls.Clear();
        b.Calls.Clear();
        // One session signal was fired here, so there is one set of handlers and "Tick 5" comes
        // once, not twice as after both signals.
        busA.Fire(new MatchMakeEvents.TimerTick(5));
        Assert.Equal(["Tick 5"], a.Calls);
        Assert.Empty(b.Calls);
        Assert.False(scene.GameBus.IsSignalDeclared<MatchMakeEvents.TimerTick>());

        var ended = new List<ulong>();
        scene.GameBus.Subscribe<MatchMakeEvents.MatchEndedClient>(s => ended.Add(s.winnerId));
        // Fired on table 2's bus but heard by a subscriber on the game's bus, unlike TimerTick,
        // which is not declared there.
        busB.Fire(new MatchMakeEvents.MatchEndedClient(7, [], PlayerGameState.GameType.Trickster));
        Assert.Equal([7UL], ended);
    }
}
