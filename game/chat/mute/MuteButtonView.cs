
namespace Game.Chat.Mute;

/// <summary>A mute button's two looks: audible (its action mutes) and muted (its action unmutes).</summary>
public sealed class MuteButtonView : Behaviour
{
    /// <summary>One look of the button.</summary>
    public sealed class State
    {
        public Sprite? background;
        public Sprite? icon;
        public Color iconColor = new(1, 1, 1, 1);
        public Color labelColor = new(1, 1, 1, 1);
    }

    public Image? background;
    public Image? icon;
    public Label? label;

    /// <summary>Shown while the player is audible.</summary>
    public State muteAction = new();

    /// <summary>Shown while the player is muted.</summary>
    public State unmuteAction = new();

    public void SetMuted(bool isMuted)
    {
        var look = isMuted ? unmuteAction : muteAction;
        if (background is not null && look.background is not null) background.Sprite = look.background;
        if (icon is not null)
        {
            if (look.icon is not null) icon.Sprite = look.icon;
            icon.Color = look.iconColor;
        }
        if (label is not null) label.Color = look.labelColor;
    }
}
