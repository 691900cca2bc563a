/*
 * Builds whole EngineHost instances on a fake clock and checks what each set of options composes,
 * with no real time passing. Frames drives a host by moving the shared clock and running frames of
 * the same length, so physics, tweens, rendering and event polling happen only when a test asks
 * for them. The tests cover a server without window or renderer, a hidden software-rendered client
 * beside a server, and a host whose mixer comes from a file. Files go into a temporary folder that
 * belongs to one test and is removed after it.
 */
using System.Numerics;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Animation;
using Platform.Engine.Audio;
using Platform.Engine.AudioComponents;
using Platform.Engine.Hosting;
using Platform.Engine.Input;
using Platform.Engine.Physics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.Sdl;
using Platform.Engine.Tests.Rendering;
using Platform.Engine.Tweens;
using Platform.Engine.World;

namespace Platform.Engine.Tests.Hosting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// the SDL start counters and subsystem state read below are shared by the whole process.
/// </summary>
[Collection(SdlCollection.Name)]
public sealed class EngineHostTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("engine-host-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already disposed
    /// the hosts. The delete is recursive because a test may leave subfolders such as "shots".
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Advances the clock by dt before each frame and passes the same dt to the host, so code that
    /// reads the TimeProvider and code that uses the frame's delta agree. Fifty frames at the
    /// default step make one second.
    /// </summary>
    private static void Frames(EngineHost host, FakeTimeProvider time, int n, float dt = 0.02f)
    {
        for (int i = 0; i < n; i++)
        {
            time.Advance(TimeSpan.FromSeconds(dt));
            host.RunFrame(dt);
        }
    }

    [Fact]
    public void A_server_host_composes_world_physics_animation_and_silent_audio_without_ever_starting_video()
    {
        // The counters run for the life of the process and earlier tests may have raised them, so
        // the test compares with these starting values instead of zero.
        int video = SdlRuntime.VideoStartCount, audio = SdlRuntime.AudioStartCount;
        var time = new FakeTimeProvider();
        using (var server = new EngineHost(new EngineHostOptions { Name = "server", IsServer = true, IsMainInstance = false, TimeProvider = time }))
        {
            Assert.True(server.IsServer && server.Core.Device.IsServer);
            Assert.Null(server.Window);
            Assert.Null(server.Renderer);
            Assert.Null(server.Events);
            Assert.False(server.Audio.Output.IsOpen);
            // With no renderer there is nothing to capture, so the request is refused by its
            // return value and not by an exception.
            Assert.False(server.RequestScreenshot(Path.Combine(_dir, "none.png")));
            Assert.Same(server.World, server.Container.Resolve<EngineWorld>());
            Assert.Same(server.Physics, server.Container.Resolve<Physics2DSystem>());
            Assert.Same(server.Animators, server.Container.Resolve<AnimatorSystem>());
            Assert.Same(server.Audio.Mixer, server.Container.Resolve<AudioMixer>());

            // Objects, physics and tweens run; render-only components cost nothing.
            var ball = server.World.CreateObject("ball");
            var body = ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
            ball.AddComponent<SpriteRenderer>();
            // One unit a second for 50 frames of 0.02 s brings X to about 1. Only X is asserted,
            // to one decimal place.
            body.Velocity = new Vector2(1, 0);
            var marker = server.World.CreateObject("marker").Transform;
            // The tween lasts 0.5 s and the run lasts 1 s, so the marker must have stopped at its
            // end value by the time it is checked.
            marker.DOMove(new Vector3(0, 2, 0), 0.5f);
            Assert.Same(server.Container.Resolve<TweenManager>(), TransformTweens.ManagerOf(server.World));
            Frames(server, time, 50);
            Assert.Equal(1f, ball.Transform.Position.X, 1);
            Assert.Equal(2f, marker.Position.Y, 3);
        }
        // Checked after the using block, so the host's disposal is covered as well as its start
        // and its frames.
        Assert.Equal(video, SdlRuntime.VideoStartCount);
        Assert.Equal(audio, SdlRuntime.AudioStartCount);
        Assert.False(SdlRuntime.IsRunning(SdlSubsystem.Video));
    }

    [Fact]
    public void A_headless_client_and_a_server_run_in_one_process_and_the_client_writes_its_screenshot()
    {
        // Both hosts read this one clock, so running frames on either moves time for both.
        var time = new FakeTimeProvider();
        using var server = new EngineHost(new EngineHostOptions { Name = "server", IsServer = true, IsMainInstance = false, TimeProvider = time });
        using var client = new EngineHost(new EngineHostOptions
        {
            Name = "client", IsMainInstance = false, TimeProvider = time, Headless = HeadlessVideo.Software,
            Window = new WindowOptions { Width = 80, Height = 60, Hidden = true, HighPixelDensity = false },
            VSync = false, OpenAudioDevice = false,
        });
        Assert.NotNull(client.Window);
        Assert.Same(client.Renderer, client.Container.Resolve<Renderer>());
        Assert.NotSame(server.World, client.World);

        var cam = client.World.CreateObject("cam");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        // The view is 2 × 3 = 6 units high on 60 pixels, which gives the 10. World (0, 0)
        // therefore falls on pixel (40, 30).
        camera.OrthographicSize = 3; // 10 pixels a unit
        camera.BackgroundColor = new Platform.Engine.Mathematics.Color(0, 0, 1, 1);
        // 20 × 20 pixels at 10 pixels a unit make a sprite of 2 × 2 units. Centred on x = -2, it
        // covers pixel columns 10 to 30.
        var red = client.Renderer!.CreateTexture(20, 20, Enumerable.Repeat(new Rgba32(255, 0, 0, 255), 400).ToArray(), "red");
        var square = client.World.CreateObject("square");
        square.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(red, new Vector2(0.5f, 0.5f), 10f);
        square.Transform.Position = new Vector3(-2, 0, 0);

        // The client's point queries are front-most first: the square is found through its collider.
        square.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        var path = Path.Combine(_dir, "shots", "client.png");
        // The request only asks; the picture is written while the following frames run. Nothing
        // here creates the "shots" folder, so the host has to.
        Assert.True(client.RequestScreenshot(path));
        Frames(client, time, 2);
        Frames(server, time, 2);

        var shot = PixelImage.Load(path);
        Assert.Equal((80, 60), (shot.Width, shot.Height));
        Assert.Equal(new Rgba32(255, 0, 0, 255), shot.GetPixel(20, 30)); // world (-2, 0)
        // Pixel 60 is world x = 2, well outside the square, so the camera's background shows.
        Assert.Equal(new Rgba32(0, 0, 255, 255), shot.GetPixel(60, 30));
        Assert.Same(square.GetComponent<BoxCollider2D>(), client.Physics.OverlapPoint(new Vector2(-2, 0)));

        // Quitting through the window's event reaches the client's lifecycle only.
        client.Events!.InjectQuit();
        // The injected event waits in the queue until the client polls it in this frame.
        Frames(client, time, 1);
        Assert.True(client.Core.Lifecycle.IsQuitRequested);
        Assert.False(server.Core.Lifecycle.IsQuitRequested);
    }

    [Fact]
    public void A_mixer_file_option_builds_the_host_s_mixer()
    {
        var file = Path.Combine(_dir, "Main.mixer.json");
        var def = AudioMixer.DefaultDefinition();
        // Set explicitly so that the assertion below reads back a value that travelled through the
        // written file.
        def.StartSnapshot = "OnVoice";
        File.WriteAllText(file, AudioMixerFile.Write(def));
        using var host = new EngineHost(new EngineHostOptions { IsServer = true, IsMainInstance = false, MixerFile = file, TimeProvider = new FakeTimeProvider() });
        // No frame has run yet, so the start snapshot and its volume must already apply once the
        // constructor returns.
        Assert.Equal("OnVoice", host.Audio.Mixer.ActiveSnapshot?.Name);
        Assert.True(host.Audio.Mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-12f, db);
    }
}
