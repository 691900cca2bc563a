using Platform.Core.DI;
using CurrencyType = Game.Shop.CurrencyType;

namespace Game.Minigames.Framework;

/// <summary>The challenged player's answer panel: the request's title, the stake and the prize, accept and reject.</summary>
public partial class RequestPanel : Platform.Engine.Scene.Behaviour
{
#pragma warning disable IDE1006 // the panel data's own names
    public sealed class RequestPanelData
    {
        public Action? OnAccept { get; set; }
        public Action? OnReject { get; set; }
        public string AcceptButtonText { get; set; } = "";
        public string RejectButtonText { get; set; } = "";
        public string Title { get; set; } = "";
        public uint Cost { get; set; }
        public CurrencyType CurrencyType { get; set; }
        public string gameName { get; set; } = "";
    }
#pragma warning restore IDE1006

    public sealed class Factory : PlaceholderFactory<RequestPanelData, RequestPanel>;

    /// <summary>What the panel was made with.</summary>
    public RequestPanelData? Data { get; private set; }

    public virtual void Setup(RequestPanelData data) => Data = data;
}
