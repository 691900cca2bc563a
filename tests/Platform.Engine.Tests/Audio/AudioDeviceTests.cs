/*
 * Runs microphone capture, playback and WAV decoding against SDL's disk and dummy drivers, so no
 * sound hardware is needed. A device test sets its hints first, then opens the device, waits until
 * enough audio has passed, and compares samples with values computed here. Hints and the audio
 * subsystem are shared by the whole process, so the class joins the SDL collection, resets its
 * hints afterwards, and checks that closing a device also stops the subsystem. The WAV test builds
 * its file in memory and opens no device.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Platform.Engine.Audio;
using Platform.Engine.Sdl;
using Platform.Engine.Tests.Rendering;

namespace Platform.Engine.Tests.Audio;

/// <summary>SDL audio with the disk driver: a prepared file is the microphone, and playback lands in a file.</summary>
[Collection(SdlCollection.Name)]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sdl-audio-").FullName;

    /// <summary>
    /// Hints outlive the test instance, so a leftover "disk" driver or input path would reach later
    /// tests in the same process. The directory goes last, with whatever raw files the test left in
    /// it.
    /// </summary>
    public void Dispose()
    {
        foreach (var h in new[] { SdlHints.AudioDriver, SdlHints.AudioDiskInputFile, SdlHints.AudioDiskOutputFile, SdlHints.AudioDeviceSampleFrames, SdlHints.AudioDiskTimescale })
            SdlRuntime.ResetHint(h);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Sample i is amplitude * sin(2π * freq * i / rate), so the tone starts at zero and the
    /// expected value at any index is known.
    /// </summary>
    private static float[] Sine(int count, float freq, float amplitude, int rate) =>
        Enumerable.Range(0, count).Select(i => amplitude * MathF.Sin(2 * MathF.PI * freq * i / rate)).ToArray();

    private static void WaitFor(Func<bool> condition, string what)
    {
        // The disk driver paces itself in real time; poll for arrival with a generous deadline.
        var sw = Stopwatch.StartNew();
        // The deadline is checked only while the condition is still false, so a condition that
        // already holds passes at once. After 20 seconds the assertion fails with the given text
        // instead of hanging the run.
        while (!condition())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), "Timed out waiting for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Disk_driver_feeds_a_known_file_into_the_microphone_in_blocks()
    {
        // The driver is chosen when the audio subsystem starts, so it must not be running yet and
        // the hints below must be set before the microphone starts.
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio));
        var sine = Sine(48000, 440, 0.5f, 48000);
        string input = Path.Combine(_dir, "mic.raw");
        // The file has no header: four little-endian bytes per mono float sample, matching the
        // format the microphone asks for.
        var raw = new byte[sine.Length * 4];
        for (int i = 0; i < sine.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), sine[i]);
        File.WriteAllBytes(input, raw);
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskInputFile, input);
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, Path.Combine(_dir, "unused-out.raw"));
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, "4");

        using var mic = new Microphone(48000, 960);
        Assert.True(mic.Start());
        Assert.Equal("disk", SdlRuntime.CurrentAudioDriver);
        // Ten blocks of 960 are 9600 samples, exactly the number compared with the sine below.
        WaitFor(() => mic.AvailableBlocks >= 10, "ten microphone blocks");

        var captured = new List<float>();
        // Blocks are handed over inside this call, on spans valid for the callback, so the samples
        // are copied out. The return value counts the blocks delivered.
        int blocks = mic.DeliverBlocks(b =>
        {
            Assert.Equal(960, b.Length);
            captured.AddRange(b.ToArray());
        });
        mic.Stop();
        Assert.False(mic.IsRecording);
        Assert.True(blocks >= 10);

        // Same format both sides: the samples arrive unchanged, in order, from the file's start.
        for (int i = 0; i < 9600; i++) Assert.Equal(sine[i], captured[i], 5);
        // 9600 samples at 48000 Hz last 0.2 s, or 88 full cycles of 440 Hz, so the peak has to
        // reach the amplitude of 0.5.
        float peak = captured.Take(9600).Max(MathF.Abs);
        Assert.Equal(0.5f, peak, 2);
        // The microphone is disposed only when the method ends, so Stop alone must have released
        // the subsystem.
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio));
    }

    [Fact]
    public void A_sixteen_bit_device_reads_a_16_bit_file_and_still_delivers_float_blocks()
    {
        var sine = Sine(48000, 440, 0.5f, 48000);
        string input = Path.Combine(_dir, "mic16.raw");
        var raw = new byte[sine.Length * 2];
        // Scaling by 32767 maps full level to the largest short; the 0.5 amplitude peaks near
        // 16384.
        for (int i = 0; i < sine.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(raw.AsSpan(i * 2), (short)MathF.Round(sine[i] * 32767));
        File.WriteAllBytes(input, raw);
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskInputFile, input);
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, Path.Combine(_dir, "unused-out.raw"));
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, "4");

        using var mic = new Microphone(48000, 960) { SixteenBitDevice = true };
        // Passes the first listed recording device explicitly, or null when the list is empty.
        Assert.True(mic.Start(Microphone.GetDevices().FirstOrDefault()));
        WaitFor(() => mic.AvailableBlocks >= 10, "ten microphone blocks");
        var captured = new List<float>();
        mic.DeliverBlocks(b => captured.AddRange(b.ToArray()));
        mic.Stop();
        Assert.False(mic.DeviceLost);
        // Rounding to 16 bits moves a sample by far less than 0.001, while a misread format or a
        // shifted start would exceed it.
        for (int i = 0; i < 9600; i++) Assert.Equal(sine[i], captured[i], 0.001f);
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio));
    }

    [Fact]
    public void Disk_driver_records_a_played_tone_at_the_spatial_gain()
    {
        string output = Path.Combine(_dir, "out.raw");
        SdlRuntime.SetHint(SdlHints.AudioDriver, "disk");
        SdlRuntime.SetHint(SdlHints.AudioDiskOutputFile, output);
        SdlRuntime.SetHint(SdlHints.AudioDiskTimescale, "4");

        var mixer = AudioMixer.CreateDefault();
        using (var audio = AudioOutput.Open(mixer))
        {
            Assert.True(audio.IsOpen);
            // The clip is made at the device's own rate, so no resampling alters the peak. One
            // second holds 440 whole cycles, so the loop joins without a jump.
            var tone = AudioClip.FromPcm("tone", Sine(audio.SampleRate, 440, 0.8f, audio.SampleRate), 1, audio.SampleRate);
            using var s = audio.SoftwareMixer.CreateSource();
            s.Clip = tone;
            s.Loop = true;
            s.SpatialBlend = 1f;
            s.MinDistance = 3;
            s.MaxDistance = 30;
            // The source is 15 units out, between the minimum of 3 and the maximum of 30. The
            // linear gain is 1 - (15 - 3) / (30 - 3) = 1 - 12/27, about 0.556.
            s.Position3D = new Vector3(15, 0, 0);
            s.OutputAudioMixerGroup = mixer.FindGroup("Sfx");
            s.Play();
            WaitFor(() => audio.AudioTime > 0.3, "0.3 s of mixed audio");
            // The channel count is on both sides, so this holds when the device and the mixer
            // agree on the rate.
            Assert.Equal(audio.Channels * audio.SampleRate, audio.Channels * audio.SoftwareMixer.SampleRate);
            s.Stop();
            int channels = audio.Channels;

            var bytes = File.ReadAllBytes(output);
            int n = bytes.Length / 4;
            float peak = 0;
            // Samples are interleaved floats; stepping by the channel count reads the first
            // channel of each frame.
            for (int i = 0; i < n; i += channels) peak = Math.Max(peak, MathF.Abs(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * 4))));
            // 0.8 * 0.556 is about 0.444, as the Sfx group adds no gain of its own at its default
            // level.
            Assert.Equal(0.8f * (1f - 12f / 27f), peak, 2);
        }
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio));
    }

    /// <summary>
    /// Playback and capture are open together here, and the dummy driver delivers blocks of pure
    /// zeros.
    /// </summary>
    [Fact]
    public void Dummy_driver_captures_silence_and_playback_opens()
    {
        SdlRuntime.SetHint(SdlHints.AudioDriver, "dummy");
        using var audio = AudioOutput.Open(AudioMixer.CreateDefault());
        Assert.True(audio.IsOpen);
        using var mic = new Microphone(16000, 160);
        Assert.True(mic.Start());
        WaitFor(() => mic.AvailableBlocks >= 2, "dummy blocks");
        var block = new float[160];
        Assert.True(mic.TryReadBlock(block));
        Assert.All(block, v => Assert.Equal(0f, v));
        Assert.NotEmpty(Microphone.GetDevices());
    }

    [Fact]
    public void Wav_files_decode_through_sdl_without_any_subsystem()
    {
        // 16-bit stereo PCM, 3 frames
        short[] pcm = [0, 16384, -32768, 32767, 8192, -8192];
        // A plain PCM header takes 44 bytes and the samples 12, so the file is 56 bytes long and
        // the RIFF size field, which leaves out its first 8 bytes, holds 48.
        var wav = new byte[44 + pcm.Length * 2];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w); BinaryPrimitives.WriteInt32LittleEndian(w[4..], wav.Length - 8); "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]); BinaryPrimitives.WriteInt32LittleEndian(w[16..], 16); BinaryPrimitives.WriteInt16LittleEndian(w[20..], 1);
        // Two channels of 16 bits make a 4-byte frame, hence 22050 * 4 bytes per second below.
        BinaryPrimitives.WriteInt16LittleEndian(w[22..], 2); BinaryPrimitives.WriteInt32LittleEndian(w[24..], 22050);
        BinaryPrimitives.WriteInt32LittleEndian(w[28..], 22050 * 4); BinaryPrimitives.WriteInt16LittleEndian(w[32..], 4); BinaryPrimitives.WriteInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]); BinaryPrimitives.WriteInt32LittleEndian(w[40..], pcm.Length * 2);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], pcm[i]);

        var clip = AudioClip.FromWav(wav, "beep");
        // Samples counts frames per channel: six shorts in two channels give 3.
        Assert.Equal(("beep", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        var data = new float[6];
        Assert.True(clip.GetData(data, 0));
        // Decoding divides by 32768, so -32768 becomes exactly -1 while 32767 stays just under 1.
        Assert.Equal([0f, 0.5f, -1f, 32767 / 32768f, 0.25f, -0.25f], data);
        // Twenty bytes end right after the size of the format chunk, before any format field, and
        // must be refused.
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav(wav.AsSpan(0, 20)));
    }
}
