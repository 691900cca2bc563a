/*
 * Plays a tone through scene components on SDL's disk driver and measures its level in the
 * recorded file. The world and the audio system run inside a block, so the device is closed before
 * the file is read. Frames are stepped by hand until enough audio has been mixed, and the recorded
 * peak must match the linear distance gain.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Platform.Core.Frame;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Scene;
using Platform.Engine.Sdl;
using Platform.Engine.Tests.Rendering;
using AudioSource = Platform.Engine.AudioComponents.AudioSource;

namespace Platform.Engine.Tests.AudioComponents;

/// <summary>Components on a real SDL output: the disk driver records what the mixer played.</summary>
[Collection(SdlCollection.Name)]
public sealed class AudioComponentDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("audio-components-").FullName;

    /// <summary>
    /// The hints are process-wide and would otherwise carry over into later SDL tests.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in new[] { SdlHints.AudioDriver, SdlHints.AudioDiskOutputFile, SdlHints.AudioDiskTimescale }) SdlRuntime.ResetHint(h);
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_tone_from_a_source_fifteen_units_from_the_listener_lands_in_the_output_file_attenuated()
    {
        string output = Path.Combine(_dir, "out.raw");
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, output);
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, "4");

        // Declared outside the block because the file is decoded after the world is gone.
        int channels;
        using (var driver = new ManualFrameDriver())
        using (var world = new EngineWorld(driver.Loop))
        {
            var audio = AudioSystem.Install(world, AudioOutput.Open(AudioMixer.CreateDefault()));
            Assert.True(audio.Output.IsOpen);
            // The tone is generated at the device's rate, so it is not resampled and its peak
            // stays 0.8.
            int rate = audio.Output.SampleRate;
            channels = audio.Output.Channels;
            var sine = Enumerable.Range(0, rate).Select(i => 0.8f * MathF.Sin(2 * MathF.PI * 440 * i / rate)).ToArray();

            var ears = world.CreateObject("ears");
            ears.Transform.Position = new Vector3(-5, 2, 0);
            ears.AddComponent<AudioListener>();
            var speaker = world.CreateObject("speaker");
            speaker.Transform.Position = new Vector3(10, 2, 0);
            // The object is inactive while the component is set up, so play on awake cannot fire
            // before the clip, distances and group are in place.
            speaker.SetActive(false);
            var s = speaker.AddComponent<AudioSource>();
            s.Clip = AudioClip.FromPcm("tone", sine, 1, rate);
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 3;
            s.MaxDistance = 30;
            s.OutputGroup = "Sfx";
            // The peak is taken over the whole recording, so even a brief start with the listener
            // elsewhere could leave a louder sample in the file.
            driver.Step(); // the listener is placed before the source starts
            speaker.SetActive(true); // plays on awake

            var sw = Stopwatch.StartNew();
            // Frames keep running while the device plays; the time limit turns a stalled device
            // into a failure instead of a hang.
            while (audio.Output.AudioTime < 0.3)
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for mixed audio");
                driver.Step();
                Thread.Sleep(5); // the disk driver paces itself in real time
            }
        }
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio)); // the world's audio released the device

        var bytes = File.ReadAllBytes(output);
        float peak = 0;
        // A step is one frame of four-byte floats, so only the first channel is read. The bound
        // also skips an incomplete sample at the end.
        for (int i = 0; i + 4 <= bytes.Length; i += 4 * channels) peak = Math.Max(peak, MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i))));
        // Listener at x = -5 and speaker at x = 10 are 15 apart, so the peak is 0.8 * (1 - 12/27),
        // about 0.444.
        Assert.Equal(0.8f * (1f - 12f / 27f), peak, 2);
    }
}
