/*
 * Ties three sliders to the volumes in the sound repository, in both directions. ViewModel keeps
 * no state and forwards reads and writes to a mixer group. ModalView subscribes to each volume in
 * Start: a drag writes to the repository, whose new value then comes back to update slider and
 * label, until OnDestroy ends the subscriptions.
 */
using Game.UI.Audio;

namespace Game.Screens.Settings.Sounds;

/// <summary>The sound settings' volumes: the mixer's Music, Sfx and Emote groups.</summary>
public sealed class ViewModel(ISoundRepository sounds)
{
    public ReadOnlyReactiveProperty<float> MusicVolume => sounds.Volume(AudioMixerGroup.Music);

    public ReadOnlyReactiveProperty<float> SfxVolume => sounds.Volume(AudioMixerGroup.Sfx);

    public ReadOnlyReactiveProperty<float> EmoteVolume => sounds.Volume(AudioMixerGroup.Emote);

    public void SetMusicVolume(float v) => sounds.SetVolume(AudioMixerGroup.Music, v);

    public void SetSfxVolume(float v) => sounds.SetVolume(AudioMixerGroup.Sfx, v);

    public void SetEmoteVolume(float v) => sounds.SetVolume(AudioMixerGroup.Emote, v);
}

/// <summary>The sound settings modal: three sliders, each with a label from 0 to 10.</summary>
public sealed class ModalView : Modal
{
    /// <summary>
    /// Label multiplies by this and rounds up, so 0.41 shows 5. Rounding to four decimals first
    /// keeps a float result such as 3.0000002 from showing 4.
    /// </summary>
    public const int VolumeViewMultiplier = 10;

    public sealed class CustomSlider
    {
#pragma warning disable IDE1006 // member names the modal's template gives
        public Slider? slider;
        public Label? label;
#pragma warning restore IDE1006
    }

#pragma warning disable IDE1006 // member names the modal's template gives
    public CustomSlider musicVolumeSlider = new(), sfxVolumeSlider = new(), emojiVolumeSlider = new();
    public RectTransform? contentParent;
    public WidgetButton? closeButton;
    [InjectOptional] public ViewModel? viewModel;
#pragma warning restore IDE1006

    private readonly CompositeDisposable _subscriptions = new();

    /// <summary>The label text of a volume: ceil(v × 10) in the invariant culture.</summary>
    public static string Label(float volume) =>
        ((int)Math.Ceiling(Math.Round(volume * VolumeViewMultiplier, 4))).ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        base.Start();
        // The base Start may already have closed the modal, and nothing should be subscribed then.
        if (IsDestroyed || IsClosing) return;
        if (contentParent is not null) UiExtensions.RebuildLayout(contentParent);
        closeButton?.OnClick.AddListener(OnClose);
        if (viewModel is not { } vm) return;
        Bind(vm.MusicVolume, musicVolumeSlider, vm.SetMusicVolume);
        Bind(vm.SfxVolume, sfxVolumeSlider, vm.SetSfxVolume);
        Bind(vm.EmoteVolume, emojiVolumeSlider, vm.SetEmoteVolume);
    }

    private void Bind(ReadOnlyReactiveProperty<float> volume, CustomSlider view, Action<float> set)
    {
        _subscriptions.Add(volume.Subscribe(v =>
        {
            // Setting the value silently keeps a repository change from being written straight
            // back through the listener.
            view.slider?.SetValueWithoutNotify(v);
            if (view.label is not null) view.label.Text = Label(v);
        }));
        if (view.slider is not { } slider) return;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(set);
    }

    public void OnClose() => Destroy();

    protected override void OnDestroy()
    {
        // Stops the repository, which can outlive the modal, from updating destroyed widgets.
        _subscriptions.Dispose();
        base.OnDestroy();
    }
}

public sealed class ModalFactory : PlaceholderFactory<ModalView>;
