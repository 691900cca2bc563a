/*
 * Plays a steady tone through the mixer into SDL's disk driver and checks how volume, mute and mix
 * changes alter the recorded level. The test works in two phases: it first steps frames and notes
 * a named time window for each setting, then, with the world disposed, reads the raw file and
 * takes the peak of each window. Windows are kept in the output's audio time, which ties a setting
 * to a position in the file. Levels are compared with the "full" window, so that one has to be
 * measured too.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Game.Tests.Telemetry;
using Game.Tests.UI.Hud;
using Game.UI.Audio;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using Platform.Engine.Sdl;
using TestKit;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;
using Group = Game.UI.Audio.AudioMixerGroup;

namespace Game.Tests.UI.Audio;

/// <summary>Volumes and mixes heard on a real SDL output: the disk driver records what was played.</summary>
[Collection("game-ui-sdl")]
public sealed class SoundOutputTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("sound-output-").FullName;

    public void Dispose()
    {
        // SDL hints belong to the whole process, so without this reset a later test could open the
        // disk driver as well.
        foreach (var h in new[] { SdlHints.AudioDriver, SdlHints.AudioDiskOutputFile, SdlHints.AudioDiskTimescale }) SdlRuntime.ResetHint(h);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Music_volume_mute_and_the_voice_mix_change_the_recorded_level_of_a_steady_tone()
    {
        string output = Path.Combine(_dir, "out.raw");
        // The driver is chosen when the output opens, so the hints have to be set before
        // AudioOutput.Open.
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, output);
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, "4");

        var windows = new List<(string Name, double From, double To)>();
        int rate, channels;
        using (var driver = new ManualFrameDriver())
        using (var world = new EngineWorld(driver.Loop))
        {
            var audio = AudioSystem.Install(world, AudioOutput.Open(AudioMixer.CreateDefault()));
            Assert.True(audio.Output.IsOpen);
            rate = audio.Output.SampleRate;
            channels = audio.Output.Channels;
            var sw = Stopwatch.StartNew();
            // Frames run while the device mixes; the level is read from audio mixed after the change settled.
            void Run(double audioSeconds, bool frames = true)
            {
                var until = audio.Output.AudioTime + audioSeconds;
                while (audio.Output.AudioTime < until)
                {
                    // The limit is in wall-clock time, so a device that stops mixing fails the
                    // test instead of hanging it.
                    Assert.True(sw.Elapsed < TimeSpan.FromSeconds(60), "timed out waiting for mixed audio");
                    // Without frames the audio is still updated, but by zero seconds and without
                    // moving the game clock, so a running blend stands still while it is measured.
                    if (frames) driver.Step();
                    else audio.Update(0f);
                    Thread.Sleep(2);
                }
            }
            void Measure(string name, bool frames = true)
            {
                // The first 0.15 s are left out of the window. The next 0.2 s hold about 88
                // periods of the 441 Hz tone, enough for a sample near the crest.
                Run(0.15, frames);
                var from = audio.Output.AudioTime;
                Run(0.2, frames);
                windows.Add((name, from, audio.Output.AudioTime));
            }

            var repo = new SoundRepository(audio.Mixer, new MemoryDataStore(), world, new FakeLogger().Core);
            // With an empty store the volumes start at 0.5, so both are raised to make "full" the
            // level without attenuation.
            repo.SetVolume(Group.Master, 1f);
            repo.SetVolume(Group.Music, 1f);
            // One second holds exactly 441 periods, so the loop joins without a jump. The
            // amplitude of 0.5 is the peak expected for "full".
            var tone = Enumerable.Range(0, rate).Select(i => 0.5f * MathF.Sin(2 * MathF.PI * 441 * i / rate)).ToArray();
            var go = world.CreateObject("music");
            // The object stays inactive until the source has its clip, loop flag and group,
            // because activation is what starts the playback.
            go.SetActive(false);
            var s = go.AddComponent<AudioSource>();
            s.Clip = AudioClip.FromPcm("tone", tone, 1, rate);
            s.Loop = true;
            s.OutputGroup = "Music";
            go.SetActive(true);

            Measure("full");
            repo.SetVolume(Group.Music, 0.5f);
            Measure("half");
            repo.SetVolume(Group.Music, 0f);
            Measure("zero");
            repo.SetVolume(Group.Music, 1f);
            repo.Mute();
            Measure("muted");
            repo.Unmute();
            driver.StepFor(0.6);
            Measure("unmuted");
            repo.TransitionTo(AudioMixerState.OnVoice);
            // This stops inside the blend; the 0.3 s stepped after the measurement carry it past
            // its end.
            driver.StepFor(0.25);
            Measure("mid-blend", frames: false);
            driver.StepFor(0.3);
            Measure("voice");
        }

        var bytes = File.ReadAllBytes(output);
        float Peak((string, double From, double To) w)
        {
            float peak = 0;
            // Seconds are cut to whole sample frames before the multiplication by channels and 4
            // bytes, so an offset cannot fall inside a frame. The end is capped at the file's
            // length.
            long a = (long)(w.From * rate) * channels * 4, b = Math.Min((long)(w.To * rate) * channels * 4, bytes.Length);
            // The stride of one whole frame reads the first channel alone.
            for (long i = a; i + 4 <= b; i += 4 * channels) peak = Math.Max(peak, MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan((int)i))));
            return peak;
        }
        var peaks = windows.ToDictionary(w => w.Name, Peak);
        // Half the peak gives 20 * log10(0.5), about -6.02 dB. A silent window would give minus
        // infinity, which is why "zero" and "muted" are checked as raw peaks.
        float Db(string name) => 20f * MathF.Log10(peaks[name] / peaks["full"]);

        Assert.Equal(0.5f, peaks["full"], 2);
        Assert.Equal(-6.02f, Db("half"), 0);
        Assert.Equal(0f, peaks["zero"]);
        Assert.Equal(0f, peaks["muted"]);
        Assert.Equal(0f, Db("unmuted"), 0);
        Assert.InRange(Db("mid-blend"), -9f, -3f);
        Assert.Equal(-12f, Db("voice"), 0);
    }
}
