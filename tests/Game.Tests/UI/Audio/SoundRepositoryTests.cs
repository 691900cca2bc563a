/*
 * Checks how SoundRepository turns stored volumes and mixer states into decibel parameters on the
 * engine's mixer. The tests build a repository over a shared in-memory store, change volumes or
 * states, step the manual driver when a blend has to run, and then read the mixer, the store or
 * the log. No audio is played here: the expected level of a parameter is the snapshot's level plus
 * 20 * log10(volume), with -80 dB as the floor. Blends last about half a second of stepped time,
 * so a test that needs a settled mix steps 0.6 s.
 */
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Game.UI.Audio;
using Platform.Core.Frame;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using R3;
using TestKit;
using EngineMixer = Platform.Engine.Audio.AudioMixer;
using Group = Game.UI.Audio.AudioMixerGroup;

namespace Game.Tests.UI.Audio;

/// <summary>
/// xUnit creates a new instance for each test case, so the world, the store and the log start empty
/// every time.
/// </summary>
public sealed class SoundRepositoryTests : IDisposable
{
    readonly ManualFrameDriver _driver = new();
    readonly EngineWorld _world;
    readonly FakeLogger _log = new();
    readonly MemoryDataStore _store = new();

    public SoundRepositoryTests() => _world = new EngineWorld(_driver.Loop);

    public void Dispose()
    {
        // The world was built on the driver's loop, so it goes first, while that loop still
        // exists.
        _world.Dispose();
        _driver.Dispose();
    }

    EngineMixer Mixer => AudioSystem.Of(_world).Mixer;

    /// <summary>
    /// Repositories made here share one store and one world, so a second call within a test stands
    /// for a new start with the volumes saved earlier.
    /// </summary>
    SoundRepository NewRepository(EngineMixer? mixer = null) => new(mixer ?? Mixer, _store, _world, _log.Core);

    /// <summary>
    /// An unexposed parameter gives NaN, which equals no decibel value, so a comparison with an
    /// expected level fails instead of passing on a default of 0.
    /// </summary>
    float Param(string name) => Mixer.GetFloat(name, out var db) ? db : float.NaN;

    static readonly float Half = 20f * MathF.Log10(0.5f); // about -6.02 dB

    /// <summary>
    /// Constructing the repository is enough to write the defaults and set the mixer. The key lists
    /// are compared whole, so the absence of a voice key is checked as well. The six volumes end at
    /// 0 + 20 * log10(0.5), about -6.02 dB, while the voice stays at 0 dB.
    /// </summary>
    [Fact]
    public void A_first_start_stores_a_half_and_sets_every_parameter_but_the_voice_half_below_the_snapshot()
    {
        NewRepository();
        var keys = new[] { "master", "normal", "music", "emote", "sfx", "ui", "ambient" }.Select(k => "sound_volume_" + k).ToArray();
        Assert.Equal(keys.Order(), _store.Values.Keys.Order());
        Assert.All(keys, k => Assert.Equal(0.5f, (float)_store.Values[k]!));
        foreach (var p in new[] { "MasterVolume", "MusicVolume", "EmoteVolume", "SfxVolume", "UIVolume", "AmbientVolume" })
            Assert.Equal(Half, Param(p), 3);
        Assert.Equal(0f, Param("VoiceVolume"), 3);
    }

    [Fact]
    public void Stored_volumes_are_clamped_the_music_floor_is_minus_80_and_the_normal_volume_never_reaches_the_mixer()
    {
        // The stored 1.7 is clamped to 1, which is 0 dB. The 0.25 for music gives about -12.04 dB.
        _store.Values["sound_volume_sfx"] = 1.7f;
        _store.Values["sound_volume_normal"] = 1f;
        _store.Values["sound_volume_music"] = 0.25f;
        var repo = NewRepository();
        Assert.Equal(1f, repo.GetVolume(Group.Sfx));
        Assert.Equal(0f, Param("SfxVolume"), 3);
        Assert.Equal(20f * MathF.Log10(0.25f), Param("MusicVolume"), 3);

        // In OnAmbient the music's snapshot level is -10 dB: 0 must still give -80, not -90.
        repo.TransitionTo(AudioMixerState.OnAmbient);
        // A volume set during a blend reaches the mixer later, so the blend has to be over before
        // SetVolume is checked at once.
        _driver.StepFor(0.6);
        repo.SetVolume(Group.Music, 0f);
        Assert.Equal(-80f, Param("MusicVolume"), 3);
        Assert.Equal(0f, (float)_store.Values["sound_volume_music"]!);
        repo.SetVolume(Group.Music, 1f);
        Assert.Equal(-10f, Param("MusicVolume"), 3);
    }

    /// <summary>
    /// On the test's clock the first blend starts at 0 s and the second at 0.2 s, so they end near
    /// 0.5 s and 0.7 s. The checks at 0.55 s and 0.75 s lie on either side of the second end.
    /// </summary>
    [Fact]
    public void A_volume_set_during_a_blend_reaches_the_mixer_when_the_last_blend_ends()
    {
        var repo = NewRepository();
        repo.TransitionTo(AudioMixerState.OnVoice);
        _driver.StepFor(0.2);
        repo.TransitionTo(AudioMixerState.Normal);
        repo.SetVolume(Group.Sfx, 1f);
        Assert.True(repo.IsBlending);
        // The store takes the new volume immediately; the mixer alone has to wait.
        Assert.Equal(1f, (float)_store.Values["sound_volume_sfx"]!);
        // Volume 1 would be 0 dB here, so a value that close to 0 would mean the change went
        // through too early.
        Assert.False(Mixer.GetFloat("SfxVolume", out var during) && MathF.Abs(during) < 0.01f);

        // The first transition's re-application (0.5 s after it) must not end the second blend early.
        _driver.StepFor(0.35);
        Assert.True(repo.IsBlending);
        _driver.StepFor(0.2);
        Assert.False(repo.IsBlending);
        Assert.Equal(0f, Param("SfxVolume"), 3);
        Assert.Equal(Half, Param("MusicVolume"), 3);
    }

    /// <summary>
    /// Muting remembers the state it replaced, and Unmute goes back to that state, not to a fixed
    /// one.
    /// </summary>
    [Theory]
    [InlineData(AudioMixerState.OnVoice, AudioMixerState.OnVoice)]
    [InlineData(AudioMixerState.Normal, AudioMixerState.Normal)]
    [InlineData(AudioMixerState.OnAmbient, AudioMixerState.OnAmbient)]
    public void Unmute_returns_to_the_mix_that_was_muted(AudioMixerState before, AudioMixerState after)
    {
        var repo = NewRepository();
        repo.TransitionTo(before);
        _driver.StepFor(0.6);
        repo.Mute();
        Assert.Equal(AudioMixerState.Muted, repo.CurrentMixerState.CurrentValue);
        // No frame is stepped after Mute, so the drop to -80 dB has to be immediate.
        Assert.All(Mixer.ExposedParameters, p => Assert.Equal(-80f, Param(p)));
        repo.Unmute();
        Assert.Equal(after, repo.CurrentMixerState.CurrentValue);
        // CurrentMixerState changes with the call, whereas the mixer's snapshot and levels are
        // read after the blend back.
        _driver.StepFor(0.6);
        Assert.Equal(after.ToString(), Mixer.ActiveSnapshot!.Name);
        Assert.Equal(Half + Mixer.ActiveSnapshot.LevelOf(Mixer.FindGroup("Sfx")!), Param("SfxVolume"), 3);
    }

    [Fact]
    public void Transitions_to_muted_and_to_the_current_state_and_the_voice_group()
    {
        var repo = NewRepository();
        repo.TransitionTo(AudioMixerState.Muted);
        Assert.Equal(AudioMixerState.Muted, repo.CurrentMixerState.CurrentValue);
        Assert.Equal(-80f, Param("MasterVolume"));

        // The first repository is muted by now, so this one gets the mixer of another world and
        // its own store, and starts in Normal.
        var other = new SoundRepository(AudioSystem.Of(new EngineWorld(_driver.Loop)).Mixer, new MemoryDataStore(), _world, _log.Core);
        var seen = 0;
        // Subscribing delivers the current value at once, which is the 1 counted below. A
        // transition to the state already active adds nothing and starts no blend.
        using var sub = other.CurrentMixerState.Subscribe(_ => seen++);
        other.TransitionTo(AudioMixerState.Normal);
        Assert.Equal(1, seen);
        Assert.False(other.IsBlending);

        // For the voice group, Unmute and Mute switch between the OnVoice and Normal mixes instead
        // of silencing everything.
        other.Unmute(Group.Voice);
        Assert.Equal(AudioMixerState.OnVoice, other.CurrentMixerState.CurrentValue);
        other.Mute(Group.Voice);
        Assert.Equal(AudioMixerState.Normal, other.CurrentMixerState.CurrentValue);
    }

    /// <summary>
    /// The voice volume lives in its reactive property alone: it is neither stored nor sent to the
    /// mixer. A second repository over the same store therefore shows 0.5 again, not 0.3.
    /// </summary>
    [Fact]
    public void The_voice_volume_changes_only_its_value_and_a_new_start_shows_a_half()
    {
        var repo = NewRepository();
        var before = Param("VoiceVolume");
        repo.SetVolume(Group.Voice, 0.3f);
        Assert.Equal(0.3f, repo.Volume(Group.Voice).CurrentValue);
        Assert.Equal(before, Param("VoiceVolume"));
        Assert.DoesNotContain("sound_volume_voice", _store.Values.Keys);
        Assert.Equal(0.5f, NewRepository().GetVolume(Group.Voice));
    }

    [Fact]
    public void A_missing_snapshot_an_unexposed_parameter_and_an_unknown_group_are_logged()
    {
        // The definition is trimmed before the mixer is built from it, so the repository meets the
        // gaps both while constructing and on a transition.
        var def = EngineMixer.DefaultDefinition();
        def.Snapshots.RemoveAll(s => s.Name == "OnAmbient");
        def.ExposedParameters.RemoveAll(p => p.Name == "UIVolume");
        var repo = NewRepository(new EngineMixer(def));
        Assert.Contains("Failed to clear AudioMixer parameter 'UIVolume'. Is it exposed?", _log.Lines);
        Assert.Contains("Failed to set AudioMixer parameter 'UIVolume'. Is it exposed?", _log.Lines);

        repo.TransitionTo(AudioMixerState.OnAmbient);
        Assert.Contains(_log.Errors, e => e.Message == "Audio mixer snapshot 'OnAmbient' not found!");
        // A transition whose snapshot is missing leaves the state as it was.
        Assert.Equal(AudioMixerState.Normal, repo.CurrentMixerState.CurrentValue);

        // C# lets any number be cast to an enum, so 42 stands for a group without a property. Both
        // reads log the error and fall back to 0.5.
        var unknown = (Group)42;
        Assert.Equal(0.5f, repo.Volume(unknown).CurrentValue);
        Assert.Equal(0.5f, repo.GetVolume(unknown));
        Assert.Contains(_log.Errors, e => e.Message == "[Sound] Volume reactive property not found for group 42");
    }
}
