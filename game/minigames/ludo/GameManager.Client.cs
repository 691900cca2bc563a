using Game.Minigames.Framework;
using Game.Minigames.Ludo.UI;
using Game.Telemetry.Analytics;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;
using Timer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Ludo;

/// <summary>The client half: the table's players as the server sends them, the screen's steps and the local player's actions.</summary>
public sealed partial class GameManager
{
    /// <summary>The client's copy of the table's players, without backend ids or pieces.</summary>
    public List<LudoPlayer> players = [];
    public List<PlayerData> playersData = [];
    public PlayerPoints[] playersPoint = [];
    public Timer? turnTimer;
    public Timer? gameTimer;

    [Inject]
    public void ConstructScreen([InjectOptional] ITableScreenFactory? screens) => MakeScreensWith(screens, this);

    /// <summary>The seat whose turn it is, as last announced; −1 outside a turn.</summary>
    public int Turn { get; private set; } = -1;

    /// <summary>The local player may roll: its turn began or a re-roll was granted, and no roll went out since.</summary>
    public bool CanRoll { get; private set; }

    /// <summary>The pieces the server offered for the local player's roll; empty once one is chosen.</summary>
    public int[] OfferedPieces { get; private set; } = [];

    public int LastDice { get; private set; } = -1;

    private int[] lastOffer = [];

    public bool IsLocalTurn => Turn >= 0 && Turn < players.Count && players[Turn].PlayerID == LocalId;

    private PlayerData? DataOf(ulong id) => playersData.Find(p => p.id == id);

    private void StopLocalTimers()
    {
        turnTimer?.Stop(false);
        gameTimer?.Stop(false);
    }

    private void ClearLists()
    {
        players = [];
        playersData = [];
        Turn = -1;
        CanRoll = false;
        OfferedPieces = [];
    }

    // The table's countdown and match-making phase, shown while a screen exists.

    protected override void Tick(int time)
    {
        if (!IsServer) uiManager?.MatchMakeTimeTick(time);
    }

    protected override void StartMatchMake()
    {
        State = MatchMaker.State.Pending;
        if (IsServer || uiManager is not { } s) return;
        s.UpdateMatchMakeStatus(NumberOfPlayers == MatchInfo?.maxPlayers ? UIManager.MatchMakeState.WaitingForStart : UIManager.MatchMakeState.WaitingForPlayers);
    }

    protected override void EndMatchMake()
    {
        if (IsServer || uiManager is not { } s) return;
        s.UpdateMatchMakeStatus(NumberOfPlayers < (MatchInfo?.minPlayers ?? 2) ? UIManager.MatchMakeState.WaitingForPlayers : UIManager.MatchMakeState.Started);
    }

    // Server calls.

    private void PlayerJoinedOnClient(PlayerData[] list)
    {
        playersData = [.. list];
        players = [.. list.Select(p => (LudoPlayer)new HumanLudoPlayer(p.id, p.name.Value, this, p.avatar.Value))];
        OpenScreen();
        uiManager?.AssignPlayers(playersData);
    }

    private void PlayerLeftOnClient(ulong id)
    {
        var data = DataOf(id);
        if (players.Find(p => p.PlayerID == id) is { } player) player.State = Player.State.Offline;
        players.RemoveAll(p => p.PlayerID == id);
        playersData.RemoveAll(p => p.id == id);
        if (id == LocalId)
        {
            StopLocalTimers();
            CloseScreen();
            return;
        }
        if (uiManager is not { } s) return;
        if (State == MatchMaker.State.InGame)
        {
            if (data is not null) s.PlayerLeft(data);
        }
        else s.AssignPlayers(playersData);
    }

    private void StartMatchOnClient()
    {
        if (!players.Exists(p => p.PlayerID == LocalId)) return;
        State = MatchMaker.State.InGame;
        gameTimer?.Stop(false);
        gameTimer = new Timer(Data.GameTime, left => uiManager?.GameTimeTick(left), null, Tweens);
        gameTimer.Start();
        uiManager?.StartGame();
        EventTracker.LevelStart(Reason, [new EventTracker.TrackerData("users_number", Count(NumberOfPlayers))]);
    }

    private static string Count(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The local player's lives as its last turn began.</summary>
    public int LocalLives { get; private set; }

    private void StartTurnOnClient(int turn, int remainingLife)
    {
        Turn = turn;
        if (turn >= 0 && turn < players.Count && players[turn].PlayerID == LocalId) LocalLives = remainingLife;
        OfferedPieces = [];
        LastDice = -1;
        CanRoll = IsLocalTurn;
        turnTimer ??= new Timer(Data.TurnTime, null, null, Tweens);
        turnTimer.Reset();
        uiManager?.StartTurn(turn, turnTimer, remainingLife);
    }

    /// <summary>
    /// The local turn ran out. With its last life gone the server has put the player out and tells it nothing more
    /// (the leave and the end go to the players still in): the table is left here, while the screen shows its banner.
    /// </summary>
    private void SkipTurnOnClient()
    {
        CanRoll = false;
        OfferedPieces = [];
        uiManager?.SkipTurn();
        if (--LocalLives > 0) return;
        State = MatchMaker.State.Empty;
        StopLocalTimers();
        ClearLists();
        ForgetScreen();
    }

    private void DiceResultOnClient(int dice)
    {
        LastDice = dice;
        uiManager?.DiceResult(dice);
    }

    private void AllowMoveOnClient(int[] pieces)
    {
        OfferedPieces = pieces;
        lastOffer = pieces;
        uiManager?.AllowMove(pieces);
    }

    private void HandleDiceResultOnClient(bool noLegalMove, DiceResultState result)
    {
        switch (result)
        {
            case DiceResultState.NextTurn:
                if (noLegalMove) uiManager?.NoLegalMove();
                break;
            case DiceResultState.FirstRollAdvance:
            case DiceResultState.SixBonus:
                CanRoll = true;
                uiManager?.ReRollDice(result);
                break;
            case DiceResultState.FirstRollAdvanceEnd:
                break;
            case DiceResultState.NoMoreSix:
                uiManager?.DiceRewardMaxed();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(result), result, null);
        }
    }

    private void InvalidPieceOnClient()
    {
        OfferedPieces = lastOffer;
        uiManager?.InvalidPieceSelected();
    }

    private void MoveToTargetOnClient(int index, ulong playerId, int position)
    {
        if (DataOf(playerId) is { } data) uiManager?.MoveToTarget(index, position, data);
    }

    private void SyncPointsOnClient(PlayerPoints[] points)
    {
        playersPoint = points;
        if (uiManager is not { } s) return;
        foreach (var p in points)
            if (p.Point != -1 && DataOf(p.PlayerID) is { } data) s.SetPlayerProgress(data, p.Point);
    }

    private void EndGameOnClient(GameEndData end)
    {
        State = MatchMaker.State.Empty;
        StopLocalTimers();
        ClearLists();
        var records = end.PlayerPoints ?? [];
        var first = records.Select((r, i) => (r, i)).OrderByDescending(x => x.r.score).ThenBy(x => x.i).Select(x => (ulong?)x.r.id).FirstOrDefault();
        if (first == LocalId)
        {
            EventTracker.OnLevelEnd(Reason, true,
            [
                new EventTracker.TrackerData("users_number", Count(end.NumberOfPlayers)),
                new EventTracker.TrackerData("ludo_tokens", Count(end.WinnerNumberOfTokensInEnd)),
                new EventTracker.TrackerData("reason", ReasonText(end.GameEndReason)),
                new EventTracker.TrackerData("playing_time", Count(end.GameDuration)),
            ]);
        }
        else EventTracker.OnLevelEnd(Reason, false, null);
        uiManager?.GameEnd(end);
    }

    public static string ReasonText(GameEndReason reason) => reason switch
    {
        GameEndReason.TimeOut => "time_end",
        GameEndReason.PlayersLeft => "players_exit",
        _ => "player_win",
    };

    // The local player's actions, called by the screen (and the automation).

    /// <summary>One roll per enabling.</summary>
    public void ClickOnDiceServerRpc()
    {
        if (!CanRoll) return;
        CanRoll = false;
        clickOnDiceServerRpc.Invoke();
    }

    /// <summary>One choice per offer; the server answers a refused piece and the offer stands again.</summary>
    public void ClickOnOnPieceServerRpc(int pieceIndex)
    {
        if (OfferedPieces.Length == 0) return;
        OfferedPieces = [];
        clickOnOnPieceServerRpc.Invoke(new PackedInt(pieceIndex));
    }

    /// <summary>Leaving during a match, after the exit confirmation.</summary>
    public void ExitGame()
    {
        State = MatchMaker.State.Empty;
        StopLocalTimers();
        ClearLists();
        SendExit();
    }
}
