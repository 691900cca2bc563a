/*
 * Draws a single picture of the send button during a cooldown, the mute button in both states and
 * the open mute confirmation, and checks what can be checked without eyes. The real cooldown and
 * mute classes run on a UI fixture whose frame driver also serves the remote configuration. The
 * order matters: the rules are fetched before the cooldown starts, and the cooldown is bound
 * before the overlay that shows it is injected.
 */
using System.Numerics;
using Game.Player.Mute;
using Game.Chat.CoolDown;
using Game.Chat.Mute;
using Game.Player;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Newtonsoft.Json.Linq;
using Platform.Engine.Rendering;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;

namespace Game.Tests.Chat;

/// <summary>A test screen for the developer to look at: the send button under a cooldown, both mute looks, the mute confirmation.</summary>
[Collection("game-ui-sdl")]
public sealed class ChatScreenshotTests
{
    [Fact]
    public void Send_cooldown_mute_buttons_and_the_mute_confirmation()
    {
        using var screen = new HeadlessScreen(1280, 720);
        using var f = new UiFixture(1280, 720);
        screen.Use(f.UI);
        using var telemetry = new TelemetryRig();
        using var profiles = new EmptyProfileRepository();
        profiles.SetAccount(new UserAccount { Id = "me", UserName = "me" });
        using var mutes = new PlayerMuteService();

        // A six-second cooldown: one message with the duration scale at 6.
        using var remote = new ChatRemote(f.Driver);
        // The length weight of 0 makes the text irrelevant: any one message weighs 2, which is
        // over the threshold of 1, so a single trigger is enough.
        remote.Values[ChatCoolDownRemoteData.Key] = new JObject
        {
            ["is_active"] = true, ["base_weight"] = 2, ["length_weight"] = 0, ["threshold"] = 1, ["minDuration"] = 6, ["lambda"] = 0.1,
        };
        remote.FirstFetch();
        using var vm = new CoolDownVm(remote.Manager, f.Driver.Loop);
        vm.Initialize();
        f.Container.BindInstance(vm);

        var send = UIViews.AddButton(f.World, f.Pages.Transform, "send", new Vector2(120, 120), UIViews.Blue, UIViews.White, 28);
        send.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-480, -220);
        send.GetComponentInChildren<Label>()!.Text = "ارسال";
        var overlay = UIViews.NewObject(f.World, "cooldown", send.Transform, new Vector2(120, 120));
        // Kept inactive while its image and label are assigned and the container injects it, so
        // the component is complete when it is switched on below.
        overlay.SetActive(false);
        var cooldown = overlay.AddComponent<SendButtonCoolDown>();
        cooldown.fillImage = UIViews.AddPanel(overlay, new Platform.Engine.Mathematics.Color(0, 0, 0, 0.7f));
        cooldown.fillImage.Type = ImageType.Filled;
        cooldown.fillImage.FillMethod = FillMethod.Radial360;
        cooldown.counterText = UIViews.AddLabel(f.World, overlay.Transform, "counter", 48, UIViews.White, bold: true);
        cooldown.counterText.RectTransform.StretchToParent();
        cooldown.counterText.VerticalAlignment = VerticalAlign.Middle;
        f.Container.InjectHierarchy(overlay);
        overlay.SetActive(true);

        // Builds one mute button at the given height. Both state looks are assigned before
        // SetMuted, which picks between them.
        MuteButtonView MuteButton(float y, bool muted)
        {
            var b = UIViews.AddButton(f.World, f.Pages.Transform, "mute", new Vector2(220, 64), UIViews.White, UIViews.TextDark);
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-480, y);
            var view = b.GameObject.AddComponent<MuteButtonView>();
            view.background = b.Image;
            view.label = b.GetComponentInChildren<Label>();
            view.label!.Text = muted ? PlayerMuteFlow.UnmuteLabel : PlayerMuteFlow.MuteLabel;
            view.muteAction = new MuteButtonView.State { labelColor = UIViews.Red };
            view.unmuteAction = new MuteButtonView.State { labelColor = UIViews.Green };
            view.SetMuted(muted);
            return view;
        }
        var audible = MuteButton(200, false);
        var silenced = MuteButton(110, true);

        var flow = new PlayerMuteFlow(mutes, profiles, f.Resolve<Confirmation.Modal.Factory>(), f.Resolve<SnackWithText.Factory>(),
            new PlayerMuteEventHelper(telemetry.Service));
        // Opens the confirmation and leaves it unanswered, so it is still on screen when the
        // picture is taken.
        flow.RequestMute("u-2", "sara", "سارا", PlayerMuteSources.ChatMessage);
        vm.TriggerCoolDown("سلام");
        // Time for the modal and overlay to appear. The counter still reads 6 after these 0.7
        // seconds, which shows that the cooldown has only begun.
        f.Seconds(0.7);
        Assert.Equal("6", cooldown.counterText.Text);
        var modal = f.Modals.GetComponentsInChildren<Confirmation.Modal>().Single();

        // CHAT_SCREEN_PATH chooses where the picture goes; without it the file lands in /tmp and
        // replaces the previous run's.
        var path = Environment.GetEnvironmentVariable("CHAT_SCREEN_PATH") ?? "/tmp/chat-cooldown-and-mute.png";
        screen.Shoot(f.UI, path, new Rgba32(236, 239, 244, 255));

        Assert.True(File.Exists(path));
        Assert.True(overlay.ActiveSelf);
        // A missing glyph would show as a gap or box in the picture, so the Persian labels and the
        // counter must report none.
        var labels = new[] { modal.message!, modal.headerText!, cooldown.counterText, audible.label!, silenced.label! };
        Assert.All(labels, l => Assert.Equal(0, l.MissingGlyphs));
    }
}
