using PlayerData = Game.Player.Player.PlayerData;

namespace Game.Cosmetics;

/// <summary>
/// The toolbar entry of the emote-sound switch. A click never selects it (its hooks fire nothing and refuse); it flips
/// the player's emote-sound choice instead. Match makers show it while their game plays emotes.
/// </summary>
public sealed class EmoteSoundUIHandler : Game.UI.Buttons.Button
{
    public const string Title = "صدای شکلک";
    public const float MutedAlpha = 0.35f;

    [InjectOptional] public Toolbar.Manager? toolbar;

    private IDisposable? _muted;

    [Inject]
    public void Construct()
    {
        _muted?.Dispose();
        if (signalBus is { } bus && bus.IsSignalDeclared<GameEvents.MuteEmote>()) _muted = bus.Subscribe<GameEvents.MuteEmote>(e => Show(!e.mute));
        Show(PlayerData.GetEmoteSoundEnable());
    }

    protected override void OnDestroy() => _muted?.Dispose();

    public override bool FireOpenSignal() => false;

    public override bool FireCloseSignal() => false;

    public void EnableEmoteSoundToggle(bool enable)
    {
        if (toolbar is null) return;
        if (enable) toolbar.AddButton(TabData.Type.EmoteSound);
        else toolbar.RemoveButton(TabData.Type.EmoteSound);
    }

    /// <summary>Flips the stored choice and tells the other emote-sound switches.</summary>
    public void Toggle()
    {
        var on = !PlayerData.GetEmoteSoundEnable();
        PlayerData.SetEmoteSoundEnable(on);
        if (signalBus is { } bus && bus.IsSignalDeclared<GameEvents.MuteEmote>()) bus.Fire(new GameEvents.MuteEmote(!on));
        else Show(on);
    }

    private void Show(bool on)
    {
        if (icon is not null) icon.Color = icon.Color.WithAlpha(on ? 1f : MutedAlpha);
    }
}
