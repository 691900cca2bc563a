using Game.UI.Components;
using Platform.Core.DI;
using Platform.Engine.Scene;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Terms;

/// <summary>Opens the privacy-policy page, so that a player can read it before accepting.</summary>
public sealed class Button : Behaviour
{
    [Inject] public IUrlOpener? opener;
    public string url = "";

    public void OnClick() => LinkOpenner.OpenWebLink(opener, url);
}
