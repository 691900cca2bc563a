using Game.UI.Components;

#pragma warning disable IDE1006 // template field names the screens' data gives

namespace Game.UI.Terms;

/// <summary>Opens the privacy-policy page, so that a player can read it before accepting.</summary>
public sealed class Button : Behaviour
{
    [Inject] public IUrlOpener? opener;
    public string url = "";

    /// <summary>Takes the profile's privacy-policy address unless the template set one.</summary>
    [Inject]
    public void Construct([InjectOptional] ModeConfig? mode = null)
    {
        if (string.IsNullOrEmpty(url) && mode is not null) url = mode.PrivacyPolicyUrl;
    }

    public void OnClick() => LinkOpenner.OpenWebLink(opener, url);
}
