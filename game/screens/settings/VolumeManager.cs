using Game.UI.Components;

namespace Game.Screens.Settings;

/// <summary>Mutes or unmutes every other player's voice.</summary>
public sealed class VolumeManager : MuteHandler
{
    public override void Mute(bool mute) => signalBus?.Fire(new GameEvents.Voice.MuteAll(mute));
}
