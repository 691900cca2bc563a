using Game.Chat.Mute;
using Game.Content;
using Game.Cosmetics;
using Game.Player;
using Game.Social.Reports;

#pragma warning disable IDE1006 // member names the chat line's template gives

namespace Game.Chat.Public;

/// <summary>
/// The view of one public or place chat line: the sender's name, the masked text or the emote animation, the
/// subscriber look, and the options frame with the reports and the mute. Pooled: each record shown starts afresh.
/// </summary>
public sealed class Message : Behaviour
{
    public const string ReportNameTitle = "گزارش نام نامناسب";
    public const string ReportNameQuestion = "آیا از گزارش نام نامناسب برای این کاربر اطمینان داری؟";
    public const string ReportMessageTitle = "گزارش پیام ناخوشایند";
    public const string ReportMessageQuestion = "آیا از گزارش پیام ناخوشایند برای این کاربر اطمینان داری؟";

    /// <summary>Pause before the options frame hides.</summary>
    public const float FrameCloseDelay = 0.1f;

    public const float EmoteSize = 64;

    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color White = new(1, 1, 1, 1);

    public RectTransform? messageContainer;
    public Vector2 containerEmoteSize = new(96, 80);
    public GameObject? reportFrame;
    public GameObject? reportButton, muteButton;
    public Label? muteButtonText;
    public MuteButtonView? muteButtonView;
    public Label? user, chat;
    public Image? avatarImage, optionsImage;
    public RectTransform? emoteParent;
    public GameObject? emoteLoading;
    public Vector2 horizontalSizeRange = new(80, 300);
    public Image? subscriptionBackGround;

    /// <summary>The bubble's own fill, optional: see-through on a subscriber's line so its background shows.</summary>
    public Image? bubbleImage;
    private Color? _bubbleColor;
    public Color subscriptionOwnMaterial = new(0.55f, 0.35f, 0.95f, 1);
    public Color subscriptionOtherMaterial = new(0.35f, 0.2f, 0.75f, 1);

    /// <summary>Space around the background inside the line: the name row above, a margin below.</summary>
    public float nameRowHeight = 30, padding = 12;

    public Chat chatData;
    public ReportSource reportSource;
    public EmoteUIAnimationView? emoteObject;
    public bool frameEnabled;
    public UIObjectAutoCloser? outsideClick;
    public bool isEmote;
    private bool _ownsEmote;

    private CancellationTokenSource? cts;
    private Report.Modal.Factory? _reports;
    private EmoteLoader? _emotes;
    private IProfileRepository? _profiles;
    private IPlayerRepository? _players;
    private PlayerMuteFlow? _muteFlow;
    private int _frameGeneration;

    [Inject]
    public void Construct([InjectOptional] Report.Modal.Factory? reports, [InjectOptional] EmoteLoader? emotes,
        [InjectOptional] IProfileRepository? profiles, [InjectOptional] IPlayerRepository? players, [InjectOptional] PlayerMuteFlow? muteFlow)
    {
        _reports = reports;
        _emotes = emotes;
        _profiles = profiles;
        _players = players;
        _muteFlow = muteFlow;
    }

    /// <summary>The line is the signed-in player's own.</summary>
    public bool IsSelf => _profiles?.Account.CurrentValue?.UserName is { Length: > 0 } own
        && string.Equals(chatData.sender.username.Value, own, StringComparison.Ordinal);

    public RectTransform Rect => GetComponent<RectTransform>()!;

    protected override void Start()
    {
        outsideClick ??= GetComponentInChildren<UIObjectAutoCloser>(includeInactive: true);
        if (outsideClick is not null) outsideClick.onClose += CloseFrame;
    }

    protected override void OnDestroy()
    {
        if (outsideClick is not null) outsideClick.onClose -= CloseFrame;
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
    }

    /// <summary>Shows <paramref name="record"/>; reports made from this line carry <paramref name="source"/>.</summary>
    public void Initialize(Chat record, ReportSource source)
    {
        chatData = record;
        reportSource = source;
        cts?.Cancel();
        cts?.Dispose();
        cts = null;
        if (emoteObject is { IsDestroyed: false } shown)
        {
            if (_ownsEmote) EngineObject.Destroy(shown.GameObject);
            else if (shown.Transform.Parent == emoteParent?.Transform) shown.GameObject.SetActive(false);
        }
        emoteObject = null;
        _ownsEmote = false;
        frameEnabled = false;
        reportFrame?.SetActive(false);

        isEmote = record.messageType.Value.Contains(Chat.EmoteMessageKey, StringComparison.Ordinal);
        // Only the two system senders may colour their lines; a player's name and text are shown as typed.
        var system = record.IsAdmin();
        if (user is not null)
        {
            user.RichText = system;
            user.Text = record.sender.name.Value;
        }
        if (chat is not null) chat.RichText = system;

        emoteParent?.GameObject.SetActive(isEmote);
        chat?.GameObject.SetActive(!isEmote);
        reportButton?.SetActive(!isEmote);
        muteButton?.SetActive(!system);

        if (isEmote) LoadEmote(record.message.Value.Trim());
        else if (chat is not null) chat.Text = record.GetFilteredChat();
        Layout();
        Style();
    }

    private void Layout()
    {
        Vector2 size;
        if (isEmote || chat is null) size = containerEmoteSize;
        else
        {
            var preferred = chat.GetPreferredValues(horizontalSizeRange.Y);
            size = new Vector2(Math.Clamp(preferred.X, horizontalSizeRange.X, horizontalSizeRange.Y), MathF.Max(preferred.Y, 24));
        }
        if (messageContainer is not null)
        {
            messageContainer.SizeDelta = size + new Vector2(2 * padding, padding);
            messageContainer.AnchoredPosition = new Vector2(messageContainer.AnchoredPosition.X, -nameRowHeight);
        }
        if (chat is not null) chat.RectTransform.SizeDelta = size;
        var root = Rect;
        root.SizeDelta = new Vector2(root.SizeDelta.X, nameRowHeight + size.Y + 2 * padding);
    }

    private void Style()
    {
        var own = IsSelf;
        var vip = chatData.hasSubscription;
        if (subscriptionBackGround is not null)
        {
            subscriptionBackGround.GameObject.SetActive(vip);
            subscriptionBackGround.Color = own ? subscriptionOwnMaterial : subscriptionOtherMaterial;
        }
        if (bubbleImage is not null)
        {
            _bubbleColor ??= bubbleImage.Color;
            bubbleImage.Color = vip ? new Color(1, 1, 1, 0.12f) : _bubbleColor.Value;
        }
        var tint = !own && vip ? White : Black;
        if (avatarImage is not null) avatarImage.Color = tint;
        if (user is not null) user.Color = tint;
        if (chat is not null) chat.Color = tint;
        if (optionsImage is not null) optionsImage.Color = tint;
    }

    private void LoadEmote(string key)
    {
        emoteLoading?.SetActive(true);
        if (_emotes is null) return;
        cts = new CancellationTokenSource();
        LoadEmoteAsync(key, cts.Token).Forget();
    }

    private async Task LoadEmoteAsync(string key, CancellationToken token)
    {
        EmoteUIAnimationView? view;
        try
        {
            view = await _emotes!.LoadUIAnimationView(key);
        }
        catch (Exception e)
        {
            Game.Core.Logger.LogError(e);
            return;
        }
        if (view is null || token.IsCancellationRequested || IsDestroyed || emoteParent is null) return;
        // Each line shows its own copy of the loader's view, so two lines of one emote both animate.
        var copy = view.CreateCopy(emoteParent.Transform);
        _ownsEmote = copy is not null;
        view = copy ?? view;
        view.Transform.SetParent(emoteParent.Transform, worldPositionStays: false);
        view.GameObject.SetActive(true);
        var rt = view.GetComponent<RectTransform>() ?? view.GameObject.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(EmoteSize, EmoteSize));
        emoteObject = view;
        emoteLoading?.SetActive(false);
    }

    // ---------------------------------------------------------------- options frame

    public void OnClick() => OpenFrame();

    public void ReportPlayer() => OpenFrame();

    private void OpenFrame()
    {
        RefreshMuteOption();
        _frameGeneration++;
        reportFrame?.SetActive(true);
        frameEnabled = true;
    }

    public void CloseFrame()
    {
        if (!frameEnabled) return;
        frameEnabled = false;
        var generation = ++_frameGeneration;
        UISystem.Get(World).Tweens.DelayedCall(FrameCloseDelay, () =>
        {
            if (generation == _frameGeneration && !frameEnabled) reportFrame?.SetActive(false);
        }).SetLink(this);
    }

    private (string? UserId, string UserName) Identity()
    {
        var userName = chatData.sender.username.Value;
        string? userId = null;
        if (_players is not null && _players.TryGetByUserName(userName, out var entry) && entry.UserId?.Get() is { isValid: true } id)
            userId = id.value;
        return (userId, userName);
    }

    private void RefreshMuteOption()
    {
        if (muteButtonText is null || _muteFlow is null) return;
        var (userId, userName) = Identity();
        var muted = _muteFlow.IsMuted(userId, userName);
        muteButtonText.Text = muted ? PlayerMuteFlow.UnmuteLabel : PlayerMuteFlow.MuteLabel;
        muteButtonView?.SetMuted(muted);
    }

    public void ReportName()
    {
        CloseFrame();
        OpenReport(new ReportName(chatData.sender.username.Value, chatData.sender.name.Value, reportSource), ReportNameTitle, ReportNameQuestion);
    }

    /// <summary>Reports the text as the sender typed it, not its masked copy.</summary>
    public void ReportMessage()
    {
        CloseFrame();
        OpenReport(new ReportChatMessage(chatData.sender.username.Value, chatData.message.Value, reportSource), ReportMessageTitle, ReportMessageQuestion);
    }

    private void OpenReport(ReportData data, string title, string question)
    {
        if (_reports is null) return;
        var modal = _reports.Create(data);
        modal.SetModalTitle(title);
        modal.SetModalMessage(question);
    }

    public void MutePlayer()
    {
        CloseFrame();
        if (_muteFlow is null) return;
        var (userId, userName) = Identity();
        var name = chatData.sender.name.Value;
        if (_muteFlow.IsMuted(userId, userName)) _muteFlow.Unmute(userId, userName, name);
        else _muteFlow.RequestMute(userId, userName, name, PlayerMuteSources.ChatMessage);
    }

    /// <summary>The pool of the player's own lines.</summary>
    public sealed class PoolOwn : MemoryPool<Chat, ReportSource, Message>
    {
        protected override void Reinitialize(Chat record, ReportSource source, Message item) => MessagePools.Show(item, record, source);
        protected override void OnCreated(Message item) => MessagePools.Park(item);
        protected override void OnDespawned(Message item) => MessagePools.Park(item);
        protected override void OnDestroyed(Message item) => MessagePools.Destroy(item);
    }

    /// <summary>The pool of the other players' lines.</summary>
    public sealed class PoolOther : MemoryPool<Chat, ReportSource, Message>
    {
        protected override void Reinitialize(Chat record, ReportSource source, Message item) => MessagePools.Show(item, record, source);
        protected override void OnCreated(Message item) => MessagePools.Park(item);
        protected override void OnDespawned(Message item) => MessagePools.Park(item);
        protected override void OnDestroyed(Message item) => MessagePools.Destroy(item);
    }
}

/// <summary>What both line pools do with their items: idle ones hang, hidden, under the pool's own group object.</summary>
internal static class MessagePools
{
    public static void Show(Message item, Chat record, ReportSource source)
    {
        item.GameObject.SetActive(true);
        item.Initialize(record, source);
    }

    public static void Park(Message item)
    {
        if (item.IsDestroyed) return;
        item.GameObject.SetActive(false);
        if (item.Transform.Parent?.GameObject.GetComponent<MessagePoolGroup>() is null && MessagePoolGroup.Of(item) is { } group)
            item.Transform.SetParent(group.Transform, worldPositionStays: false);
    }

    public static void Destroy(Message item)
    {
        if (!item.IsDestroyed) EngineObject.Destroy(item.GameObject);
    }
}

/// <summary>The group object a line pool keeps its idle lines under; each line remembers its own.</summary>
public sealed class MessagePoolGroup : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Message, MessagePoolGroup> Groups = new();

    public static void Remember(Message item, MessagePoolGroup group) => Groups.AddOrUpdate(item, group);

    public static MessagePoolGroup? Of(Message item) => Groups.TryGetValue(item, out var g) && !g.IsDestroyed ? g : null;
}
