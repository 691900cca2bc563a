/*
 * Tests the zones that swap the music or the mixer state when an avatar crosses them, and the
 * manager of the main music. The constructor puts two clients on one rig and waits until client
 * a's world holds both avatars. The zone tests then call Entered and Left directly with an
 * avatar's collider instead of walking an avatar in. Crossfades need time to pass, so those tests
 * step the rig between a call and its asserts, while mixer states and the music manager are
 * checked with no step in between.
 */
using Game.Tests.Player.Skin;
using Game.UI.Audio;
using Game.World;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Physics;
using Platform.Engine.Scene;
using EngineAudioSource = Platform.Engine.AudioComponents.AudioSource;
using MusicManager = Game.World.Tools.MusicManager;

namespace Game.Tests.World.Audio;

/// <summary>The music zones in one client's world, crossed by its own avatar and by another player's.</summary>
public sealed class MusicZoneTests : IDisposable
{
    private readonly AvatarRig _rig = new();
    private readonly AvatarRig.Peer _a;
    private readonly AvatarRig.Peer _b;

    public MusicZoneTests()
    {
        _a = _rig.AddClient("a");
        _b = _rig.AddClient("b");
        // Own and Other dereference these lookups without a null check, so both avatars must be
        // present before a test body runs.
        _rig.StepUntil(() => _a.AvatarOf(_a.Id) is not null && _a.AvatarOf(_b.Id) is not null);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Both colliders come from a's world: its own avatar here, and its copy of b's avatar below.
    /// The zone is in that world too, so it has to tell the two apart itself.
    /// </summary>
    private ICollider2D Own => _a.AvatarOf(_a.Id)!.GetComponent<BoxCollider2D>()!;
    private ICollider2D Other => _a.AvatarOf(_b.Id)!.GetComponent<BoxCollider2D>()!;

    private EngineAudioSource Source(string name, float volume, bool play)
    {
        var go = _a.World.CreateObject(name);
        // The object stays inactive while the source is set up, so PlayOnAwake is already false at
        // activation and only the play argument decides whether it sounds.
        go.SetActive(false);
        var s = go.AddComponent<EngineAudioSource>();
        s.PlayOnAwake = false;
        s.Loop = true;
        s.Clip = AudioClip.Create(name, 48000, 1, 48000);
        s.Volume = volume;
        go.SetActive(true);
        if (play) s.Play();
        return s;
    }

    private (ApproximatelyAudioChanger Zone, EngineAudioSource Main, EngineAudioSource Track) AudioZone()
    {
        var main = Source("main", 0.5f, play: true);
        var track = Source("fountain", 0.8f, play: false);
        var zone = track.GameObject.AddComponent<ApproximatelyAudioChanger>();
        zone.otherAudioSource = main;
        _a.Container.Inject(zone);
        // The zone starts up in this step. Afterwards the track's volume reads 0 although it was
        // created with 0.8, and 0.8 comes back as the level the fade in ends on.
        _rig.Step();
        return (zone, main, track);
    }

    [Fact]
    public void Entering_crossfades_to_the_zones_track_and_another_players_avatar_changes_nothing()
    {
        var (zone, main, track) = AudioZone();
        Assert.Equal((false, 0f), (track.IsPlaying, track.Volume));
        zone.Entered(Other);
        // Longer than the 0.4 s in which the own avatar's crossfade completes below, so a fade
        // wrongly started by the other avatar would show here.
        _rig.StepSeconds(0.5);
        Assert.Equal((true, 0.5f, false), (main.IsPlaying, main.Volume, track.IsPlaying));

        zone.Entered(Own);
        _rig.StepSeconds(0.4);
        Assert.Equal((false, 0f), (main.IsPlaying, main.Volume));
        Assert.Equal((true, 0.8f), (track.IsPlaying, track.Volume));
        zone.Left(Other);
        _rig.StepSeconds(0.4);
        Assert.True(track.IsPlaying);
    }

    [Fact]
    public void Entering_and_leaving_at_once_leaves_the_main_music_playing_at_its_volume()
    {
        var (zone, main, track) = AudioZone();
        zone.Entered(Own);
        _rig.StepSeconds(0.2);
        // The zone is left 0.2 s after entry, half the time the full crossfade gets in the test
        // above. The main music must end at its own 0.5, not at whatever level it had when the
        // zone was left.
        zone.Left(Own);
        _rig.StepSeconds(0.6);
        Assert.Equal((true, 0.5f), (main.IsPlaying, main.Volume));
        Assert.Equal((false, 0f), (track.IsPlaying, track.Volume));
    }

    [Fact]
    public void Leaving_a_mixer_zone_returns_to_the_state_found_on_entry_even_muted()
    {
        var sounds = new SoundRepository(AudioSystem.Of(_a.World).Mixer, new Game.Tests.UI.Hud.MemoryDataStore(), _a.World);
        var go = _a.World.CreateObject("quiet");
        var zone = go.AddComponent<ApproximatelySnapshotChanger>();
        zone.soundRepository = sounds;
        zone.targetSnapshot = AudioMixerState.OnAmbient;
        // Set before entry, so a zone that went back to some fixed state instead of the one it
        // found would fail the last assert.
        sounds.TransitionTo(AudioMixerState.Muted);
        zone.Entered(Other);
        Assert.Equal(AudioMixerState.Muted, sounds.CurrentMixerState.CurrentValue);
        zone.Entered(Own);
        Assert.Equal(AudioMixerState.OnAmbient, sounds.CurrentMixerState.CurrentValue);
        zone.Left(Own);
        Assert.Equal(AudioMixerState.Muted, sounds.CurrentMixerState.CurrentValue);
    }

    [Fact]
    public void The_main_music_plays_the_default_without_a_clip_switches_at_once_and_resumes_where_it_paused()
    {
        var source = Source("music", 0.5f, play: false);
        var music = source.GameObject.AddComponent<MusicManager>();
        music.mainMusicAudioSource = source;
        music.defaultMusicClip = AudioClip.Create("default", 48000 * 4, 1, 48000);
        music.PlayMainMusic(null);
        Assert.Equal(("default", true), (source.Clip!.Name, source.IsPlaying));
        // No step follows, so the new clip must be set and playing by the time the call returns.
        music.PlayMainMusic(AudioClip.Create("theme", 48000 * 4, 1, 48000));
        Assert.Equal(("theme", true), (source.Clip!.Name, source.IsPlaying));
        // Inside the four-second clip (48000 * 4 samples at 48000 per second). No step runs before
        // the position is read back, which is why it can be compared exactly.
        source.Time = 1.5f;
        music.PauseMainMusic();
        Assert.False(source.IsPlaying);
        music.ResumeMainMusic();
        Assert.Equal((true, 1.5f), (source.IsPlaying, source.Time));
    }
}
