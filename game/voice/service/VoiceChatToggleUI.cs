using Game.UI;
using Platform.Core.DI;

#pragma warning disable IDE1006 // member names the toolbar's contract gives

namespace Game.Voice.Service;

/// <summary>
/// The voice tab of the side toolbar: present while the local player is in a place or ride room. A tap on it selects
/// nothing; it only holds the microphone switch, the room badge and the connecting marker.
/// </summary>
public sealed class VoiceChatToggleUI : Game.UI.Buttons.Button
{
    [InjectOptional] public Toolbar.Manager? toolbarManager;

    /// <summary>True shows the voice tab (once, however often asked); false removes it.</summary>
    public void EnableVoiceToggle(bool enable)
    {
        if (toolbarManager is null) return;
        if (enable) toolbarManager.AddButton(TabData.Type.Voice);
        else toolbarManager.RemoveButton(TabData.Type.Voice);
    }

    public override bool FireOpenSignal() => false;

    public override bool FireCloseSignal() => false;
}
