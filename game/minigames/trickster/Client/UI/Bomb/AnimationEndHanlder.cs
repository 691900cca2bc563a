
#pragma warning disable IDE1006 // the contract's member names

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>Relays the events of an animation clip on this object: the reveal of its picture and text, and the end.</summary>
public sealed class AnimationEndHanlder : Component
{
    public const string ThemePrefix = "تم این دست: ";

    public Sprite? face;
    public string text = "";
    public Image? cardRevealImage;
    public Label? cardRevealText;
    public event Action? OnEndEvent;
    /// <summary>The template's own end action, after the in-code listeners.</summary>
    public Action? OnEndEventUnity;

    public void SetTarget(Sprite? sprite, string? name)
    {
        face = sprite;
        text = ThemePrefix + name;
    }

    /// <summary>Called by the clip when the picture shows.</summary>
    public void OnReveal()
    {
        if (cardRevealImage is not null) cardRevealImage.Sprite = face;
        if (cardRevealText is not null) cardRevealText.Text = text;
    }

    /// <summary>Called by the clip's last animation event.</summary>
    public void OnEnd()
    {
        OnEndEvent?.Invoke();
        OnEndEventUnity?.Invoke();
    }
}
