/*
 * Covers the emote switch and the volume sliders, from the control a player touches to the stored
 * preference, signal, analytics event or mixer value behind it. The player preferences live in a
 * static store, so the constructor swaps in a temporary file and Dispose puts the earlier store
 * back. Muter builds a switch and OpenSounds the volume modal; whatever they should start from, a
 * preference or a volume, must be set before they are called. BusySession stands in for a player
 * who is inside a game.
 */
using Game.Composition;
using Game.Core;
using Game.Player;
using PlayerPrefs = Game.Player.Player.PlayerData;
using Game.Screens.Settings;
using Game.Screens.Settings.Sounds;
using Game.Tests.Auth;
using Game.UI;
using Game.UI.Audio;
using Game.UI.Settings;
using Platform.Core.Prefs;
using Platform.Engine.AudioComponents;

namespace Game.Tests.UI.Settings;

[Collection(SignUpCollection.Name)]
public sealed class SwitchesAndSoundTests : IDisposable
{
    readonly SettingsFixture _s = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the earlier store
    /// before it is replaced.
    /// </summary>
    readonly Preferences? _prefs = PlayerPrefs.Store;
    readonly string _data = Directory.CreateTempSubdirectory("settings-switch-").FullName;

    public SwitchesAndSoundTests() => PlayerPrefs.Store = new Preferences(Path.Combine(_data, "prefs.json"));

    public void Dispose()
    {
        // The store is static and outlives this instance; without restoring it, later tests would
        // write to a file in the deleted directory.
        PlayerPrefs.Store = _prefs;
        _s.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Only the player state and game type are replaced. The rest passes through to the real
    /// session, so the switch still stores and announces its changes as usual.
    /// </summary>
    sealed class BusySession(ISettingsSession inner, int state, string game) : ISettingsSession
    {
        public IHudAccount? Account => inner.Account;
        public Task Logout() => inner.Logout();
        public void AnnounceLogout() => inner.AnnounceLogout();
        public void Reload() => inner.Reload();
        public Task<string?> ReloadDisplayName() => inner.ReloadDisplayName();
        public void AnnounceNameChange(string name) => inner.AnnounceNameChange(name);
        public bool EmoteSounds { get => inner.EmoteSounds; set => inner.EmoteSounds = value; }
        public int LocalPlayerState => state;
        public string LocalGameType => game;
    }

    EmoteMuter Muter(ISettingsSession? session = null)
    {
        var t = ToggleButton.NewView(_s.Ui.World, _s.Hud.Transform, "emote");
        var muter = t.GameObject.AddComponent<EmoteMuter>();
        muter.toggle = t;
        muter.IsServer = false;
        _s.Ui.Container.InjectHierarchy(t.GameObject);
        // Set after injection, which could otherwise put the container's own session back, and
        // before the object is activated and stepped.
        if (session is not null) muter.session = session;
        t.GameObject.SetActive(true);
        _s.F.Ui.Step(2);
        return muter;
    }

    [Fact]
    public void The_emote_switch_from_on_to_off_stores_off_fires_the_mute_and_ends_off()
    {
        var muter = Muter();
        Assert.True(muter.toggle!.toggle);
        _s.F.Act(muter.toggle.Toggle);
        // Gives the button's slide time to finish; the position is compared with the off mark
        // below to two decimals.
        _s.F.Seconds(0.3);
        Assert.False(muter.toggle.toggle);
        // The default of 1 matters: if nothing had been stored, the read would give 1 and the
        // check would fail. The signal carries the opposite sense, so switching sounds off
        // announces mute as true.
        Assert.Equal(0, PlayerPrefs.Store!.GetInt(PlayerPrefs.EmoteKey, 1));
        Assert.Equal([true], _s.Mutes);
        Assert.Equal(muter.toggle.offTransform!.Position.X, muter.toggle.button!.Transform.Position.X, 2);
        Assert.Contains(_s.SelectContents, e => (string)e["content_type"] == "button_setting" && (string)e["content_id"] == EmoteMuter.MuteContent);
    }

    [Fact]
    public void The_emote_switch_starts_from_the_stored_preference()
    {
        PlayerPrefs.SetEmoteSoundEnable(false);
        Assert.False(Muter().toggle!.toggle);
    }

    [Fact]
    public void Outside_free_roaming_the_emote_event_names_the_game_in_lower_case()
    {
        // The game name goes in as TurboLudo and must come out as "turboludo" in the content id's
        // companions, source and source_name.
        var session = new BusySession(_s.Ui.Resolve<ISettingsSession>(), PlayerState.InGame, nameof(PlayerGameState.GameType.TurboLudo));
        var muter = Muter(session);
        _s.F.Act(muter.toggle!.Toggle);
        var e = Assert.Single(_s.SelectContents, e => (string)e["content_type"] == EmoteMuter.BusyContentType);
        Assert.Equal((EmoteMuter.MuteContent, "turboludo", "turboludo"), ((string)e["content_id"], (string)e["source"], (string)e["source_name"]));
    }

    /// <summary>
    /// Tenths are rounded up, so 0.31 gives 3.1 and shows "4". The 0.3 row guards the edge: as a
    /// float it is slightly above 0.3, and a ceiling taken on the widened double would show "4"
    /// instead of "3".
    /// </summary>
    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.31f, "4")]
    [InlineData(0.3f, "3")]
    [InlineData(1f, "10")]
    public void A_volume_is_labelled_in_tenths_rounded_up(float volume, string label)
    {
        _s.Sounds.SetVolume(AudioMixerGroup.Sfx, volume);
        var m = OpenSounds();
        Assert.Equal(label, m.sfxVolumeSlider.label!.Text);
        Assert.Equal(volume, m.sfxVolumeSlider.slider!.Value, 3);
    }

    ModalView OpenSounds()
    {
        ModalView m = null!;
        _s.F.Act(() => m = _s.Ui.Resolve<ModalFactory>().Create());
        _s.F.Ui.Step(2);
        return m;
    }

    [Theory]
    [InlineData(AudioMixerGroup.Music)]
    [InlineData(AudioMixerGroup.Sfx)]
    [InlineData(AudioMixerGroup.Emote)]
    public void Moving_a_slider_sets_its_group_s_volume_and_its_label(AudioMixerGroup group)
    {
        var m = OpenSounds();
        var view = group switch { AudioMixerGroup.Music => m.musicVolumeSlider, AudioMixerGroup.Sfx => m.sfxVolumeSlider, _ => m.emojiVolumeSlider };
        // The other two volumes are read before the move and compared afterwards, to prove that
        // the slider touches only its own group.
        var others = new[] { AudioMixerGroup.Music, AudioMixerGroup.Sfx, AudioMixerGroup.Emote }.Where(g => g != group)
            .Select(g => _s.Sounds.GetVolume(g)).ToArray();
        _s.F.Act(() => view.slider!.Value = 0.55f);
        Assert.Equal(0.55f, _s.Sounds.GetVolume(group), 3);
        // 0.55 is 5.5 tenths, rounded up to 6.
        Assert.Equal("6", view.label!.Text);
        Assert.Equal(others, new[] { AudioMixerGroup.Music, AudioMixerGroup.Sfx, AudioMixerGroup.Emote }.Where(g => g != group).Select(g => _s.Sounds.GetVolume(g)));
    }

    [Fact]
    public void The_music_slider_at_zero_silences_the_mixer_s_music()
    {
        var m = OpenSounds();
        _s.F.Act(() => m.musicVolumeSlider.slider!.Value = 0);
        // Zero volume has no finite decibel value, since its logarithm is minus infinity, so the
        // mixer must receive the repository's fixed muted level instead.
        Assert.True(AudioSystem.Of(_s.Ui.World).Mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(SoundRepository.MutedDb, db);
    }
}
