/*
 * Draws one UNO table for the local player and forwards that player's choices to the game manager.
 * SetPlayer must come first: it works out the local player's index, from which seats are counted,
 * and fills the hand and card lists that the other steps look up by player id. Cards are created
 * at the pile, listed at once and then tweened to a hand or the centre, so lists run ahead of what
 * is visible. Start hides parts of the surrounding HUD and subscribes to disconnects, and
 * OnDestroy undoes both. Delays made with After end with the screen.
 */
using Game.Minigames.Framework;
using Game.Telemetry;
using Game.Player;
using Game.Social.Feedback;
using Game.Telemetry.Analytics;
using Game.World;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using Random = System.Random;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.UNO.UI;

/// <summary>
/// The client's screen of one UNO table: seats, hands, piles, the turn pointer and arrows, the clocks and counters.
/// It decides nothing: the game manager and its bridge call it for each announced change, and it calls back only for
/// the player's own draw, keep, play and leave.
/// </summary>
public sealed class UIManager : Behaviour, ITableScreen
{
    /// <summary>
    /// The size of the ring in which seats are counted, and the table size shown when no match info
    /// is available.
    /// </summary>
    public const int Seats = 4;
    public const float MoveSeconds = 0.5f;
    /// <summary>
    /// Shorter than MoveSeconds, so a card of the local player turns over in mid-flight.
    /// </summary>
    public const float FlipAfter = 0.2f;
    public const float PlayersIdDelay = 0.2f;
    public const float BackSeconds = 0.2f;
    public const string SourceName = "uno";

    /// <summary>
    /// The widgets of one seat. The array of these is indexed by seat, not by place in the player
    /// list, so element 0 is the local player's.
    /// </summary>
    public sealed class PlayerUiElement
    {
        public RectTransform? playerHandParent;
        public Label? name;
    }

    /// <summary>
    /// Like the other optional factories it may stay null; the step that needs it then does
    /// nothing.
    /// </summary>
    [InjectOptional] public UnoCardUI.Factory? cardPrefab;
    public GameManager? gameManager;
    [InjectOptional] public GetCardFromCenterModal.Factory? modal;
    [InjectOptional] public WildCardModal.Factory? wildCardModal;
    [InjectOptional] public ActionViewModal.Factory? actionModalFactory;
    [InjectOptional] public ExitGameModal.Factory? exitModal;
    [InjectOptional] public SignalBus? signalBus;
    [InjectOptional] public KeepCardModal.Factory? keepCardModalFactory;
    [InjectOptional] public FeedBackerService? feedBackerService;
    [InjectOptional(Id = Game.UI.HudIds.TopLeft)] public RectTransform? topLeftHUD;

    public Transform? cardParty;
    public Transform? centerCard;
    public PlayerUiElement[] playerUiElement = [];
    public GameObject? turnDirectionIndicators;
    public Transform? turnIndicator;
    public TurnTimerIndicator? turnTimerIndicator;
    public Label? timer;
    public Label? userCount;
    public Label? deckCardCount;
    public GameObject? userPendingTooltip;
    public GameObject? waitingTooltip;
    public GameObject? inviteViewHandler;
    public Transform? actionsModalsParent;
    public Image? selectColorIndicator;
    public Random random = new();

    /// <summary>
    /// Holds only players whose seat has a hand on screen; the others are absent, and DrawCard
    /// handles that case separately.
    /// </summary>
    public readonly Dictionary<ulong, RectTransform> allHands = [];
    /// <summary>
    /// The card views of each player, including those still in flight. A view without cardData is
    /// face down, which is how SendOtherCardToCenter tells hidden cards from known ones.
    /// </summary>
    public readonly Dictionary<ulong, List<UnoCardUI>> cardsList = [];
    public List<UnoPlayer> allPlayers = [];
    /// <summary>
    /// Starts as true, so the first turn in the normal direction counts as a change and brings the
    /// hidden arrows into view.
    /// </summary>
    public bool localReverse = true;
    public int localPlayerIndex;
    /// <summary>
    /// The prompts are kept so that they can be closed later. A kept one may already be destroyed,
    /// so uses test IsDestroyed as well as null.
    /// </summary>
    public GetCardFromCenterModal? getCardFromCenterModal;
    public KeepCardModal? keepCardModalInstance;
    public WildCardModal? selectColor;
    public ActionViewModal? _actionViewModalInstance;

    /// <summary>
    /// Remembered from Start so that OnDestroy unsubscribes from the same object, whatever the game
    /// manager refers to by then.
    /// </summary>
    private Platform.Net.Session.NetworkManager? network;
    /// <summary>
    /// Keeps the stand-up panel hidden until it is disposed.
    /// </summary>
    private IDisposable? exitPanelHold;

    public bool Exists => !IsDestroyed;
    public Component Root => this;

    /// <summary>
    /// Falls back to 0 when there is no manager.
    /// </summary>
    private ulong LocalId => gameManager?.LocalId ?? 0;
    private TweenManager Tweens => TransformTweens.ManagerOf(World);

    /// <summary>The discard pile and the arrows stay hidden until their first use; the template is made with them hidden.</summary>
    public void HideUntilUsed()
    {
        centerCard?.GameObject.SetActive(false);
        turnDirectionIndicators?.SetActive(false);
        selectColorIndicator?.GameObject.SetActive(false);
    }

    /// <summary>
    /// The table covers the HUD's top-left corner and the seat's stand-up spot: both go while the screen is up, and
    /// the player leaves through the screen's own button and its confirmation.
    /// </summary>
    protected override void Start()
    {
        network = gameManager?.NetworkManager;
        if (network is not null) network.OnClientDisconnectCallback += OnDisconnect;
        Game.UI.HudIds.ShowTopLeft(topLeftHUD, false);
        // Takes the hold only if none exists, so a second call can't overwrite one that would then
        // never be released.
        exitPanelHold ??= Place.ExitPanel.Hide(World);
    }

    protected override void OnDestroy()
    {
        // Mirrors Start; without this the network manager would keep calling a destroyed screen.
        if (network is not null) network.OnClientDisconnectCallback -= OnDisconnect;
        network = null;
        gameManager?.StopTimer();
        Game.UI.HudIds.ShowTopLeft(topLeftHUD, true);
        exitPanelHold?.Dispose();
        exitPanelHold = null;
    }

    private void OnDisconnect(ulong clientId)
    {
        // Only the local client's own disconnect closes the screen; other players leaving is no
        // reason to.
        if (clientId == network?.LocalClientId && !IsDestroyed) EngineObject.Destroy(GameObject);
    }

    public void Destroy()
    {
        if (!IsDestroyed) EngineObject.Destroy(GameObject);
    }

    /// <summary>The seat of the player at <paramref name="index"/> of the table's list; the local player sits at 0.</summary>
    public int SeatOf(int index) => (index + Seats - localPlayerIndex) % Seats;

    private int SeatOfId(ulong id)
    {
        var index = allPlayers.FindIndex(p => p.PlayerID == id);
        // An unknown id maps to seat 0, so the pointer would then aim at the local player.
        return index < 0 ? 0 : SeatOf(index);
    }

    public void SetPlayer(IReadOnlyList<UnoPlayer> players)
    {
        // A copy, so later changes to the caller's list don't move seats until SetPlayer is called
        // again.
        allPlayers = [.. players];
        cardsList.Clear();
        allHands.Clear();
        var local = allPlayers.FindIndex(p => p.PlayerID == LocalId);
        // Without the local player no seat can be computed. The lists stay empty, so card steps
        // find no hand until a complete list arrives.
        if (local < 0) return;
        localPlayerIndex = local;
        // Cleared first, so seats that no longer have a player don't keep an old name.
        foreach (var seat in playerUiElement)
            if (seat.name is not null) seat.name.Text = "";
        var map = new Dictionary<int, ulong>();
        for (var i = 0; i < allPlayers.Count; i++)
        {
            var p = allPlayers[i];
            cardsList[p.PlayerID] = [];
            // With the local player at index 2, index 3 sits at (3 + 4 - 2) % 4 = 1 and index 0 at
            // 2. Adding Seats keeps the left side from going negative.
            var seat = SeatOf(i);
            // Recorded before the widget check, so the signal below also names players whose seat
            // isn't drawn.
            map[seat] = p.PlayerID;
            if (seat >= playerUiElement.Length) continue;
            if (playerUiElement[seat].playerHandParent is { } hand) allHands[p.PlayerID] = hand;
            // Names are the players' own: shown as written, never read as markup.
            if (playerUiElement[seat].name is { } label) label.Text = p.DisplayName;
        }
        this.After(PlayersIdDelay, () => signalBus?.TryFire(new GameEvents.MiniGames.PlayersID(map)));
    }

    public void SetPlayerCount(int count)
    {
        var max = gameManager?.MatchInfo?.maxPlayers ?? Seats;
        // Built in reading order, count then table size, for the left-to-right digits field.
        if (userCount is not null) userCount.Text = string.Create(CultureInfo.InvariantCulture, $"{count}/{max}");
    }

    public void SetCardCount(int count)
    {
        if (deckCardCount is not null) deckCardCount.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowUserPendingTooltip(bool show) => userPendingTooltip?.SetActive(show);

    public void ShowWaitingForStart(bool show) => waitingTooltip?.SetActive(show);

    public void SetTime(int value)
    {
        // In the last five seconds the invite view is removed for good; clearing the field keeps
        // later ticks from destroying it again.
        if (value <= 5 && inviteViewHandler is { IsDestroyed: false } invite)
        {
            EngineObject.Destroy(invite);
            inviteViewHandler = null;
        }
        // Minutes then seconds, as a clock reads.
        if (timer is not null) timer.Text = string.Create(CultureInfo.InvariantCulture, $"{value / 60:00}:{value % 60:00}");
    }

    private UnoCardUI? MakeCard(UnoCard? card)
    {
        if (cardPrefab is null) return null;
        var view = cardPrefab.Create(card);
        // The manager is assigned after creation, so it isn't available while the factory is still
        // building the view.
        view.gameManager = gameManager;
        return view;
    }

    public void CreateCenterCard(UnoCard card)
    {
        if (centerCard is null) return;
        centerCard.GameObject.SetActive(true);
        if (MakeCard(card) is not { } view) return;
        var t = view.Transform;
        t.SetParent(centerCard, false);
        // Placed over the pile after it gets its parent, so the move to local zero runs from the
        // pile to the centre.
        if (cardParty is not null) t.Position = cardParty.Position;
        t.DOLocalMove(Vector3.Zero, MoveSeconds).Real().OnComplete(() =>
        {
            view.FlipCard();
            // Destroys the component and not its game object: the card picture stays on the pile
            // but stops behaving as a hand card.
            EngineObject.Destroy(view);
        });
    }

    public void DrawCard(ulong playerId, UnoCard? card, Action? onMoveComplete = null)
    {
        if (MakeCard(card) is not { } view) return;
        // Listed before it lands, so playability checks and a hand clean-up also reach a card in
        // flight.
        if (cardsList.TryGetValue(playerId, out var list)) list.Add(view);
        var t = view.Transform;
        t.SetParent(cardParty, false);
        t.LocalPosition = Vector3.Zero;
        var local = playerId == LocalId;
        if (local) this.After(FlipAfter, () => { if (!view.IsDestroyed) view.FlipCard(); });
        // With no hand to fly to, the card stays at the pile and the callback runs at once, so the
        // caller's next step isn't lost.
        if (!allHands.TryGetValue(playerId, out var hand))
        {
            onMoveComplete?.Invoke();
            return;
        }
        t.DOMove(hand.Transform.Position, MoveSeconds).Real().OnComplete(() =>
        {
            // The table went away during the flight; the callback is dropped along with the rest.
            if (hand.IsDestroyed) return;
            t.SetParent(hand.Transform, false);
            t.LocalPosition = Vector3.Zero;
            t.LocalEulerAngles = Vector3.Zero;
            // Runs before the hand is sorted and marked, so a caller's prompt may open first.
            onMoveComplete?.Invoke();
            if (!local) return;
            SortHand();
            // A turn that began while the deal was still flying marked only part of the hand.
            if (gameManager?.YourTurn() == true) SetActiveCards();
        });
    }

    private static int WildLast(UnoCard c) => c.IsWild ? 1 : 0;

    /// <summary>Wild cards last, then colour, type and number; equal cards keep the order they arrived in.</summary>
    public void SortHand()
    {
        if (!cardsList.TryGetValue(LocalId, out var list)) return;
        // OrderBy and ThenBy are stable, which keeps equal cards in arrival order. Destroyed and
        // faceless views are left out.
        var sorted = list.Where(v => v is { IsDestroyed: false, cardData: not null })
            .OrderBy(v => WildLast(v.cardData!)).ThenBy(v => (int)v.cardData!.color).ThenBy(v => (int)v.cardData!.type)
            .ThenBy(v => v.cardData!.number).ToList();
        // The position among siblings sets the order in the hand, so only this index is changed
        // and the list keeps its arrival order.
        for (var i = 0; i < sorted.Count; i++) sorted[i].Transform.SetSiblingIndex(i);
    }

    /// <summary>The local hand's view of <paramref name="card"/>, if it has arrived.</summary>
    public UnoCardUI? ViewOf(UnoCard card) => LocalCards().FirstOrDefault(v => ReferenceEquals(v.cardData, card));

    /// <summary>
    /// Builds a new list on each call, so callers can change the hand while they loop. A player
    /// without an entry gets an empty one.
    /// </summary>
    private List<UnoCardUI> LocalCards() =>
        cardsList.TryGetValue(LocalId, out var list) ? [.. list.Where(v => !v.IsDestroyed)] : [];

    private void ToCenter(UnoCardUI view)
    {
        if (centerCard is null) return;
        var t = view.Transform;
        // Keeps the world position, so the card starts its flight from where it lay in the hand.
        t.SetParent(centerCard, true);
        t.DOMove(centerCard.Position, MoveSeconds).Real();
        // The upper bound is exclusive, so the tilt is a whole number from -20 to 19 degrees; it
        // makes the pile look thrown.
        t.DOLocalRotate(new Vector3(0, 0, random.Next(-20, 20)), MoveSeconds).Real();
    }

    public void SendCardToCenter(IUnoCardView view)
    {
        if (view is not UnoCardUI card) return;
        ToCenter(card);
        // Taken off the list first, so the next marking or sorting no longer counts a card that
        // has been played.
        if (cardsList.TryGetValue(LocalId, out var list)) list.Remove(card);
        card.ChangeLocalPosToCenter();
        card.BackToIdlePos();
        // The picture stays on the pile, so its button is switched off and its component removed;
        // it can't be played again from there.
        if (card.button is { } b) b.Interactable = false;
        EngineObject.Destroy(card);
    }

    public void SendOtherCardToCenter(ulong id, UnoCard card)
    {
        if (!cardsList.TryGetValue(id, out var list)) return;
        UnoCardUI? pick = null;
        var lowest = int.MaxValue;
        foreach (var view in list)
        {
            // Views that already have a face are known cards and can't stand in for the one just
            // played.
            if (view.IsDestroyed || view.cardData is not null) continue;
            var roll = random.Next(0, 10);
            // Picks a random hidden card: each rolls 0 to 9 and the lowest wins, the earlier one
            // on a tie. Rolls of 7, 3 and 3 choose the second card.
            if (roll < lowest)
            {
                lowest = roll;
                pick = view;
            }
        }
        if (pick is null) return;
        // The face is set before the flip, so the card turns over to show what was really played.
        pick.SetData(card);
        list.Remove(pick);
        pick.FlipCard();
        ToCenter(pick);
        EngineObject.Destroy(pick);
    }

    public void SwitchTurn(ulong playerId, bool reverse)
    {
        // The previous turn's clock stops before the pointer moves, whoever is next.
        turnTimerIndicator?.EndTimer();
        var seat = SeatOfId(playerId);
        if (turnIndicator is not null)
        {
            // Stops a turn of the pointer that is still running, so two rotations don't pull at it
            // at once.
            turnIndicator.DOKill();
            turnIndicator.DOLocalRotate(new Vector3(0, 0, -90 * seat), MoveSeconds).SetEase(Ease.InOutCubic).Real().OnComplete(() =>
            {
                // The clock starts once the pointer has arrived, and only for the local player.
                // Without a manager it runs for 20 seconds.
                if (playerId == LocalId && !IsDestroyed) turnTimerIndicator?.StartTimer(gameManager?.TurnTime ?? 20);
            });
        }
        else if (playerId == LocalId) turnTimerIndicator?.StartTimer(gameManager?.TurnTime ?? 20);
        // The arrows play only when the direction differs from the one last shown.
        if (reverse == localReverse) return;
        localReverse = reverse;
        PlayArrows(reverse);
    }

    /// <summary>Fades the arrows out, flips them to the new direction, fades them half in and lets them settle.</summary>
    private void PlayArrows(bool reverse)
    {
        if (turnDirectionIndicators is not { } arrows) return;
        var t = arrows.Transform;
        // Half a turn about the vertical axis mirrors the arrows.
        var y = reverse ? 180 : 0;
        FadeChildren.FadeChild(arrows, 0, 0.2f);
        // Each wait is slightly longer than the tween before it: 0.21 s for a 0.2 s fade and 0.02
        // s for a 0.01 s turn. The last rotation starts at about 0.45 s and ends at about 0.95 s.
        this.After(0.21f, () =>
        {
            t.DOLocalRotate(new Vector3(0, y, 10), 0.01f).Real();
            this.After(0.02f, () =>
            {
                FadeChildren.FadeChild(arrows, 0.5f, 0.2f);
                this.After(0.21f, () =>
                {
                    // Needed for the first use, since HideUntilUsed left the arrows inactive.
                    arrows.SetActive(true);
                    this.After(0.01f, () => t.DOLocalRotate(new Vector3(0, y, 0), MoveSeconds).Real());
                });
            });
        });
    }

    public void SetActiveCards()
    {
        // Doesn't check whose turn it is; callers do that first, because a hand without a playable
        // card opens the draw prompt here.
        var cards = LocalCards();
        var any = false;
        foreach (var view in cards)
        {
            if (view.cardData is { } c && gameManager is not null && gameManager.CanSendCard(c))
            {
                view.Active();
                any = true;
            }
            else view.DeActive();
        }
        // The layout is rebuilt right away, so the marked cards take their places now and not at
        // the next layout pass.
        if (cards.Count > 0 && cards[0].Transform.Parent?.GetComponent<RectTransform>() is { } hand) LayoutRebuilder.ForceRebuildLayoutImmediate(hand);
        if (any && getCardFromCenterModal is { IsDestroyed: false } stale)
        {
            // A card that may go arrived after the prompt opened: drawing is no longer the choice.
            EngineObject.Destroy(stale.GameObject);
            getCardFromCenterModal = null;
        }
        // The prompt opens only if nothing can be played and none is open already, so repeated
        // calls don't stack prompts. An empty hand counts as having nothing playable.
        if (any || getCardFromCenterModal is { IsDestroyed: false } || modal is null) return;
        getCardFromCenterModal = modal.Create(() => gameManager?.GetCardFromDeck());
        getCardFromCenterModal.Transform.SetParent(Transform, false);
    }

    public void BackToIdleCards()
    {
        // Ends the local turn's prompts and marks together; the fields are cleared so that the
        // next turn can open new ones.
        if (getCardFromCenterModal is { IsDestroyed: false } draw) EngineObject.Destroy(draw.GameObject);
        getCardFromCenterModal = null;
        if (keepCardModalInstance is { IsDestroyed: false } keep) keep.Close();
        keepCardModalInstance = null;
        foreach (var view in LocalCards()) view.BackToIdlePos();
    }

    public bool PlayableCardsFound() =>
        gameManager is { } g && LocalCards().Exists(v => v.cardData is { } c && g.CanSendCard(c));

    public void BackCardToPlayer(IUnoCardView view)
    {
        // The card is still a child of its hand; a view of another type or without a parent is
        // ignored.
        if (view is not UnoCardUI card || card.Transform.Parent?.GetComponent<RectTransform>() is not { } hand) return;
        card.Transform.DOMove(hand.Transform.Position, BackSeconds).Real().OnComplete(() =>
        {
            // The tween aims at the middle of the hand, and the rebuild then puts the card back
            // into its own slot.
            if (!hand.IsDestroyed) LayoutRebuilder.ForceRebuildLayoutImmediate(hand);
        });
    }

    public void CreateKeepCardModal(UnoCard card)
    {
        // One prompt at a time: a second request is ignored while the first is open.
        if (keepCardModalInstance is { IsDestroyed: false } || keepCardModalFactory is null) return;
        keepCardModalInstance = keepCardModalFactory.Create(new KeepCardModal.Data(KeepCard, () =>
        {
            // Looked up when the button is pressed and compared by value, so it doesn't need the
            // same card object. A wild card matches whatever its colour. If nothing matches, the
            // press only closes the prompt.
            var match = LocalCards().FirstOrDefault(v => v.cardData is { } c && c.type == card.type && c.number == card.number
                && (c.color == card.color || c.IsWild));
            match?.SelectCard();
        }));
        keepCardModalInstance.Transform.SetParent(Transform, false);
    }

    public void KeepCard() => gameManager?.NextTurnServerRpc();

    public void CreateWildCardModal(UnoCard unoCard, IUnoCardView unoCardUI)
    {
        if (wildCardModal is null) return;
        selectColor = wildCardModal.Create(color =>
        {
            // Written to the card itself, so both the repainted view and the card sent below carry
            // the chosen colour.
            unoCard.color = color;
            if (selectColorIndicator is { } flash && gameManager is not null)
            {
                flash.GameObject.SetActive(true);
                // Starts transparent, appears within 0.2 s, then fades from 1 s to 2 s, just as
                // the card is sent.
                flash.Color = gameManager.Data.GetColor(color).WithAlpha(0);
                flash.DOFade(1, 0.2f).Real();
                this.After(1, () => flash.DOFade(0, 1).Real());
            }
            // Waits until the chooser has faded. The card is sent even if its view has gone by
            // then; only the repaint is skipped.
            this.After(2, () =>
            {
                if (unoCardUI is UnoCardUI view && !view.IsDestroyed) view.UpdateWildCard();
                gameManager?.SendCardToCenter(unoCard, unoCardUI);
            });
        });
        selectColor.gameManager = gameManager;
        selectColor.Transform.SetParent(actionsModalsParent ?? Transform, false);
    }

    public void DestroySelectColorModal()
    {
        if (selectColor is { IsDestroyed: false } chooser) EngineObject.Destroy(chooser.GameObject);
        // Clears the field even when the chooser has already removed itself.
        selectColor = null;
    }

    public void CreateActionViewModal(ulong playerId, UnoCardType type, UnoCardColor color)
    {
        if (actionModalFactory is null) return;
        var seat = SeatOfId(playerId);
        // Aims at the seat's name label; a seat without one falls back to the world origin.
        var target = seat < playerUiElement.Length && playerUiElement[seat].name is { } n ? n.Transform.Position : Vector3.Zero;
        _actionViewModalInstance = actionModalFactory.Create(type, color, target, seat);
        _actionViewModalInstance.gameManager = gameManager;
        _actionViewModalInstance.Transform.SetParent(actionsModalsParent ?? Transform, false);
    }

    public void DeleteAllCard(ulong playerId)
    {
        if (!cardsList.TryGetValue(playerId, out var list)) return;
        foreach (var view in list)
            if (!view.IsDestroyed) EngineObject.Destroy(view.GameObject);
        // Empties the list but keeps the player's entry, so cards drawn later are still tracked.
        list.Clear();
    }

    /// <summary>The leave button: a running match asks first; a waiting table is left at once.</summary>
    public void Exit()
    {
        // Looked up before the dialog opens, so the exit signal can still name the player after
        // the server was told to let them go.
        var player = LocalPlayer();
        if (gameManager?.State == MatchMaker.State.InGame)
        {
            // Nothing happens until the player confirms. The server is then asked to remove them;
            // the screen isn't destroyed here.
            exitModal?.Create(SourceName, () =>
            {
                gameManager?.StopTimer();
                gameManager?.ExitServerRpc();
                FireExitPlace(player);
                feedBackerService?.RequestFeedback("feedback.minigame.leave", SourceName, "left");
            });
            return;
        }
        EventTracker.SelectContent([
            new EventTracker.TrackerData(MobileAnalyticsNames.ParameterContentType, "exit"),
            new EventTracker.TrackerData("content_id", "exit_uno"),
            new EventTracker.TrackerData("source_name", "uno_matchmaking"),
        ]);
        FireExitPlace(player);
        feedBackerService?.RequestFeedback("feedback.matchmake.leave", SourceName, "matchmaking");
        // No server call is made on this path, so the screen has to close itself.
        Destroy();
        gameManager?.StopTimer();
    }

    private void FireExitPlace(PlayerBase? player)
    {
        // Fires only when the player is at a place of the expected type, since the signal needs
        // both.
        if (player?.Place is PlaceBase place) signalBus?.TryFire(new GameEvents.PlaceEvents.ExitPlace(place, player));
    }

    private PlayerBase? LocalPlayer()
    {
        // The remembered network manager is null before Start and after OnDestroy, so the game
        // manager's is tried as well. Without a connected client the result is null, and no exit
        // signal is fired.
        if ((network ?? gameManager?.NetworkManager) is not { } manager) return null;
        return manager.ConnectedClients.TryGetValue(manager.LocalClientId, out var client) ? client.PlayerObject?.GetComponent<PlayerBase>() : null;
    }

    public sealed class Factory : PlaceholderFactory<UIManager>;
}
