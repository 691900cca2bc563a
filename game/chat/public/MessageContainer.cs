using Platform.Core.Broker;

#pragma warning disable IDE1006 // member names the chat list's template gives

namespace Game.Chat.Public;

/// <summary>One entry of a chat list: its rectangle and its line view.</summary>
public sealed class MessageModel(RectTransform chatBubble, Message message)
{
    public readonly RectTransform chatBubble = chatBubble;
    public readonly Message message = message;
}

/// <summary>
/// One chat list (public, or the place's): keeps the latest 50 lines hanging from the content's top, gives the oldest
/// back to its pool without moving what is on screen, hides the lines out of view, and follows the newest line while
/// the list is at the bottom.
/// </summary>
public sealed class MessageContainer : Behaviour
{
    public const int MaxBubbles = 50;
    public const float Spacing = 6.0f;
    public const float SnapThreshold = 0.02f;

    public ScrollRect? scrollRect;
    public RectTransform? content;
    public GameObject? snapButton;
    public bool isPublicPanel;

    private RectTransform? viewportRect;
    private Message.PoolOwn? ownMessagePool;
    private Message.PoolOther? otherMessagePool;
    private IDisposable? _scrollListener;
    private IDisposable? _emoteSubscription;
    private IFrameLoop? _loop;

    private readonly Queue<MessageModel> activeMessages = new();
    private float currentTotalHeight = Spacing;

    public IReadOnlyCollection<MessageModel> ActiveMessages => activeMessages;

    public float CurrentTotalHeight => currentTotalHeight;

    [Inject]
    public void Construct([InjectOptional] Message.PoolOwn? own, [InjectOptional] Message.PoolOther? other,
        [InjectOptional] ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelResponse>? emotePanel, [InjectOptional] IFrameLoop? loop)
    {
        ownMessagePool = own;
        otherMessagePool = other;
        _loop = loop;
        _emoteSubscription?.Dispose();
        _emoteSubscription = emotePanel?.Subscribe(OnEmotePanel);
    }

    protected override void Awake() => viewportRect = scrollRect?.Viewport;

    protected override void OnEnable()
    {
        viewportRect ??= scrollRect?.Viewport;
        _scrollListener?.Dispose();
        _scrollListener = scrollRect?.OnValueChangedAsObservable().Subscribe(_ => UpdateBubblesAndSnapButtonVisibility());
    }

    protected override void OnDisable()
    {
        _scrollListener?.Dispose();
        _scrollListener = null;
    }

    protected override void OnDestroy()
    {
        _scrollListener?.Dispose();
        _emoteSubscription?.Dispose();
    }

    private float ScrollPosition => scrollRect?.VerticalNormalizedPosition ?? 0;

    /// <summary>Adds a line at the bottom of the list.</summary>
    public void AddNewMessage(RectTransform rect, Message message)
    {
        if (content is null) return;
        var p = ScrollPosition;
        rect.Transform.SetParent(content.Transform, worldPositionStays: false);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        var h = rect.Height;
        rect.AnchoredPosition = new Vector2(0, -currentTotalHeight);
        currentTotalHeight += h + Spacing;
        activeMessages.Enqueue(new MessageModel(rect, message));
        if (activeMessages.Count > MaxBubbles) RemoveOldest();
        content.SizeDelta = content.SizeDelta with { Y = currentTotalHeight };
        if (p <= SnapThreshold || message.IsSelf) SnapToBottomInstantly();
        else UpdateBubblesAndSnapButtonVisibility();
    }

    private void RemoveOldest()
    {
        var oldest = activeMessages.Dequeue();
        var x = oldest.chatBubble.Height + Spacing;
        if (oldest.message.IsSelf) Despawn(ownMessagePool, oldest.message);
        else Despawn(otherMessagePool, oldest.message);
        foreach (var m in activeMessages) m.chatBubble.AnchoredPosition += new Vector2(0, x);
        currentTotalHeight -= x;
        // The content shrinks at its bottom; moving it down by x keeps the remaining lines where they were on screen.
        if (content is not null)
        {
            content.SizeDelta = content.SizeDelta with { Y = currentTotalHeight };
            content.AnchoredPosition -= new Vector2(0, x);
        }
        UpdateBubblesAndSnapButtonVisibility();
    }

    private static void Despawn(Platform.Core.DI.IMemoryPool? pool, Message message)
    {
        if (pool is not null) pool.Despawn(message);
        else EngineObject.Destroy(message.GameObject);
    }

    public void SnapToBottomInstantly()
    {
        scrollRect?.SetNormalizedPosition(0, 1);
        UpdateBubblesAndSnapButtonVisibility();
    }

    public void UpdateBubblesAndSnapButtonVisibility()
    {
        if (activeMessages.Count == 0)
        {
            snapButton?.SetActive(false);
            return;
        }
        var v = viewportRect?.Height ?? 0;
        var c = content?.AnchoredPosition.Y ?? 0;
        var contentHeight = content?.Height ?? 0;
        snapButton?.SetActive(contentHeight > v && ScrollPosition > SnapThreshold);
        foreach (var m in activeMessages)
        {
            var y = m.chatBubble.AnchoredPosition.Y;
            var h = m.chatBubble.Height;
            var visible = y - h <= -c && y >= -c - v;
            if (m.chatBubble.GameObject.ActiveSelf != visible) m.chatBubble.GameObject.SetActive(visible);
        }
    }

    private void OnEmotePanel(GameEvents.TextChatEvents.EmoteChatPanelResponse response)
    {
        var mine = response.ActionSource == GameEvents.TextChatEvents.EmoteActionSource.PublicChat ? isPublicPanel : !isPublicPanel;
        if (!mine || _loop is null) return;
        SnapAtEndOfFrame().Forget();
    }

    private async Task SnapAtEndOfFrame()
    {
        await _loop!.EndOfFrame(LifetimeToken);
        if (!IsDestroyed) SnapToBottomInstantly();
    }
}
