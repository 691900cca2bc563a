/*
 * Deletes private conversations and opens one from outside the phone. DeleteChatHelper checks the
 * subscription, asks in a dialog and calls the delete service; on success it fires
 * OnDeleteChatConversation with true. When the other user deletes, ChatDeleteService receives a
 * socket event and fires the same signal with false, so one signal serves both cases.
 * PrivateChatLinker works apart from them: it sees to it that the chat list is loaded, then fires
 * the signals that open the conversation and the phone.
 */
using Game.Backend.Realtime;
using Game.Backend.Rest;
using Game.Shop;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;

namespace Game.Chat.Private;

public interface IChatDeleteService
{
    Task<bool> RemoveChat(string chatId);
}

/// <summary>Deletes a conversation on the backend and turns the other user's deletion notice into a signal.</summary>
public sealed class ChatDeleteService : IChatDeleteService, IInitializable, IDisposable
{
    public const string DeleteEndpoint = "api/chats/{:chat}";

    private readonly IApiHandler api;
    private readonly SignalBus signalBus;
    private readonly Socket socket;

    [Inject]
    public ChatDeleteService(IApiHandler api, SignalBus signalBus, Socket socket)
    {
        this.api = api;
        this.signalBus = signalBus;
        this.socket = socket;
    }

    /// <summary>
    /// Read by both Initialize and Dispose, so it has to be set before Initialize and left alone
    /// afterwards; otherwise the socket handler would be left registered, or one removed that was
    /// never added.
    /// </summary>
    public bool IsServer { get; set; } = GetMultiplayerType.IsServer();

    public void Initialize()
    {
        if (!IsServer) socket.SubscribeEventMethod(SocketEventsName.ChatDeletedNotificationKey, OnChatRemoved);
    }

    public void Dispose()
    {
        if (!IsServer) socket.UnsubscribeEventMethod(SocketEventsName.ChatDeletedNotificationKey);
    }

    /// <summary>
    /// False means the backend refused, which DeleteChatHelper shows as a snack. An exception from
    /// the request passes through, and the helper logs it.
    /// </summary>
    public async Task<bool> RemoveChat(string chatId)
    {
        var response = await api.DeleteAsync(DeleteEndpoint, chatId);
        return response.IsSucceed();
    }

    /// <summary>{"data": JSON text of {"chat_id"}}; an object in place of the text is read too.</summary>
    public void OnChatRemoved(object sender, string frame)
    {
        var data = JObject.Parse(frame)["data"];
        // A data value of "{\"chat_id\":7}" as text and one of {"chat_id":7} as an object both
        // give 7. Any other kind of value leaves this null and ends in the exception below, as
        // does a missing chat_id.
        var inner = data is { Type: JTokenType.String } ? JObject.Parse((string)data!) : data as JObject;
        var chatId = (int?)inner?["chat_id"] ?? throw new InvalidDataException("chat.removed without a chat id");
        // Where the signal is not declared, the notice is dropped instead of firing an undeclared
        // signal.
        if (signalBus.IsSignalDeclared<GameEvents.PrivateChat.OnDeleteChatConversation>())
            signalBus.Fire(new GameEvents.PrivateChat.OnDeleteChatConversation(chatId, false));
    }
}

/// <summary>Lets a subscriber delete a conversation for both users after a confirmation.</summary>
public sealed class DeleteChatHelper
{
    public const string Header = "حذف گفتگو";
    public const string Text = "با حذف این گپ، تمام پیام‌ها برای هر دو نفر \n پاک می‌شه. مطمئنی؟";
    public const string KeepText = "نه، بمونه";
    public const string DeleteText = "آره، پاک کن";
    public const string KeepTextColour = "#1D1D1D";
    public const string InvalidChatText = "حذف گفتگو با مشکل مواجه شد!";
    public const string DeleteFailedText = "درخواست حذف با خطا مواجه شد!";
    public const string SnackButtonText = "متوجه شدم";
    public const string NeedsSubscriptionText = "برای این کار به اشتراک نیاز داری.";

    private readonly IChatDeleteService deleteService;
    private readonly Confirmation.Modal.Factory? confirmation;
    private readonly ISubscriptionRepository? subscriptions;
    private readonly SnackWithButton.Factory? buttonSnack;
    private readonly SnackWithText.Factory? textSnack;
    private readonly BuySubscriptionModal.Factory? buySubscription;
    private readonly SignalBus signalBus;
    /// <summary>
    /// The chat the open dialog is about; -1 means none, which is why RequestDeleteChat rejects -1
    /// as an id.
    /// </summary>
    private int requestedChatIdForRemove = -1;

    /// <summary>Who may delete: the subscription that grants it, and what a player without one sees (the offer, or a snack without one).</summary>
    [DependencyGroup]
    public sealed record SubscriptionGate([InjectOptional] ISubscriptionRepository? Subscriptions = null,
        [InjectOptional] BuySubscriptionModal.Factory? Offer = null, [InjectOptional] SnackWithText.Factory? Snack = null);

    [Inject]
    public DeleteChatHelper(IChatDeleteService deleteService, SignalBus signalBus, SubscriptionGate gate,
        [InjectOptional] Confirmation.Modal.Factory? confirmation = null, [InjectOptional] SnackWithButton.Factory? buttonSnack = null)
    {
        buySubscription = gate.Offer;
        this.deleteService = deleteService;
        this.signalBus = signalBus;
        this.confirmation = confirmation;
        subscriptions = gate.Subscriptions;
        this.buttonSnack = buttonSnack;
        textSnack = gate.Snack;
    }

    public int RequestedChatId => requestedChatIdForRemove;

    /// <summary>The running deletion, for callers that wait on it.</summary>
    public Task? Deleting { get; private set; }

    public void RequestDeleteChat(int chatId)
    {
        // Comparing with true makes a missing subscription repository count as "not allowed": the
        // player gets the offer or the snack, never the dialog.
        if (subscriptions?.IsFeatureActive(SubscriptionFeatures.DeleteChat) != true)
        {
            // Without the subscription prompt in the scene, a snack says what is missing.
            if (buySubscription is not null) buySubscription.Create(BuySubscriptionModal.Source.RemoveChat);
            else textSnack?.Create(new NormalSnackData { Body = NeedsSubscriptionText });
            return;
        }
        // Stored for Delete, which runs later from the dialog's button and takes no argument.
        requestedChatIdForRemove = chatId;
        if (chatId == -1)
        {
            ShowError(InvalidChatText);
            return;
        }
        // Only the red button deletes: any other way of closing the modal runs neither action.
        confirmation?.Create(new Confirmation.Data
        {
            header = Header,
            text = Text,
            confirmText = KeepText,
            confirmType = ConfirmType.WhiteButton,
            confirmTextColor = Color.TryParseHtmlString(KeepTextColour, out var keep) ? keep : new Color(0, 0, 0, 1),
            destroyOnConfirm = true,
            cancelText = DeleteText,
            cancelType = ConfirmType.RedButton,
            cancelTextColor = new Color(1, 1, 1, 1),
            cancelAction = () => Deleting = Delete(),
        });
    }

    private async Task Delete()
    {
        // Copied before the await, so that a request for another chat made meanwhile cannot change
        // which id the signal below reports.
        var chatId = requestedChatIdForRemove;
        bool removed;
        try
        {
            removed = await deleteService.RemoveChat(chatId.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            return;
        }
        if (removed)
        {
            // The true marks a deletion by this player; ChatDeleteService passes false for one
            // made by the other user.
            if (signalBus.IsSignalDeclared<GameEvents.PrivateChat.OnDeleteChatConversation>())
                signalBus.Fire(new GameEvents.PrivateChat.OnDeleteChatConversation(chatId, true));
        }
        else
        {
            ShowError(DeleteFailedText);
        }
        requestedChatIdForRemove = -1;
    }

    /// <summary>
    /// Shows nothing when the scene provides no snack factory.
    /// </summary>
    private void ShowError(string text) => buttonSnack?.Create(new SnackWithButtonData
    {
        Body = text,
        ButtonSnackData = new ButtonSnackData { ButtonText = SnackButtonText },
    });
}

/// <summary>Opens the conversation with a user from outside the phone.</summary>
public sealed class PrivateChatLinker(SignalBus signalBus, IChatListProvider chatListProvider)
{
    public async Task OpenDirectChat(string? userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        try
        {
            // The list is fetched only when the user has no known chat. It has to come before the
            // signals: a conversation that finds no chat for the user creates one, so an existing
            // chat missing from an unloaded list would be taken for a new one. If the user is
            // still absent after the fetch, that creation is what should happen.
            if (chatListProvider.GetChatByUserId(userId) is null) await chatListProvider.GetAllChatsAsync();
        }
        catch (Exception e)
        {
            Logger.LogError(e);
            // If the list cannot be fetched, nothing opens, since it is unknown whether a chat
            // with this user exists.
            return;
        }
        signalBus.Fire(new GameEvents.PrivateChat.OnCreateChatConversation(userId));
        signalBus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
    }
}
