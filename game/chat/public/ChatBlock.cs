using Game.Backend.RemoteConfig;
using Newtonsoft.Json;

#pragma warning disable IDE1006 // member names the modal's template gives

namespace Game.Chat.Public;

/// <summary>The remote switches that turn kinds of player text off, and what the player is told.</summary>
public static class ChatBlock
{
    public const string Key = "chat-block-rules";

    /// <summary>The JSON value of "chat-block-rules", read anew at every use.</summary>
    public sealed class RemoteData
    {
        [JsonProperty("block_public_chat")] public bool BlockPublicChat { get; set; }
        [JsonProperty("block_private_chat")] public bool BlockPrivateChat { get; set; }
        [JsonProperty("block_clan_chat")] public bool BlockClanChat { get; set; }
        [JsonProperty("block_chair_chat")] public bool BlockChairChat { get; set; }
        [JsonProperty("block_bio_text")] public bool BlockBioText { get; set; }
        [JsonProperty("block_reason_title")] public string? BlockReasonTitle { get; set; }
        [JsonProperty("block_reason_description")] public string? BlockReasonDescription { get; set; }

        /// <summary>Read without a presence test: a missing or unreadable key throws here.</summary>
        public static RemoteData Read(OrmundManager remote) =>
            remote.GetJsonData<RemoteData?>(Key) ?? throw new InvalidOperationException(Key + " is null");

        /// <summary>Public chat when the record names no place; chat at seats, tables and games otherwise.</summary>
        public bool IsChatBlocked(in Chat record) =>
            string.IsNullOrEmpty(record.placeID.Value) ? BlockPublicChat : BlockChairChat;
    }

    /// <summary>Binds the chat-blocked modal's factory once, from its template.</summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public override void InstallBindings()
        {
            if (Container.HasBinding<ChatBlockerModal.Factory>()) return;
            Container.BindFactory<ChatBlockerModal, ChatBlockerModal.Factory>().FromMethod(ChatViews.BlockerModal);
        }
    }
}

/// <summary>Tells the player that this kind of chat is switched off, in the remote record's words.</summary>
public sealed class ChatBlockerModal : Modal
{
    public RectTransform? parentRect;
    public Label? titleText, descriptionText;
    public Button? closeButton;

    [InjectOptional] public OrmundManager? remote;

    // Read once injected and shown, so the words are the record's as it stands when the modal opens.
    private void ShowRemoteWords()
    {
        if (remote is null) return;
        try
        {
            var data = ChatBlock.RemoteData.Read(remote);
            if (titleText is not null) titleText.Text = data.BlockReasonTitle ?? "";
            if (descriptionText is not null) descriptionText.Text = data.BlockReasonDescription ?? "";
        }
        catch (Exception e)
        {
            // The template's own texts stay.
            Game.Core.Logger.LogError(e);
        }
        Platform.UI.Layout.Extensions.RebuildLayout(parentRect);
    }

    protected override void Start()
    {
        ShowRemoteWords();
        base.Start();
        closeButton?.OnClick.AddListener(CloseModal);
    }

    public void CloseModal() => Destroy();

    public sealed class Factory : PlaceholderFactory<ChatBlockerModal>;
}
