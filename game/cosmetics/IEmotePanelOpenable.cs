
namespace Game.Cosmetics;

/// <summary>An owner of an emote panel: whether it is open, and its button's action.</summary>
public interface IEmotePanelOpenable
{
    ReadOnlyReactiveProperty<bool> IsEmotePanelOpen { get; }

    void OnClickEmotePanelButton();
}
