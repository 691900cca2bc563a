using Platform.Engine.Scene;

namespace Game.Minigames.Trickster.Client.UI;

/// <summary>Relays the last event of an animation clip on this object to whoever listens.</summary>
public sealed class AnimationEndHanlder : Component
{
    public event Action? OnEndEvent;

    /// <summary>Called by the clip's last animation event.</summary>
    public void OnEnd() => OnEndEvent?.Invoke();
}
