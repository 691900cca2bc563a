/*
 * Drives the voice tab, the microphone dialogs, the call screen and an in-world speaking marker
 * without a visible window, and saves a PNG of each stage for a person to look at. The three UI
 * tests attach a HeadlessScreen to their fixture's UI first, then alternate between advancing the
 * fixture's clock, so animations and flows can progress, and shooting the picture. The marker test
 * draws world sprites, so it sets up its own window, renderer, camera and render target.
 * Assertions cover texts, missing glyphs, visibility flags and file existence, while the look of
 * the pixels is left to the viewer.
 */
using System.Numerics;
using Game.Core;
using Game.Progression.Rewards;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Game.Voice.Service;
using Platform.Core.Signals;
using Platform.Engine.Mathematics;
using Platform.Engine.Rendering;
using Platform.Engine.Scene;
using Platform.Engine.World;
using Platform.Net.Objects;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Platform.UI.WorldText;

namespace Game.Tests.Voice.Service;

/// <summary>
/// Test screens for the developer to look at: the voice tab connecting, joined and talking; the microphone
/// explanation, the way to the settings, the listen-only notice and the register prompt; a speaking marker.
/// </summary>
[Collection("game-ui-sdl")]
public sealed class VoiceScreenshotTests
{
    /// <summary>
    /// Gives the full path for a picture, in the folder named by VOICE_SCREEN_DIR or in the system
    /// temp folder when that variable is unset. The folder is created first, since saving into a
    /// missing one would fail; creating one that exists does nothing.
    /// </summary>
    private static string PathFor(string name)
    {
        var dir = Environment.GetEnvironmentVariable("VOICE_SCREEN_DIR") ?? Path.GetTempPath();
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [Fact]
    public void The_voice_tab_connecting_joined_and_talking()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var rig = new VoiceTabRig();
        screen.Use(rig.Hud.F.UI);
        // Asking to connect leaves the tab waiting: the joined state comes from the OnJoinedChanel
        // signal, which the test fires by hand further down, so the first picture catches the tab
        // still connecting.
        rig.Module.ConnectVoiceChat("Bench_3");
        rig.Hud.F.Step(2);
        rig.Hud.F.UI.UpdateCanvases();
        var connecting = PathFor("voice-tab-connecting.png");
        screen.Shoot(rig.Hud.F.UI, connecting);

        rig.Hud.Bus.Fire(new GameEvents.Voice.OnJoinedChanel());
        rig.Hud.F.Step();
        var joined = PathFor("voice-tab-joined.png");
        screen.Shoot(rig.Hud.F.UI, joined);

        // The rig's default player is registered and free on the desktop, so the switch turns on
        // with no permission dialog in the way. The following 0.3 seconds let the change show
        // before the shot.
        rig.Tab.muter!.toggle!.Toggle();
        rig.Hud.F.Seconds(0.3);
        var talking = PathFor("voice-tab-talking.png");
        screen.Shoot(rig.Hud.F.UI, talking);

        Assert.True(rig.Tab.muter.toggle.toggle);
        Assert.All(new[] { connecting, joined, talking }, p => Assert.True(File.Exists(p)));
        // Hidden tabs and hidden titles are filtered out, so the glyph check covers the labels
        // that can appear in the pictures.
        var titles = rig.Hud.Toolbar.buttonList.Where(t => t.button.GameObject.ActiveSelf).Select(t => t.button.title!).Where(l => l.GameObject.ActiveSelf);
        Assert.All(titles, l => Assert.Equal(0, l.MissingGlyphs));
    }

    [Fact]
    public void The_microphone_dialogs_the_listen_only_notice_and_the_register_prompt()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        var modals = f.Resolve<Confirmation.Modal.Factory>();
        // A fresh file name for each run keeps a remembered permission answer from an earlier run
        // from changing which dialog appears. The file is deleted at the end of the test.
        var prefsFile = Path.Combine(Path.GetTempPath(), "voice-shots-" + Guid.NewGuid().ToString("N") + ".json");
        // The scripted device refuses for good, which leads through three stages: the explanation,
        // then the listen-only notice, and on the next request the way to the settings.
        var service = new MicrophonePermissionService(new ScriptedAndroid { Next = ScriptedAndroid.Answer.DenyForGood },
            new Platform.Core.Prefs.Preferences(prefsFile));
        var flow = new MicrophonePermissionFlow(service, modals, f.Resolve<SnackWithText.Factory>());
        var background = new Rgba32(120, 160, 110, 255);

        // The flow waits for a button on its dialog, so awaiting it here would hang. The task is
        // kept instead, the clock is moved by hand, and completion is checked after the tap.
        var first = f.Driver.Start(() => flow.EnsureAsync(CancellationToken.None));
        f.Seconds(0.7);
        var rationale = f.Modals.GetComponentsInChildren<Confirmation.Modal>().Single();
        var rationalePath = PathFor("voice-rationale.png");
        screen.Shoot(f.UI, rationalePath, background);
        Assert.Equal(0, rationale.message!.MissingGlyphs);
        Assert.Equal(2, rationale.message.Text.Split('\n').Length);

        // Confirming the explanation moves on to the system request, which the script refuses; the
        // flow then ends and the listen-only notice is on screen.
        f.Tap(rationale.confirmButton!);
        f.Seconds(0.8);
        Assert.True(first.IsCompleted);
        var snack = f.Snacks.GetComponentsInChildren<SnackWithText>().Single();
        var snackPath = PathFor("voice-listen-only.png");
        screen.Shoot(f.UI, snackPath, background);
        Assert.Equal(MicrophonePermissionFlow.ListenOnly, snack.bodyText!.Text);
        Assert.Equal(0, snack.bodyText.MissingGlyphs);

        // The second request goes through the same service after the permanent refusal, so this
        // time the settings dialog comes up instead of the explanation.
        f.Seconds(6);
        _ = f.Driver.Start(() => flow.EnsureAsync(CancellationToken.None));
        f.Seconds(0.8);
        // The dismissed explanation may still be found among the children, so destroyed modals are
        // skipped; counting one would make Single throw.
        var settings = f.Modals.GetComponentsInChildren<Confirmation.Modal>().Single(m => !m.IsDestroyed);
        var settingsPath = PathFor("voice-open-settings.png");
        screen.Shoot(f.UI, settingsPath, background);
        Assert.Equal(MicrophonePermissionFlow.SettingsHeader, settings.headerText!.Text);
        Assert.Equal(0, settings.message!.MissingGlyphs);
        f.Tap(settings.cancelButton!);
        f.Seconds(0.8);

        // The installer runs before the modal factory is resolved from the same container. The
        // default reward passed to ModalData means no reward, hence the later check that the coin,
        // gem and skin blocks are all inactive.
        f.Container.Install(new Rewards.Installer());
        var prompt = f.Resolve<NewModal.Factory>().Create(new Rewards.UI.ModalData(MicrophoneMuter.RegisterTitle, MicrophoneMuter.RegisterBody, default));
        f.Seconds(0.8);
        var promptPath = PathFor("voice-register-prompt.png");
        screen.Shoot(f.UI, promptPath, background);
        Assert.Equal(MicrophoneMuter.RegisterTitle, prompt.titleText!.Text);
        Assert.Equal(0, prompt.bodyText!.MissingGlyphs);
        Assert.False(prompt.coinReward!.ActiveSelf || prompt.gemReward!.ActiveSelf || prompt.skinReward!.ActiveSelf);
        Assert.All(new[] { rationalePath, snackPath, settingsPath, promptPath }, p => Assert.True(File.Exists(p)));
        File.Delete(prefsFile);
    }

    [Fact]
    public void The_call_screen_ringing_out_ringing_in_and_75_seconds_into_a_call()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var rig = new CallScreenRig();
        screen.Use(rig.Hud.F.UI);
        var outgoing = rig.Show(rig.Outgoing());
        rig.Hud.F.UI.UpdateCanvases();
        var outPath = PathFor("call-outgoing.png");
        screen.Shoot(rig.Hud.F.UI, outPath);
        Assert.Equal(0, outgoing.timerText!.MissingGlyphs);
        // The outgoing call must be ended before the incoming one is shown, and the pause gives
        // the first screen time to go.
        rig.Calls.CancelCall(rig.Calls.Active.Value!);
        rig.Hud.F.Seconds(0.6);

        var incoming = rig.Show(rig.Incoming());
        rig.Hud.F.Seconds(0.1);
        var inPath = PathFor("call-incoming.png");
        screen.Shoot(rig.Hud.F.UI, inPath);
        Assert.Equal(0, incoming.panelState!.incomingPanel!.nameText!.MissingGlyphs);

        incoming.AcceptCall();
        // The extra tenth of a second carries the clock past the 75-second mark despite frame
        // rounding. 75 seconds are one minute and 15 seconds, so the timer reads 01:15.
        rig.Hud.F.Seconds(75.1);
        var callPath = PathFor("call-75-seconds.png");
        screen.Shoot(rig.Hud.F.UI, callPath);
        Assert.Equal("01:15", incoming.timerText!.Text);
        Assert.All(new[] { outPath, inPath, callPath }, p => Assert.True(File.Exists(p)));
    }

    [Fact]
    public void A_speaking_marker_over_the_avatar_that_talks()
    {
        const int W = 640, H = 360;
        // The using declarations are disposed in reverse order, so the pipeline and target go
        // before the renderer, the renderer before the window, and the fonts last. Keep that order
        // when adding resources.
        using var fonts = FontRegistry.Load(ScreenshotTests.FontFolder());
        GameWindow.ConfigureHeadless(HeadlessVideo.Software);
        using var window = GameWindow.Create(new WindowOptions { Width = W, Height = H, Hidden = true, HighPixelDensity = false });
        using var renderer = Renderer.Create(window, vsync: false);
        using var ui = new UiFixture(W, H);
        ui.UI.TextCache = new TextCache(fonts);
        var world = ui.World;
        var bus = SignalBusInstaller.Install(ui.Container);
        VoiceSignals.Declare(ui.Container, MissingSubscriberBehavior.Ignore);
        var camGo = world.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        var camera = camGo.AddComponent<Camera>();
        // 360 / 200 gives 1.8. As half the view height, that makes the view 3.6 units high and 6.4
        // wide, or 100 pixels a unit, which leaves room for avatars at x = -1.4 and 1.4.
        camera.OrthographicSize = H / 200f;
        camera.BackgroundColor = new Color(0.45f, 0.65f, 0.4f);
        camGo.Transform.Position = new Vector3(0, 0.8f, -10);
        using var target = renderer.CreateRenderTarget(W, H, "speaking");
        camera.TargetTexture = target;
        // A manual pipeline draws when RenderFrame is called, so the test picks the moment: after
        // the speaking signal has been handled.
        using var pipeline = WorldRenderPipeline.CreateManual(world, renderer);

        // Makes a one-colour sprite of 4 by 4 pixels at 4 pixels a unit, so one unit square, with
        // its pivot at the bottom centre. Users stretch it through the sliced draw mode and Size.
        Platform.Engine.World.Sprite Solid(Rgba32 colour, string name)
        {
            var img = new PixelImage(4, 4);
            img.Fill(colour);
            return new Platform.Engine.World.Sprite(renderer.CreateTexture(img, name), new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0), 4);
        }
        var body = Solid(new Rgba32(60, 90, 200, 255), "avatar");
        var marker = Solid(new Rgba32(255, 255, 255, 255), "marker");

        // Builds one avatar with its feet at y = -0.8. The body is 1.1 high and ends at 0.3, the
        // name sits at 0.4, and the marker's lower edge is at 0.75.
        SpeakManager Avatar(float x, string name, ulong owner)
        {
            var go = world.CreateObject(name);
            go.Transform.Position = new Vector3(x, -0.8f, 0);
            var net = go.AddComponent<NetworkObject>();
            // No network session spawns this object, so reflection assigns the owner id that a
            // spawn would otherwise provide. The SpeakManager is linked to the NetworkObject in
            // the same way below.
            typeof(NetworkObject).GetProperty(nameof(NetworkObject.OwnerClientId))!.SetValue(net, owner);
            var s = go.AddComponent<SpriteRenderer>();
            s.Sprite = body;
            s.DrawMode = SpriteDrawMode.Sliced;
            s.Size = new Vector2(0.6f, 1.1f);
            var tag = world.CreateObject("tag", go.Transform);
            tag.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
            var label = tag.AddComponent<WorldLabel>();
            label.Text = name;
            label.FontSize = 0.26f;
            label.OutlineWidth = 3;
            // As the avatar template places it: beside the name, a little above.
            var iconGo = world.CreateObject("SpeakIcon", go.Transform);
            iconGo.Transform.LocalPosition = new Vector3(0.42f, 1.55f, 0);
            var icon = iconGo.AddComponent<SpriteRenderer>();
            icon.Sprite = marker;
            icon.Color = new Color(0.3f, 0.85f, 0.4f, 1);
            icon.DrawMode = SpriteDrawMode.Sliced;
            icon.Size = new Vector2(0.22f, 0.22f);
            var speak = go.AddComponent<SpeakManager>();
            typeof(NetworkBehaviour).GetProperty(nameof(NetworkBehaviour.NetworkObject))!.SetValue(speak, net);
            speak.speakIcon = icon;
            speak.signalBus = bus;
            return speak;
        }

        var talking = Avatar(-1.4f, "سارا", 3);
        var quiet = Avatar(1.4f, "نیما", 4);
        ui.Step();
        // The signal names client 3, the owner of the first avatar. The second avatar hears it on
        // the same bus but belongs to client 4, so its marker must stay hidden.
        bus.Fire(new GameEvents.Voice.OnPlayerSpeakUpdate(true, 3));
        ui.Step();
        pipeline.RenderFrame();
        renderer.Flush();
        var path = PathFor("voice-speaking-marker.png");
        target.ReadPixels().SavePng(path);
        Assert.True(talking.IsShown);
        Assert.False(quiet.IsShown);
        Assert.True(File.Exists(path));
    }
}
