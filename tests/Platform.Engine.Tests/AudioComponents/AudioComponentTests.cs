/*
 * Checks the audio components in a world with a silent output, and the data file that describes a
 * mixer. Tests change components or transforms, step the frame driver so the audio system picks up
 * the new positions, then mix a block by hand and read its level. World, log sink and audio system
 * are built anew for a test and shared by its helpers. The file tests need no world: they write,
 * parse and inspect a mixer definition.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Logging;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using Platform.Engine.World;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Platform.Engine.Tests.AudioComponents;

public sealed class AudioComponentTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly CaptureLogSink _log = new();
    private readonly EngineWorld _world;
    private readonly AudioSystem _audio;
    private readonly AudioClip _tone;

    public AudioComponentTests()
    {
        _world = new EngineWorld(_driver.Loop, new EngineWorldOptions { Log = new EngineLog(_log) });
        _audio = AudioSystem.Install(_world, AudioOutput.CreateSilent(AudioMixer.CreateDefault(), 48000, 1));
        // A constant level makes the gain readable from any sample.
        var pcm = new float[4800];
        Array.Fill(pcm, 0.5f);
        _tone = AudioClip.FromPcm("tone", pcm, 1, 48000);
    }

    /// <summary>
    /// The world goes first, as it was built on the driver's loop.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// The clip is assigned after the component joined an active object, so the source stays
    /// stopped until a test starts it. It loops, so the clip's 0.1 s never runs out between mixes.
    /// </summary>
    private AudioSource Source(Vector3 at, string group = "Sfx")
    {
        var go = _world.CreateObject("speaker");
        go.Transform.Position = at;
        var s = go.AddComponent<AudioSource>();
        s.Clip = _tone;
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.MinDistance = 3f;
        s.MaxDistance = 30f;
        s.OutputGroup = group;
        return s;
    }

    /// <summary>
    /// Mixing moves playback on by 256 samples, so this is not a pure read. With a constant clip
    /// the position does not matter and the last sample gives the summed gain of what is playing.
    /// </summary>
    private float MixLevel()
    {
        var block = new float[256];
        _audio.SoftwareMixer.Mix(block);
        return block[^1];
    }

    [Fact]
    public void A_source_fifteen_units_away_plays_at_the_linear_roll_off_gain_through_its_group()
    {
        var listener = _world.CreateObject("ears");
        listener.Transform.Position = new Vector3(1, 1, -10); // depth does not count as distance
        listener.AddComponent<AudioListener>();
        var s = Source(new Vector3(1, 16, 0));
        s.Play();
        _driver.Step();

        // The y difference is 16 - 1 = 15, so the gain is 1 - 12/27, about 0.556, and the 0.5 tone
        // is heard at 0.278.
        float roll = 1f - (15f - 3f) / (30f - 3f);
        Assert.Equal(0.5f * roll, MixLevel(), 3);

        // The group's parameter scales it: -6 dB is about half.
        Assert.True(_audio.Mixer.SetFloat("SfxVolume", -6f));
        Assert.Equal(0.5f * roll * AudioMixer.DbToGain(-6f), MixLevel(), 3);

        // The source follows its transform: past the maximum distance it is silent.
        s.Transform.Position = new Vector3(1, 40, 0);
        _driver.Step();
        Assert.Equal(0f, MixLevel(), 4);
    }

    [Fact]
    public void The_listener_follows_the_main_camera_unless_a_listener_is_set()
    {
        var camObject = _world.CreateObject("cam");
        // Without a listener component, the camera carrying this tag sets the position; only x and
        // y are used.
        camObject.Tag = Camera.MainCameraTag;
        camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(5, 6, -10);
        _driver.Step();
        Assert.Equal(new Vector2(5, 6), _audio.ListenerPosition);

        camObject.Transform.Position = new Vector3(7, 6, -10);
        _driver.Step();
        Assert.Equal(new Vector2(7, 6), _audio.ListenerPosition);

        var ears = _world.CreateObject("ears");
        ears.Transform.Position = new Vector3(-3, 0, 0);
        var l = ears.AddComponent<AudioListener>();
        _driver.Step();
        Assert.Equal(new Vector2(-3, 0), _audio.ListenerPosition);

        // Disabling the listener hands the role back to the camera, at the place it last had.
        l.Enabled = false;
        _driver.Step();
        Assert.Equal(new Vector2(7, 6), _audio.ListenerPosition);
    }

    [Fact]
    public void Sources_play_on_awake_stop_when_disabled_leave_the_mixer_when_destroyed_and_copy_templates()
    {
        var template = Source(new Vector3(0, 0, 0), "UI");
        template.Volume = 0.5f;
        // With no spatial blend the levels below depend on volume alone.
        template.SpatialBlend = 0f;
        Assert.Equal("UI", template.OutputAudioMixerGroup?.Name);

        var copyObject = _world.CreateObject("copy");
        // Inactive first, so the copy is complete before play on awake can run.
        copyObject.SetActive(false);
        var copy = AudioSource.AddCopy(copyObject, template);
        Assert.Same(template.OutputAudioMixerGroup, copy.OutputAudioMixerGroup);
        Assert.Equal(0.5f, copy.Volume);
        Assert.False(copy.IsPlaying);
        copyObject.SetActive(true); // play on awake with the copied clip
        Assert.True(copy.IsPlaying);
        Assert.Equal(0.5f * 0.5f, MixLevel(), 3); // the template itself has not been started

        copy.Enabled = false;
        Assert.False(copy.IsPlaying);
        copy.Enabled = true;
        // Kept before the destroy because the component lets go of its engine source, and the test
        // must still see that it was disposed.
        var voice = copy.EngineSource!;
        EngineObject.Destroy(copyObject);
        // The step lets the destruction take effect before the checks.
        _driver.Step();
        Assert.True(voice.IsDisposed);
        Assert.Null(copy.EngineSource);
        Assert.Equal(0f, MixLevel(), 4);

        // One-shots go through the source's group and volume, over whatever plays.
        template.PlayOneShot(_tone, 0.5f);
        // Tone, source volume and one-shot scale multiply to 0.125, although the template itself
        // was never started.
        Assert.Equal(0.5f * 0.5f * 0.5f, MixLevel(), 3);
    }

    [Fact]
    public void An_unknown_group_is_logged_and_plays_through_the_master()
    {
        var s = Source(Vector3.Zero, "Nope");
        // The unknown name leaves the group null instead of throwing, and the log names it.
        Assert.Null(s.OutputAudioMixerGroup);
        Assert.Contains(_log.Records, e => e.Message.Contains("no mixer group 'Nope'"));
    }

    [Fact]
    public void Snapshot_transitions_advance_with_the_frames_in_unscaled_time()
    {
        _driver.Loop.TimeScale = 0f; // a paused game still blends its mixer
        Assert.True(_audio.TransitionTo("OnVoice", 1f));
        // A refused transition returns false and leaves the running blend alone, as the levels
        // below show.
        Assert.False(_audio.TransitionTo("Missing", 1f));
        // 32 steps of 1/64 s are half of the one-second blend, so Music is at -6 dB although
        // scaled time stands still.
        _driver.Step(32, 1f / 64f);
        Assert.True(_audio.Mixer.GetFloat("MusicVolume", out var music));
        Assert.Equal(-6f, music, 1);
        // 72 steps make 1.125 s, past the end, so the level rests at -12 dB.
        _driver.Step(40, 1f / 64f);
        Assert.True(_audio.Mixer.GetFloat("MusicVolume", out music));
        Assert.Equal(-12f, music, 3);
    }
}

public sealed class AudioMixerFileTests
{
    [Fact]
    public void The_default_mixer_round_trips_through_its_data_file()
    {
        var json = AudioMixerFile.Write(AudioMixer.DefaultDefinition());
        var mixer = new AudioMixer(AudioMixerFile.Parse(json));
        Assert.Equal(["Master", "Normal", "Music", "Emote", "Sfx", "UI", "Ambient", "Voice"], mixer.Groups.Select(g => g.Name));
        // The first group is the root, which has no parent in the file; the other seven hang
        // directly below it.
        Assert.All(mixer.Groups.Skip(1), g => Assert.Same(mixer.Master, g.Parent));
        Assert.Equal(7, mixer.ExposedParameters.Count());
        foreach (var name in new[] { "Normal", "OnVoice", "OnAmbient", "Voice", "Main" }) Assert.NotNull(mixer.FindSnapshot(name));
        Assert.Equal("Normal", mixer.ActiveSnapshot?.Name);
        // A level that differs from 0 dB shows that snapshot values survive the round trip, not
        // just names.
        Assert.Equal(-12f, mixer.FindSnapshot("OnVoice")!.LevelOf(mixer.FindGroup("Music")!));
    }

    /// <summary>
    /// The cases cover an empty group list, dangling references to a parent, a group and a start
    /// snapshot, and a level of the wrong type. The last is reported as a file that is no mixer
    /// file.
    /// </summary>
    [Theory]
    [InlineData("""{"groups": []}""", "at least a root group")]
    [InlineData("""{"groups": [{"name": "Master"}, {"name": "Sfx", "parent": "Nope"}]}""", "unknown parent 'Nope'")]
    [InlineData("""{"groups": [{"name": "Master"}], "exposedParameters": [{"name": "X", "group": "Sfx"}]}""", "unknown group 'Sfx'")]
    [InlineData("""{"groups": [{"name": "Master"}], "startSnapshot": "Normal"}""", "start snapshot 'Normal'")]
    [InlineData("""{"groups": [{"name": "Master"}], "snapshots": [{"name": "A", "levels": {"Master": "loud"}}]}""", "not a mixer file")]
    public void A_bad_file_fails_naming_the_file_and_the_fault(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => AudioMixerFile.Parse(json, "audio/Main.mixer.json"));
        // The path passed to Parse is used to label the error, so a bad file can be found from the
        // message alone.
        Assert.StartsWith("audio/Main.mixer.json: ", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
