using Game.Minigames.Framework;
using Game.Minigames.UNO.UI;
using Timer = Game.Core.MiniGames.Timer;

#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.UNO;

/// <summary>The client half: the table's players, the screen's steps and the local player's actions.</summary>
public sealed partial class GameManager
{
    public const float CenterCardDelay = 1f;
    public const float PlayerCountDelay = 0.1f;

    /// <summary>The client's copy of the table's players; hands are the screen's.</summary>
    public List<UnoPlayer> players = [];
    /// <summary>The centre card as last announced.</summary>
    public UnoCard? playCard;
    public TurnManager? turnManager;
    public Client? client;
    public Timer? gameTimer;

    [Inject]
    public void ConstructScreen([InjectOptional] ITableScreenFactory? screens) => MakeScreensWith(screens, this);

    /// <summary>The local player's cards as the server dealt them, for the automation and for draws without a screen.</summary>
    public List<UnoCard> LocalHand { get; } = [];

    /// <summary>The last drawn card the player may keep or play.</summary>
    public UnoCard? KeepOffered { get; set; }

    public bool YourTurn() => turnManager?.YourTurn(LocalId) ?? false;

    public bool CanSendCard(UnoCard card) => UnoCard.CanSendCard(card, playCard);

    public ulong GetPlayerIDByIndex(int index) => index >= 0 && index < players.Count ? players[index].PlayerID : 0;

    private int OnlinePlayers() => players.Count(p => p.IsOnline);

    // The table's countdown, shown while a screen exists.

    protected override void Tick(int time)
    {
        if (!IsServer) uiManager?.SetTime(time);
    }

    protected override void StartMatchMake()
    {
        if (IsServer || uiManager is not { } s) return;
        var full = players.Count == MatchInfo?.maxPlayers;
        s.ShowUserPendingTooltip(!full);
        s.ShowWaitingForStart(full);
    }

    protected override void EndMatchMake()
    {
        if (IsServer || uiManager is not { } s) return;
        switch (State)
        {
            case MatchMaker.State.Pending:
                s.ShowUserPendingTooltip(true);
                s.ShowWaitingForStart(false);
                break;
            case MatchMaker.State.InGame:
                s.ShowUserPendingTooltip(false);
                s.ShowWaitingForStart(false);
                break;
        }
    }

    // Server calls.

    private void AddPlayers(PlayerData[] list)
    {
        State = MatchMaker.State.Pending;
        players = [.. list.Select(p => (UnoPlayer)new HumanPlayer(p.id, p.name.Value, p.avatar.Value))];
        OpenScreen();
        uiManager?.SetPlayer(players);
        RefreshPlayerCount();
    }

    private void RemovePlayer(ulong clientId)
    {
        players.RemoveAll(p => p.PlayerID == clientId);
        uiManager?.SetPlayer(players);
        RefreshPlayerCount();
    }

    private void PlayerLeft(ulong clientId)
    {
        uiManager?.DeleteAllCard(clientId);
        if (players.Find(p => p.PlayerID == clientId) is { } player) player.State = Player.State.Offline;
        RefreshPlayerCount();
    }

    private void RefreshPlayerCount() =>
        Tweens.DelayedCall(PlayerCountDelay, () => uiManager?.SetPlayerCount(OnlinePlayers()), TimeKind.Unscaled);

    private void StartGameOnClient(UnoCard center)
    {
        playCard = center;
        State = MatchMaker.State.InGame;
        LocalHand.Clear();
        KeepOffered = null;
        turnManager = new TurnManager(() => players);
        client = new Client(this, turnManager, Tweens);
        EndMatchMake();
        Tweens.DelayedCall(CenterCardDelay, () => uiManager?.CreateCenterCard(center), TimeKind.Unscaled);
        gameTimer?.Stop(false);
        gameTimer = new Timer(Data.gameTime, left => uiManager?.SetTime(left), null, Tweens);
        gameTimer.Start();
    }

    private void StartTurnOnClient(int index, bool reverse)
    {
        uiManager?.DestroySelectColorModal();
        if (client is null || turnManager is null) return;
        KeepOffered = null;
        client.StartTurn(index, reverse);
        if (YourTurn()) uiManager?.SetActiveCards();
        else uiManager?.BackToIdleCards();
        uiManager?.SwitchTurn(GetPlayerIDByIndex(index), reverse);
    }

    private void CardPlayedOnClient(UnoCard? card, ulong senderId)
    {
        if (card is null) return;
        client?.SendCard(card, senderId);
        playCard = card;
    }

    private void Kicked()
    {
        gameTimer?.Stop(false);
        CloseScreen();
    }

    private void EndGameOnClient(EndGameData end)
    {
        State = MatchMaker.State.Empty;
        gameTimer?.Stop(false);
        CloseScreen();
        var count = players.Count;
        if (client is { } c) c.SendLevelEndEvent(end.winner, end.reason.Value, count, deckCardCount.Value, end.gameTime);
        else if (end.winner != LocalId) Telemetry.Analytics.EventTracker.OnLevelEnd(Reason, false, null);
        client = null;
        turnManager = null;
        LocalHand.Clear();
        KeepOffered = null;
    }

    // The local player's actions, called by the screens (and the automation).

    /// <summary>A card of the local hand was chosen: refused ones go back, wild ones ask for a colour first.</summary>
    public void SelectCard(UnoCard card, IUnoCardView? view)
    {
        if (!YourTurn()) return;
        if (!CanSendCard(card))
        {
            if (view is not null) uiManager?.BackCardToPlayer(view);
            return;
        }
        // This client no longer offers the turn until the server's next turn start sets it right.
        turnManager!.IncreaseTurn();
        if (card.IsWild)
        {
            if (uiManager is { } s && view is not null) s.CreateWildCardModal(card, view);
            return;
        }
        SendCardToCenter(card, view);
    }

    public void SendCardToCenter(UnoCard card, IUnoCardView? view)
    {
        cardPlayedServerRpc.Invoke(card);
        LocalHand.Remove(card);
        if (view is not null) uiManager?.SendCardToCenter(view);
    }

    /// <summary>The draw offer: only in the local turn and only without a playable card.</summary>
    public void GetCardFromDeck()
    {
        if (!YourTurn() || PlayableCardsFound()) return;
        getCardFromDeckServerRpc.Invoke();
    }

    public bool PlayableCardsFound() => uiManager is { } s ? s.PlayableCardsFound() : LocalHand.Exists(CanSendCard);

    /// <summary>Keeps the drawn card and passes the turn.</summary>
    public void KeepCard() => nextTurnServerRpc.Invoke();

    public void NextTurnServerRpc() => nextTurnServerRpc.Invoke();

    public void StopTimer() => gameTimer?.Stop(false);

    /// <summary>Leaving during a match, after the exit confirmation.</summary>
    public void ExitServerRpc()
    {
        StopTimer();
        SendExit();
    }

    public void CreateKeepCardModal(UnoCard card) => uiManager?.CreateKeepCardModal(card);

    public void CreateWildCardModal(UnoCard card, IUnoCardView view) => uiManager?.CreateWildCardModal(card, view);

    public void RemoveSelectColor() => uiManager?.DestroySelectColorModal();
}
