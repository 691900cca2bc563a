/*
 * Links the drawing game's server rules with its clients. A stroke or board wipe goes from a
 * client through a server call to the rules; the rules answer through ITableChannel, whose sending
 * members invoke client calls that feed the subjects exposed here as observables. EnsureServerGame
 * makes the rules on demand from the injected services, so injection has to come first to have an
 * effect on them. The score sheet is a separate object that must be created through the channel
 * before lines, turn time or round can be written; without it those writes do nothing.
 */
using Game.Backend.RemoteConfig;
using Game.Chat.Public;
using Game.Core.Net;
using Game.Minigames.Framework;
using Game.Minigames.Pictionary.Server;
using Game.Player;
using Platform.Net.Objects;
using Platform.Net.Serialization;

#pragma warning disable IDE1006 // the networked names

namespace Game.Minigames.Pictionary.Shared;

/// <summary>
/// The table's one networked channel: its values, every call of the game, the client calls forwarded to the server's
/// rules and the server calls turned into client events. It holds no rules but the check of a stroke's numbers.
/// </summary>
public class Bridge : TableBridge<Server.GameManager, PlayerData, GameData, JoinResponse, KickReason>, ITableChannel
{
    /// <summary>Path of the score sheet's template, set in the scene.</summary>
    public string? playerMatchDataPrefab;

    /// <summary>
    /// Assigned in the constructor. The first two calls travel from client to server, the remaining
    /// ones from server to client.
    /// </summary>
    private readonly Rpc<DrawCommandData> drawCommandRpc;
    private readonly Rpc clearCommandsRpc;
    private readonly Rpc<PackedId, KickReason> kickPlayerRpc;
    private readonly Rpc<MatchStartedData> matchStartedRpc;
    private readonly Rpc<RoundStartedData> roundStartedRpc;
    private readonly Rpc<NextRoundData> nextRoundByActionRpc;
    private readonly Rpc<GameEndData> gameEndRpc;
    private readonly Rpc<DrawCommandData> drawCommandClientRpc;
    private readonly Rpc clearCommandClientRpc;
    private readonly Rpc<CorrectGuessData> correctGuessRpc;
    private readonly Rpc someoneCorrectGuessRpc;
    private readonly Rpc<PackedPoints> penaltyRpc;

    /// <summary>
    /// Kept private and exposed further down as Observable, a type that lets outside code subscribe
    /// but offers no way to push.
    /// </summary>
    private readonly Subject<MatchStartedData> onMatchStarted = new();
    private readonly Subject<RoundStartedData> onRoundStarted = new();
    private readonly Subject<NextRoundData> onNextTurnByAction = new();
    private readonly Subject<NextRoundData> onNextRoundByDeath = new();
    /// <summary>
    /// The payload is a constant true, as in onSomeoneCorrectGuess: the arrival is the message, not
    /// the value.
    /// </summary>
    private readonly Subject<bool> onClearBoard = new();
    private readonly Subject<GameEndData> onGameEnd = new();
    private readonly Subject<CorrectGuessData> onCorrectGuess = new();
    private readonly Subject<bool> onSomeoneCorrectGuess = new();
    private readonly Subject<int> onPenalty = new();
    private readonly Subject<DrawCommandData> onDraw = new();

    /// <summary>
    /// Starts as an empty set of services, so Log and EnsureServerGame work even when
    /// ConstructBridge was not called.
    /// </summary>
    private Injected injected = new();
    /// <summary>
    /// Null until CreateSheet succeeds and again once DestroySheet runs, so each use has to allow
    /// for null.
    /// </summary>
    private PlayerMatchData? sheet;
    /// <summary>
    /// The manager the rules were registered with. Being non-null also marks the registration as
    /// done, and ReleaseServerGame uses it to unregister from that same manager.
    /// </summary>
    private ChatManager? chat;

    /// <summary>What the container offers the bridge and the rules it makes.</summary>
    public sealed class Injected
    {
        /// <summary>
        /// These services may be null. EnsureServerGame replaces missing words, text book, random
        /// source and quick matches with defaults, and hands the others on as null.
        /// </summary>
        [InjectOptional] public IPlayerRepository? players;
        [InjectOptional] public IPictionaryRandom? random;
        [InjectOptional] public WordDictionary? words;
        [InjectOptional] public PictionaryTextBook? textBook;
        [InjectOptional] public MessageSystem? messages;
        [InjectOptional] public SignalBus? signals;
        [InjectOptional] public OrmundManager? remote;
        [InjectOptional] public LoggerCore? log;
        [InjectOptional] public Func<Random>? hintRandom;
        [InjectOptional] public QuickMatches? quick;
    }

    public Bridge()
    {
        // The player comes from SenderClientId and not from the record, so a client cannot draw
        // under another id by filling in a field. Ownership is waived because players who do not
        // own this object must be able to call.
        drawCommandRpc = DefineRpc<DrawCommandData>("DrawCommandRpc", RpcKind.Server, (d, c) => DrawCommand(d, c.SenderClientId), requireOwnership: false);
        // The lambda reads serverGameManager at call time because the rules are made after this
        // constructor; while they are null the call is dropped.
        clearCommandsRpc = DefineRpc("ClearCommandsRpc", RpcKind.Server, c => serverGameManager?.ClearCommand(c.SenderClientId), requireOwnership: false);
        // Unwraps the packed id here, so subscribers get a plain pair of id and reason.
        kickPlayerRpc = DefineRpc<PackedId, KickReason>("KickPlayerRpc", RpcKind.Client, (id, reason, _) => onKickPlayer.OnNext((id.Value, reason)));
        matchStartedRpc = DefineRpc<MatchStartedData>("MatchStartedRpc", RpcKind.Client, (d, _) => Arrived("match started: ", d, onMatchStarted));
        roundStartedRpc = DefineRpc<RoundStartedData>("RoundStartedRpc", RpcKind.Client, (d, _) => Arrived("round started: ", d, onRoundStarted));
        nextRoundByActionRpc = DefineRpc<NextRoundData>("NextRoundByActionRpc", RpcKind.Client, (d, _) => Arrived("next round by death: ", d, onNextTurnByAction));
        gameEndRpc = DefineRpc<GameEndData>("GameEndRpc", RpcKind.Client, (d, _) => Arrived("game end: ", d, onGameEnd));
        drawCommandClientRpc = DefineRpc<DrawCommandData>("DrawCommandClientRpc", RpcKind.Client, (d, _) => onDraw.OnNext(d));
        clearCommandClientRpc = DefineRpc("ClearCommandClientRpc", RpcKind.Client, _ => onClearBoard.OnNext(true));
        correctGuessRpc = DefineRpc<CorrectGuessData>("CorrectGuessRpc", RpcKind.Client, (d, _) => Arrived("correct guess: ", d, onCorrectGuess));
        someoneCorrectGuessRpc = DefineRpc("SomeoneCorrectGuessRpc", RpcKind.Client, _ =>
        {
            Log.Log("someone correct guess");
            onSomeoneCorrectGuess.OnNext(true);
        });
        penaltyRpc = DefineRpc<PackedPoints>("PenaltyRpc", RpcKind.Client, (p, _) =>
        {
            Log.Log(Text.Format("penalty: {0}", p.Value));
            onPenalty.OnNext(p.Value);
        });
    }

    [Inject]
    public void ConstructBridge([InjectOptional] Injected? services, [InjectOptional] LoggerCore? logger)
    {
        injected = services ?? new Injected();
        // A logger already in the services wins. Otherwise the separate one is written into the
        // services object itself, so EnsureServerGame passes it to the rules too.
        injected.log ??= logger;
    }

    protected override LoggerCore Log => injected.log ?? Logger.Shared;

    /// <summary>
    /// Server: makes the rules once; the adapter may need them before this component spawned. Their turn and match
    /// clocks run on this world's frame loop in game time, so they follow the loop that steps the table.
    /// </summary>
    public override Server.GameManager EnsureServerGame()
    {
        // Repeated calls return the same rules, so a caller need not know whether it is the first.
        if (serverGameManager is { } made) return made;
        var i = injected;
        var clock = GameClock;
        var book = i.textBook ?? PictionaryTextBook.Default();
        // Services are read once, here: a later change of the injected set does not reach rules
        // already made. Without an injected dictionary this table gets a word list of its own.
        serverGameManager = new Server.GameManager(this, new TableServices
        {
            Words = i.words ?? new WordDictionary(DefaultWords.Words),
            TextBook = book,
            PlayerRepository = i.players,
            Random = i.random ?? new PictionaryRandom(),
            HintRandom = i.hintRandom,
            Messages = i.messages,
            Signals = i.signals,
            Remote = i.remote,
            Time = clock,
            Clock = () => World.Clock.Time,
            Log = i.log,
            Quick = i.quick ?? QuickMatches.Off,
        });
        // Must follow the assignment above, because the registration returns at once while
        // serverGameManager is null.
        RegisterWithChat();
        return serverGameManager;
    }

    // The processor goes to this world's chat manager; a process may hold several worlds.
    private void RegisterWithChat()
    {
        // EnsureServerGame and Start both come here, in either order. Acting only when the rules
        // exist and no manager was taken yet keeps the processor from being added twice.
        if (serverGameManager is null || chat is not null) return;
        // Looks in this world first, then falls back to the process-wide singleton. If both give
        // null, chat stays null and a later call can try again.
        chat = World.FindObjectsOfType<ChatManager>().FirstOrDefault() ?? ChatManager.Singleton;
        chat?.AddProcessor(serverGameManager);
    }

    public Observable<MatchStartedData> OnMatchStarted => onMatchStarted;
    public Observable<RoundStartedData> OnRoundStarted => onRoundStarted;
    public Observable<NextRoundData> OnNextTurnByAction => onNextTurnByAction;
    public Observable<NextRoundData> OnNextRoundByDeath => onNextRoundByDeath;
    public Observable<bool> OnClearBoard => onClearBoard;
    public Observable<GameEndData> OnGameEnd => onGameEnd;

    public Observable<CorrectGuessData> OnCorrectGuess => onCorrectGuess;
    public Observable<bool> OnSomeoneCorrectGuess => onSomeoneCorrectGuess;
    public Observable<int> OnPenalty => onPenalty;
    public Observable<DrawCommandData> OnDraw => onDraw;

    protected override void Start()
    {
        base.Start();
        // Second chance for rules that were made before a chat manager could be found; it does
        // nothing if they are already registered or do not exist.
        RegisterWithChat();
    }

    // The server names the sheet by its template; this machine must know it before the sheet is shown here.
    protected override void ClientSpawned(Platform.Net.Session.NetworkManager network)
    {
        // Skipped when the path is empty or names no template, so a scene without a sheet still
        // spawns.
        if (!string.IsNullOrEmpty(playerMatchDataPrefab) && World.Templates.Exists(playerMatchDataPrefab))
            network.SpawnManager?.RegisterTemplate(World.Templates.Load(playerMatchDataPrefab));
    }

    protected override void ReleaseServerGame(Server.GameManager game)
    {
        // Unregister before disposing, so that chat does not hand messages to rules that are
        // already disposed.
        chat?.RemoveProcessor(game);
        game.Dispose();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The streams not declared in this class, such as this one and onKickPlayer, come from the
        // base class but are ended here.
        onJoinGameResponse.Dispose();
        onKickPlayer.Dispose();
        onMatchStarted.Dispose();
        onRoundStarted.Dispose();
        onNextTurnByAction.Dispose();
        onNextRoundByDeath.Dispose();
        onGameEnd.Dispose();
        onDisconnect.Dispose();
        onGameReset.Dispose();
        onCorrectGuess.Dispose();
        onPenalty.Dispose();
    }

    // Client calls: the acting player is always the framework's sender.
    public void DrawCommandRpc(DrawCommandData data) => drawCommandRpc.Invoke(data);
    public void ClearCommandsRpc() => clearCommandsRpc.Invoke();

    // A receiver divides by the brush size and walks the positions: one unsound record would stall every board.
    private void DrawCommand(DrawCommandData data, ulong sender)
    {
        // A stroke with a brush size of 0, for example, fails IsSound, is reported through Refuse
        // under its sender's id and never reaches the rules.
        if (!data.IsSound())
        {
            Refuse(sender, "pictionary stroke", "its numbers are out of range");
            return;
        }
        serverGameManager?.DrawCommand(data, sender);
    }

    // The server half of the channel.
    protected override Component? Sheet => sheet;

    bool ITableChannel.HasSheet => sheet is not null;

    void ITableChannel.CreateSheet()
    {
        // An existing sheet and its lines are kept. Without a template path none is made and
        // HasSheet stays false, so callers should test that instead of assuming success.
        if (sheet is not null || string.IsNullOrEmpty(playerMatchDataPrefab)) return;
        sheet = World.Templates.Load(playerMatchDataPrefab).InstantiateHidden<PlayerMatchData>(Transform);
    }

    void ITableChannel.DestroySheet()
    {
        var made = sheet;
        // Cleared before the object goes, so a sheet member called during the despawn finds no
        // sheet and does nothing.
        sheet = null;
        // A spawned sheet has to leave through the network so that clients lose it too; one that
        // was not spawned is just destroyed here.
        if (made?.GetComponent<NetworkObject>() is { IsSpawned: true } networkObject) networkObject.Despawn(destroy: true);
        else if (made is not null) Destroy(made.GameObject);
    }

    /// <summary>
    /// A copied list, so a caller can change the sheet while walking it. After a removal its
    /// indexes no longer match the sheet.
    /// </summary>
    IReadOnlyList<PlayerMatchData.Data> ITableChannel.SheetLines => sheet is null ? [] : sheet.data.GetEnumerable().ToList();
    void ITableChannel.AddSheetLine(PlayerMatchData.Data line) => sheet?.data.Add(line);

    void ITableChannel.SetSheetLine(int index, PlayerMatchData.Data line)
    {
        // A line is a struct, so editing one taken from SheetLines changes nothing on the sheet
        // until it is written back here.
        if (sheet is not null) sheet.data[index] = line;
    }

    void ITableChannel.RemoveSheetLineAt(int index) => sheet?.data.RemoveAt(index);

    uint ITableChannel.SheetTurnTime
    {
        set
        {
            if (sheet is not null) sheet.turnTime.Value = value;
        }
    }

    int ITableChannel.SheetRound
    {
        set
        {
            if (sheet is not null) sheet.currentRound.Value = value;
        }
    }

    void ITableChannel.KickPlayer(IReadOnlyList<ulong> targets, ulong clientId, KickReason reason) => kickPlayerRpc.Invoke(new PackedId(clientId), reason, RpcTargets.List(targets));
    void ITableChannel.MatchStarted(IReadOnlyList<ulong> targets, MatchStartedData data) => matchStartedRpc.Invoke(data, RpcTargets.List(targets));
    /// <summary>
    /// One target per call because the record differs by player: the drawer gets the word, the
    /// others a hint. Sending the drawer's record to a list would give the word away.
    /// </summary>
    void ITableChannel.RoundStarted(ulong target, RoundStartedData data) => roundStartedRpc.Invoke(data, RpcTargets.Single(target));
    void ITableChannel.NextRoundByAction(IReadOnlyList<ulong> targets, NextRoundData data) => nextRoundByActionRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.GameEnd(IReadOnlyList<ulong> targets, GameEndData data) => gameEndRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.Draw(IReadOnlyList<ulong> targets, DrawCommandData data) => drawCommandClientRpc.Invoke(data, RpcTargets.List(targets));
    void ITableChannel.ClearBoard(IReadOnlyList<ulong> targets) => clearCommandClientRpc.Invoke(RpcTargets.List(targets));
    void ITableChannel.CorrectGuess(ulong target, CorrectGuessData data) => correctGuessRpc.Invoke(data, RpcTargets.Single(target));
    /// <summary>
    /// Carries no data, so the targets learn that somebody guessed but neither who nor which word.
    /// </summary>
    void ITableChannel.SomeoneCorrectGuess(IReadOnlyList<ulong> targets) => someoneCorrectGuessRpc.Invoke(RpcTargets.List(targets));
    void ITableChannel.Penalty(ulong target, int points) => penaltyRpc.Invoke(new PackedPoints(points), RpcTargets.Single(target));
}

/// <summary>A client id in the packed integer form.</summary>
public struct PackedId(ulong value) : INetworkSerializable
{
    public ulong Value = value;

    /// <summary>
    /// The length varies with the value: a small id takes fewer bytes than the eight of a plain
    /// ulong.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarUInt(ref Value);
}

/// <summary>Points in the packed signed integer form.</summary>
public struct PackedPoints(int value) : INetworkSerializable
{
    public int Value = value;

    /// <summary>
    /// The signed form lets a negative amount survive the trip.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer) => serializer.SerializeVarInt(ref Value);
}
