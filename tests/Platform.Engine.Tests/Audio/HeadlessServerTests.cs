/*
 * Exercises the engine parts that a server uses, namely events, mixing, clips and images, and
 * checks that none of them starts SDL video or audio. The class joins the SDL collection because
 * it reads process-wide subsystem state that device tests change.
 */
using Platform.Engine.Audio;
using Platform.Engine.Input;
using Platform.Engine.Rendering;
using Platform.Engine.Sdl;
using Platform.Engine.Tests.Rendering;

namespace Platform.Engine.Tests.Audio;

[Collection(SdlCollection.Name)]
public sealed class HeadlessServerTests
{
    [Fact]
    public void A_server_style_run_starts_neither_video_nor_audio()
    {
        // Earlier tests may already have started a subsystem, so the counts are compared with
        // these values and not with zero.
        int video = SdlRuntime.VideoStartCount, audio = SdlRuntime.AudioStartCount;

        // What the city server touches: events, mixer math, clips, images; no window and no device.
        using (var pump = new SdlEventPump(new InputState()))
        {
            pump.InjectKey(Key.Space, true);
            pump.Poll();
            Assert.True(pump.Input.GetKeyDown(Key.Space));
        }
        var mixer = AudioMixer.CreateDefault();
        var sm = new SoftwareMixer(mixer, 48000, 2);
        // Twenty floats are ten stereo frames, just enough to play the ten-sample clip through.
        using (var s = sm.CreateSource()) { s.Clip = AudioClip.Create("c", 10, 1, 48000); s.Play(); sm.Mix(new float[20]); }
        var png = new PixelImage(2, 2).EncodePng();
        Assert.Equal(2, PixelImage.Decode(png).Width);

        Assert.Equal(video, SdlRuntime.VideoStartCount);
        Assert.Equal(audio, SdlRuntime.AudioStartCount);
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Video));
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Audio));
    }
}
