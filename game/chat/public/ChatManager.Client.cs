using Game.Player.Mute;
using Game.Backend.RemoteConfig;
using Game.Chat.CoolDown;
using Game.Chat.Mute;
using Game.Net;
using Game.Player;
using Game.Social.Reports;
using Game.Telemetry;
using Game.Telemetry.Behaviour;
using Game.UI.Snacks;
using Game.World;
using Platform.Core.Broker;
using Platform.Net.Serialization;

#pragma warning disable IDE1006 // member names the chat manager's contract gives

namespace Game.Chat.Public;

/// <summary>The client collaborators of the chat manager, handed in together by the scene's container.</summary>
public sealed class ChatClientServices
{
    [InjectOptional] public IProfileRepository? profiles;
    [InjectOptional] public OrmundManager? remote;
    [InjectOptional] public CoolDownVm? coolDown;
    [InjectOptional] public IPlayerMuteService? mutes;
    [InjectOptional] public ChatBlockerModal.Factory? blockerModal;
    [InjectOptional] public BehaviouralDataService? behaviouralData;
    [InjectOptional] public NewUserLimitationEventHelper? limitationEvents;
    [InjectOptional] public LocationResolver? locations;
    [InjectOptional] public INetworkProvider? networkProvider;
    [InjectOptional] public Message.PoolOwn? ownPool;
    [InjectOptional] public Message.PoolOther? otherPool;
    [InjectOptional] public ISignUpRewardsPrompt? registerPrompt;
    [InjectOptional] public SnackWithText.Factory? snacks;
    [InjectOptional] public IPublisher<GameEvents.TextChatEvents.EmoteChatPanelRequest>? emotePanelRequests;
    [InjectOptional] public ISubscriber<GameEvents.TextChatEvents.EmoteChatPanelResponse>? emotePanelResponses;
    [InjectOptional] public ISubscriber<GameEvents.TextChatEvents.SendEmote>? emotes;
    [InjectOptional] public ChatScreenBinder? screen;
}

public sealed partial class ChatManager
{
    public const string CensorshipKey = "chat-censorship";
    public const string EmoteChatKey = "emote_chat";
    public const string PublicChatEvent = "public_chat";
    public const string LockedPlaceholder = "اول پیام بالارو تغییر بده!";
    public const string Placeholder = "پیامت رو بنویس";
    public const string GuestTitle = "صدات بهشون نمی\u200cرسه!";
    public static readonly string GuestBody = string.Join('\u2028', "ثبت\u200cنام کن تا ویس و چت باز بشه، ", "دوستای جدید پیدا کنی و اکانتت نپره. ", "جایزه ورود هم داری!");

    // Scene objects of the chat tab (set by its template).
    public ChatLimitation? limitation;
    public GameObject? inputBg;
    public MessageContainer? publicChatContainer, privateChatContainer;
    public InputField? chatInput;
    public InputFrameView? inputFrameView;
    public Warning? warningWindow;
    public Label? messagePlaceHolder;
    public Button? sendButton, invisibleInputButton;

    private ChatClientServices _client = new();
    private string placeID = "", placeName = "";
    private User player;
    private readonly ReactiveProperty<bool> isEmotePanelOpen = new(false);
    private bool _inputCancelled;
    private readonly List<IDisposable> _signalSubscriptions = [];

    public ReadOnlyReactiveProperty<bool> IsEmotePanelOpen => isEmotePanelOpen;

    /// <summary>The place the local player sits at, or empty.</summary>
    public string PlaceId => placeID;

    public User Player => player;

    [Inject]
    public void ConstructClient([InjectOptional] ChatClientServices? client) => _client = client ?? new ChatClientServices();

    private void WakeClient()
    {
        FillPlayer();
        if (_signals is { } bus)
        {
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.AddToPlaceComplete>(AddPlace));
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.PlaceEvents.ExitPlace>(_ => RemovePlace()));
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.ChangeCanCreate>(_ => RemovePlace()));
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.NameChange>(n => player.name = new FixedString32Bytes(n.name)));
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(CheckChatLimitation));
            _signalSubscriptions.Add(bus.Subscribe<GameEvents.Toolbar.OnChatOpen>(CleanUpWarning));
        }
        if (_client.emotePanelResponses is { } responses) disposable.Add(responses.Subscribe(OnEmotePanelOpen));
        if (_client.emotes is { } emotes) disposable.Add(emotes.Subscribe(SendEmote));
        _clientAwake = true;
        if (chatInput is null && _client.screen?.Screen is { } built) AttachScreen(built);
        WireInputs();
    }

    private bool _clientAwake, _wired;

    /// <summary>Takes the chat tab's objects from its template; wired at once when the client half is awake.</summary>
    public void AttachScreen(ChatViews.Screen screen)
    {
        if (_wired) return;
        limitation = screen.Limitation;
        inputBg = screen.InputBg;
        publicChatContainer = screen.PublicList;
        privateChatContainer = screen.PlaceList;
        chatInput = screen.Input;
        inputFrameView = screen.InputRow;
        warningWindow = screen.Warning;
        messagePlaceHolder = screen.Placeholder;
        sendButton = screen.Send;
        invisibleInputButton = screen.Invisible;
        screen.Edit.OnClick.AddListener(EditFilteredMessage);
        screen.SendMasked.OnClick.AddListener(SendFilteredMessage);
        Game.Cosmetics.EmoteChatViews.OpenButton(screen.Emote, GameObject);
        WireInputs();
    }

    private void WireInputs()
    {
        // Both the awake client half and the tab's objects are needed; whichever comes second wires them.
        if (!_clientAwake || _wired || chatInput is null) return;
        _wired = true;
        {
            chatInput.OnSubmit.AddListener(SubmitMessage);
            chatInput.OnCancelled.AddListener(_ => _inputCancelled = true);
            chatInput.OnSelectEvent.AddListener(_ => _inputCancelled = false);
            chatInput.CharacterLimit = characterLimitation;
        }
        sendButton?.OnClick.AddListener(OnClick);
        UpdateEmoteButton();
        CheckChatLimitation();
    }

    private void DestroyClient()
    {
        foreach (var s in _signalSubscriptions) s.Dispose();
        _signalSubscriptions.Clear();
        isEmotePanelOpen.Dispose();
    }

    private void FillPlayer()
    {
        var account = _client.profiles?.Account.CurrentValue;
        player = new User
        {
            name = new FixedString32Bytes(account?.DisplayName ?? ""),
            username = new FixedString32Bytes(account?.UserName ?? ""),
        };
    }

    /// <summary>The guest panel stays hidden and the input row shown: a guest meets the prompt when pressing send.</summary>
    public void CheckChatLimitation()
    {
        limitation?.GameObject.SetActive(false);
        inputBg?.SetActive(true);
    }

    public void UpdateEmoteButton()
    {
        var shown = false;
        try { shown = _client.remote?.GetBoolData(EmoteChatKey) ?? false; }
        catch (Exception) { shown = false; }
        inputFrameView?.UpdateEmoteButton(shown);
    }

    // ---------------------------------------------------------------- places

    private void AddPlace(GameEvents.PlaceEvents.AddToPlaceComplete signal)
    {
        placeID = signal.place.GetId() ?? "";
        placeName = signal.place.GameObject.Name;
        CleanUpWarning();
    }

    private void RemovePlace()
    {
        placeID = "";
        placeName = "";
        CleanUpWarning();
    }

    // ---------------------------------------------------------------- sending

    public void SubmitMessage(string _) => OnClick();

    /// <summary>The send button: the cooldown, the guest test, tags, moderation, then the send.</summary>
    public void OnClick()
    {
        if (_client.coolDown is { IsOnCoolDown.CurrentValue: true }) return;
        if (!Profile.Extensions.IsRegistered(_client.profiles?.Account.CurrentValue))
        {
            ShowGuestLimitation();
            return;
        }
        var text = chatInput?.Text ?? "";
        if (string.IsNullOrWhiteSpace(text) || _inputCancelled) return;
        var chat = RemoveTags(text);
        var ranges = FilterChat(chat, out var filtered);
        try
        {
            if (ranges.Count > 0 && RemoteBool(CensorshipKey))
            {
                warningWindow?.EnableWarning(chat, filtered);
                LockInputs(true);
                return;
            }
            SendStringChatMessage(chat, ranges);
        }
        catch (Exception e)
        {
            // A remote key missing or unreadable: the send is abandoned and the text stays for another try.
            _log.LogError(e);
            return;
        }
        if (chatInput is not null) chatInput.Text = "";
    }

    private bool RemoteBool(string key) =>
        (_client.remote ?? throw new InvalidOperationException("no remote configuration")).GetBoolData(key);

    private void ShowGuestLimitation()
    {
        _client.limitationEvents?.SendEvent(placeID.Length == 0 ? NewUserLimitationSources.PublicChat : NewUserLimitationSources.ChairAndMiniGameChat);
        if (_client.registerPrompt?.TryShow(GuestTitle, GuestBody) == true) return;
        _client.snacks?.Create(new NormalSnackData { Body = GuestTitle + "\u2028" + GuestBody });
    }

    /// <summary>Locks the input behind the warning (its text cleared) or frees it.</summary>
    public void LockInputs(bool locked)
    {
        if (messagePlaceHolder is not null) messagePlaceHolder.Text = locked ? LockedPlaceholder : Placeholder;
        if (chatInput is not null)
        {
            if (locked) chatInput.Text = "";
            chatInput.Interactable = !locked;
        }
        if (sendButton is not null) sendButton.Interactable = !locked;
        invisibleInputButton?.GameObject.SetActive(locked);
    }

    public void CleanUpWarning()
    {
        warningWindow?.DisableWarning();
        LockInputs(false);
    }

    /// <summary>The warning's edit button: the text back in the input with its first masked range selected.</summary>
    public void EditFilteredMessage()
    {
        var original = warningWindow?.GetOriginalMessage() ?? "";
        CleanUpWarning();
        if (chatInput is null) return;
        chatInput.Text = original;
        chatInput.Select();
        chatInput.ActivateInputField();
        GetFirstFilterIndices(chatInput.Text, out var start, out var end);
        if (start != end)
        {
            chatInput.SelectionAnchorPosition = start;
            chatInput.SelectionFocusPosition = end;
        }
    }

    /// <summary>The warning's send button: the unmasked text goes with its ranges, so others see it masked.</summary>
    public void SendFilteredMessage()
    {
        var original = warningWindow?.GetOriginalMessage() ?? "";
        CleanUpWarning();
        var chat = RemoveTags(original);
        var ranges = FilterChat(chat, out _);
        try { SendStringChatMessage(chat, ranges); }
        catch (Exception e) { _log.LogError(e); }
    }

    public void SendStringChatMessage(string message, FixedIntList ranges)
    {
        var record = new Chat
        {
            sender = player,
            message = new FixedString512Bytes(message),
            placeID = new FixedString64Bytes(placeID),
            messageType = new FixedString32Bytes(Chat.BuildMessageType(placeID.Length > 0, emote: false)),
            filteredIndices = ranges,
        };
        SendChatMessage(record);
        _client.coolDown?.TriggerCoolDown(message);
    }

    /// <summary>The block rules, the call and the analytics event. Throws when the block rules cannot be read.</summary>
    public void SendChatMessage(Chat record)
    {
        var rules = ChatBlock.RemoteData.Read(_client.remote ?? throw new InvalidOperationException("no remote configuration"));
        if (rules.IsChatBlocked(record))
        {
            _client.blockerModal?.Create();
            return;
        }
        // The server fills in the subscription from its own records; the client's claim is only a hint.
        record.hasSubscription = false;
        SendChatMessageServerRpc(record);
        SendAnalytics(record);
    }

    /// <summary>The record to the city server; it answers nothing and relays what it accepts.</summary>
    public void SendChatMessageServerRpc(Chat record) => _sendRpc.Invoke(record);

    private void SendAnalytics(in Chat record)
    {
        if (_client.behaviouralData is not { } events) return;
        try
        {
            var table = new SerializableDictionary<string, object?>
            {
                ["event_name"] = record.placeID.Value.Length == 0 ? PublicChatEvent : placeName,
            };
            if (_client.profiles?.Account.CurrentValue?.MetaData?.Location is { } location && _client.locations is { } resolver)
                table["city_name"] = resolver.GetLocationName(location);
            if (_client.networkProvider is { } provider && provider.GetLocalPlayerObject() is { } own && provider.GetPlayerPosition(own, out var position))
            {
                table["x"] = (int)Math.Round(position.X, MidpointRounding.ToEven);
                table["y"] = (int)Math.Round(position.Y, MidpointRounding.ToEven);
            }
            table["content"] = record.message.Value;
            events.TriggerEvent(PublicChatEvent, table);
        }
        catch (Exception e)
        {
            _log.LogError(e);
        }
    }

    // ---------------------------------------------------------------- emotes

    private void SendEmote(GameEvents.TextChatEvents.SendEmote emote)
    {
        if (emote.ActionSource != GameEvents.TextChatEvents.EmoteActionSource.PublicChat) return;
        var record = new Chat
        {
            sender = player,
            message = new FixedString512Bytes(emote.Key),
            placeID = new FixedString64Bytes(placeID),
            messageType = new FixedString32Bytes(Chat.BuildMessageType(placeID.Length > 0, emote: true)),
        };
        try { SendChatMessage(record); }
        catch (Exception e) { _log.LogError(e); }
    }

    public void OnClickEmotePanelButton() =>
        _client.emotePanelRequests?.Publish(new GameEvents.TextChatEvents.EmoteChatPanelRequest(
            GameEvents.TextChatEvents.EmoteActionSource.PublicChat, !isEmotePanelOpen.Value));

    private void OnEmotePanelOpen(GameEvents.TextChatEvents.EmoteChatPanelResponse response)
    {
        if (response.ActionSource == GameEvents.TextChatEvents.EmoteActionSource.PublicChat) isEmotePanelOpen.Value = !isEmotePanelOpen.Value;
    }

    // ---------------------------------------------------------------- receiving

    /// <summary>A line the server relayed: muted senders dropped, then listed and announced for the bubble.</summary>
    public void ReceiveChatMessage(Chat chat, ulong senderID)
    {
        if (IsMutedMessage(chat, senderID)) return;
        var isPublic = chat.messageType.Value.Contains(Chat.PublicMessageKey, StringComparison.Ordinal);
        var own = _client.profiles?.Account.CurrentValue?.UserName is { Length: > 0 } me
            && string.Equals(chat.sender.username.Value, me, StringComparison.Ordinal);
        var source = isPublic ? ReportSource.PUBLIC : ReportSource.CHAIRS;
        Message? view = own ? _client.ownPool?.Spawn(chat, source) : _client.otherPool?.Spawn(chat, source);
        var container = isPublic ? publicChatContainer : privateChatContainer;
        if (view is not null)
        {
            if (container is not null) container.AddNewMessage(view.Rect, view);
            else (own ? (Platform.Core.DI.IMemoryPool?)_client.ownPool : _client.otherPool)?.Despawn(view);
        }
        _signals?.TryFire(new GameEvents.TextChatEvents.ChatSent(chat, senderID));
    }

    private bool IsMutedMessage(in Chat chat, ulong senderID)
    {
        if (senderID == 0 || _client.mutes is not { MutedPlayers.Count: > 0 } mutes || chat.IsAdmin()) return false;
        string? userId = null;
        if (_players is not null && _players.TryGetByNetworkId(senderID, out var entry)) userId = entry.UserId?.Get().value;
        return mutes.IsMuted(userId, chat.sender.username.Value);
    }
}
