using Game.UI;
using Platform.Core.DI;

namespace Game.Cosmetics;

/// <summary>
/// The toolbar entry of the emote-sound switch. A click never selects it (its hooks fire nothing and refuse); match
/// makers show it while their game plays emotes.
/// </summary>
public sealed class EmoteSoundUIHandler : Game.UI.Buttons.Button
{
    [InjectOptional] public Toolbar.Manager? toolbar;

    public override bool FireOpenSignal() => false;

    public override bool FireCloseSignal() => false;

    public void EnableEmoteSoundToggle(bool enable)
    {
        if (toolbar is null) return;
        if (enable) toolbar.AddButton(TabData.Type.EmoteSound);
        else toolbar.RemoveButton(TabData.Type.EmoteSound);
    }
}
