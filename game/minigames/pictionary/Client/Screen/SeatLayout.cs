using Game.Minigames.Framework;
using Game.Content;
using Game.Minigames.Pictionary.Shared;
using Game.Social.Phone;

#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

public sealed partial class UIManager
{
    /// <summary>The widgets of one seat at the table.</summary>
    public sealed class PlayerUiElement
    {
        public GameObject? parent;
        public Label? name;
        public Image? avatar;
        public Label? score;
        public GameObject? playerTurnBorder;
    }
}

/// <summary>
/// Seats the players relative to the local player (seat 0), names and pictures them and frames the drawer's seat.
/// </summary>
public sealed class TableLayoutController : Behaviour
{
    public UIManager.PlayerUiElement[] seats = [];
    [InjectOptional] public AssetFinder? assetFinder;
    [InjectOptional] public SignalBus? signalBus;

    public readonly Dictionary<ulong, UIManager.PlayerUiElement> activeSeats = [];
    public readonly Dictionary<int, ulong> playersSeat = [];
    public ulong myId;

    public void ArrangeSeats(PlayerData[]? players, ulong myId)
    {
        this.myId = myId;
        foreach (var seat in seats) seat.parent?.SetActive(false);
        var seated = SeatRing.Arrange(players, myId, seats, activeSeats, playersSeat, (player, seat) =>
        {
            seat.parent?.SetActive(true);
            // The name is the player's own: the label is plain text.
            if (seat.name is not null) seat.name.Text = player.name.Value;
            FriendPictures.Show(this, seat.avatar, assetFinder, player.avatar.Value).Forget();
        });
        if (seated) signalBus?.TryFire(new GameEvents.MiniGames.PlayersID(playersSeat));
    }

    public UIManager.PlayerUiElement? GetSeat(ulong playerId) => activeSeats.GetValueOrDefault(playerId);

    /// <summary>Frames the drawer's seat only; a drawer without a seat leaves every frame hidden.</summary>
    public void RotateTurnIndicator(ulong playerId)
    {
        foreach (var seat in activeSeats.Values) seat.playerTurnBorder?.SetActive(false);
        GetSeat(playerId)?.playerTurnBorder?.SetActive(true);
    }

    /// <summary>A player out of the match keeps the seat as it is.</summary>
    public void SetSeatDead(ulong playerId) => _ = GetSeat(playerId);
}

/// <summary>
/// Lends the city's chat and emote panels to the table screen while they are open, and knows whether the chat is.
/// The panels are those of the toolbar's Chat and Emote tabs; each goes back where it came from.
/// </summary>
public sealed class LegacySideBarHelper : Behaviour
{
    public const int ChatPositionInToolbar = 2;
    public const int EmotePositionInToolbar = 3;
    public const float ToolbarOpenDuration = 0.6f;

    [InjectOptional] public SignalBus? signal;
    [InjectOptional] public Toolbar.Manager? toolbarManager;
    public Transform? target;
    public Transform? toolbar;
    public RectTransform? chat;
    public RectTransform? emote;

    private readonly ReactiveProperty<bool> isChatOpen = new(false);
    private readonly List<IDisposable> _subscriptions = [];
    private TweenHandle activeTween;
    private Transform? _emoteHome;
    private int _chatIndex = ChatPositionInToolbar, _emoteIndex = EmotePositionInToolbar;

    public ReadOnlyReactiveProperty<bool> IsChatOpen => isChatOpen;

    protected override void Start()
    {
        if (signal is { } bus)
        {
            _subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(OnChatOpen));
            _subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatClose>(OnChatClose));
            _subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnEmoteOpen>(OnEmoteOpen));
            _subscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnEmoteClose>(OnEmoteClose));
        }
        var manager = toolbarManager is { IsDestroyed: false } ? toolbarManager : World.FindObjectsOfType<Toolbar.Manager>(true).FirstOrDefault();
        if (manager is null) return;
        chat = manager.buttonList.FirstOrDefault(t => t.type == TabData.Type.Chat)?.panel;
        emote = manager.buttonList.FirstOrDefault(t => t.type == TabData.Type.Emote)?.panel;
        toolbar = chat?.Transform.Parent ?? manager.Transform;
        _emoteHome = emote?.Transform.Parent ?? toolbar;
        if (chat is not null) _chatIndex = chat.Transform.GetSiblingIndex();
        if (emote is not null) _emoteIndex = emote.Transform.GetSiblingIndex();
    }

    private TweenManager Tweens => UISystem.Get(World).Tweens;

    public void OpenChat()
    {
        if (isChatOpen.Value) return;
        signal?.TryFire(new GameEvents.Toolbar.OnEmoteClose());
        signal?.TryFire(new GameEvents.Toolbar.OnChatOpen());
    }

    public void CloseChat() => signal?.TryFire(new GameEvents.Toolbar.OnChatClose());

    private void OnChatOpen()
    {
        if (isChatOpen.Value) return;
        isChatOpen.Value = true;
        MoveInLater(chat);
    }

    private void OnChatClose()
    {
        isChatOpen.Value = false;
        activeTween.Kill();
        GiveBack(chat, toolbar, _chatIndex);
    }

    private void OnEmoteOpen()
    {
        if (isChatOpen.Value) CloseChat();
        MoveInLater(emote);
    }

    private void OnEmoteClose()
    {
        activeTween.Kill();
        GiveBack(emote, _emoteHome, _emoteIndex);
    }

    private void MoveInLater(RectTransform? panel)
    {
        activeTween.Kill();
        activeTween = Tweens.DelayedCall(ToolbarOpenDuration, () =>
        {
            if (panel is { IsDestroyed: false } && target is { IsDestroyed: false }) panel.Transform.SetParent(target, true);
        }, TimeKind.Unscaled).SetLink(this);
    }

    private static void GiveBack(RectTransform? panel, Transform? home, int index)
    {
        if (panel is null || panel.IsDestroyed || home is null || home.IsDestroyed) return;
        if (panel.Transform.Parent == home) return;
        panel.Transform.SetParent(home, true);
        panel.Transform.SetSiblingIndex(Math.Min(index, home.ChildCount - 1));
    }

    /// <summary>
    /// Puts both panels back in the toolbar. A destroy takes the whole subtree as it stands when it starts, so the
    /// screen calls this before it closes: a panel still inside would go with it.
    /// </summary>
    public void ReturnPanels()
    {
        activeTween.Kill();
        GiveBack(emote, _emoteHome, _emoteIndex);
        GiveBack(chat, toolbar, _chatIndex);
    }

    protected override void OnDestroy()
    {
        ReturnPanels();
        foreach (var s in _subscriptions) s.Dispose();
        _subscriptions.Clear();
        isChatOpen.Dispose();
    }
}
