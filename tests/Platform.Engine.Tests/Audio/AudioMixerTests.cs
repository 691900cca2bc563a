/*
 * Checks the mixer's decibel arithmetic without any device: named parameters, group gains,
 * snapshots and overrides. A parameter reads the level of the current snapshot or blend until
 * SetFloat overrides it, and ClearFloat gives it back. A group's effective gain is its own linear
 * gain times that of its parents. Blends move only when Update is called with elapsed seconds.
 */
using Platform.Engine.Audio;

namespace Platform.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    // What the sound settings do with a slider value: 20·log10(max(v, 0.0001)) + the snapshot's level, floored at -80.
    private static float SliderDb(float v, float baseDb) =>
        Math.Max(20f * MathF.Log10(Math.Max(Math.Clamp(v, 0f, 1f), 0.0001f)) + baseDb, AudioMixer.MutedDb);

    /// <summary>
    /// Half volume gives 20 * log10(0.5) = -6.0206 dB and a gain of 0.5. Zero is raised to 0.0001
    /// first, since its logarithm is minus infinity, and lands on -80 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, -6.0206f, 0.5f)]
    [InlineData(0f, -80f, 0f)]
    public void Volume_slider_maps_to_decibels_and_linear_gain(float slider, float expectedDb, float expectedGain)
    {
        var mixer = AudioMixer.CreateDefault();
        // Clearing succeeds even though nothing was overridden, and the read that follows returns
        // the snapshot's own level.
        Assert.True(mixer.ClearFloat("SfxVolume"));
        Assert.True(mixer.GetFloat("SfxVolume", out float baseDb));
        Assert.Equal(0f, baseDb);

        Assert.True(mixer.SetFloat("SfxVolume", SliderDb(slider, baseDb)));
        Assert.True(mixer.GetFloat("SfxVolume", out float db));
        Assert.Equal(expectedDb, db, 3);
        Assert.Equal(expectedGain, mixer.FindGroup("Sfx")!.EffectiveGain, 3);
    }

    [Fact]
    public void Group_gains_multiply_down_the_tree()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("MasterVolume", -6.0206f);
        mixer.SetFloat("MusicVolume", -6.0206f);
        // Two steps of -6.0206 dB multiply to 0.5 * 0.5, while Sfx gets only the master's half.
        Assert.Equal(0.25f, mixer.FindGroup("Music")!.EffectiveGain, 3);
        Assert.Equal(0.5f, mixer.FindGroup("Sfx")!.EffectiveGain, 3);
        mixer.SetFloat("MasterVolume", -80f);
        // The comparison is exact: -80 dB counts as silence, not as the 0.0001 the formula would
        // give.
        Assert.Equal(0f, mixer.FindGroup("Voice")!.EffectiveGain);
    }

    [Fact]
    public void Snapshot_blend_is_linear_in_decibels_and_a_cleared_parameter_reads_the_blend()
    {
        var mixer = AudioMixer.CreateDefault();
        var onVoice = mixer.FindSnapshot("OnVoice")!;
        float target = onVoice.LevelOf(mixer.FindGroup("Music")!);
        Assert.Equal(-12f, target);

        onVoice.TransitionTo(0.5f);
        // The target becomes the active snapshot as soon as the transition starts, not when the
        // blend ends.
        Assert.Same(onVoice, mixer.ActiveSnapshot);
        mixer.Update(0.25f);
        Assert.True(mixer.IsBlending);
        Assert.True(mixer.GetFloat("MusicVolume", out float mid));
        // Halfway through 0.5 s the level is halfway from 0 to -12 dB. Mixing linear gains instead
        // would give about -4.1 dB.
        Assert.Equal(-6f, mid, 4);
        Assert.Equal(AudioMixer.DbToGain(-6f), mixer.FindGroup("Music")!.EffectiveGain, 5);

        // The total of 0.55 s overshoots the blend, which must stop at the target and not run past
        // -12 dB.
        mixer.Update(0.3f);
        Assert.False(mixer.IsBlending);
        mixer.GetFloat("MusicVolume", out float end);
        Assert.Equal(-12f, end);
    }

    [Fact]
    public void An_override_holds_through_a_blend_until_cleared()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("MusicVolume", -3f);
        // A zero duration applies the snapshot at once, without an Update, yet the override still
        // hides it.
        mixer.FindSnapshot("OnVoice")!.TransitionTo(0f);
        mixer.GetFloat("MusicVolume", out float held);
        Assert.Equal(-3f, held);
        mixer.ClearFloat("MusicVolume");
        mixer.GetFloat("MusicVolume", out float cleared);
        Assert.Equal(-12f, cleared);
    }

    [Fact]
    public void Unknown_names_are_refused()
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.ClearFloat("Nope"));
        Assert.Null(mixer.FindSnapshot("Muted"));
        Assert.NotNull(mixer.FindSnapshot("Voice"));
        Assert.NotNull(mixer.FindSnapshot("Main"));
        // Order matters here as well as the names, since the sequences are compared element by
        // element.
        Assert.Equal(["Normal", "Music", "Emote", "Sfx", "UI", "Ambient", "Voice"], mixer.Master.Children.Select(c => c.Name));
        // A group whose parent is not in the definition is refused while the mixer is being built.
        Assert.Throws<ArgumentException>(() => new AudioMixer(new AudioMixerDefinition
        {
            Groups = [new("Master", null), new("Sfx", "Missing")],
        }));
    }
}
