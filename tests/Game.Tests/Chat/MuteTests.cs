/*
 * Covers muting a player, from the stored list through the confirmation flow to the analytics
 * events and the button's look. PlayerMuteService holds the muted players and announces changes;
 * PlayerMuteFlow decides who may be muted, asks through a modal, then updates the service, shows a
 * snack and reports the steps. FlowRig joins the flow to a test UI, a telemetry recorder and a
 * signed-in account. A flow test requests a mute, lets frames pass so the modal is there, taps a
 * button and compares the reported states.
 */
using Game.Chat.Mute;
using Game.Player.Mute;
using Game.Player;
using Game.Tests.Telemetry;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Dialogs;
using Game.UI.Snacks;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.UI.Graphics;
using R3;
using TestKit;

namespace Game.Tests.Chat;

public sealed class MuteTests
{
    [Fact]
    public void A_player_muted_by_name_learns_the_id_and_is_then_matched_by_it()
    {
        using var service = new PlayerMuteService();
        var muted = new List<string>();
        using var _ = service.OnMuted.Subscribe(p => muted.Add(p.UserName));
        service.Mute("", "sara", "سارا");
        // The lookup also writes: it matches the entry by name, since no id was stored, and fills
        // in "u-7". From then on the id decides, so the same player is still muted after a rename,
        // and another id under that new name is not.
        Assert.True(service.IsMuted("u-7", "sara"));
        Assert.Equal("u-7", service.MutedPlayers.Single().UserId);
        Assert.True(service.IsMuted("u-7", "renamed"));
        Assert.False(service.IsMuted("u-8", "renamed"));
        // Names are compared with case, so "Sara" does not match "sara".
        Assert.False(service.IsMuted("", "Sara"));

        // Muting someone already on the list changes nothing and raises no second event. A target
        // with neither id nor name, whether empty or null, is ignored.
        service.Mute("u-7", "sara", "سارا");
        service.Mute("", "", "x");
        service.Mute(null, null, "x");
        Assert.Single(service.MutedPlayers);
        Assert.Equal(["sara"], muted);

        var unmuted = new List<string>();
        using var __ = service.OnUnmuted.Subscribe(p => unmuted.Add(p.UserId));
        // Removing an unknown player raises no event, and an id without a name is enough to remove
        // a known one.
        service.Unmute("u-9", "nobody");
        service.Unmute("u-7", null);
        Assert.Empty(service.MutedPlayers);
        Assert.Equal(["u-7"], unmuted);
    }

    [Fact]
    public void Each_program_run_starts_with_nobody_muted_and_the_list_ends_with_its_container()
    {
        var first = new DiContainer();
        first.Install<PlayerMute.ProjectInstaller>();
        first.Start();
        var service = first.Resolve<IPlayerMuteService>();
        var completed = false;
        // The second callback runs when the stream completes, which is how the test sees that
        // disposing the container also ends the service.
        service.OnMuted.Subscribe(_ => { }, _ => completed = true);
        service.Mute("u-1", "a", "A");
        first.Dispose();
        Assert.True(completed);

        // A fresh container in the same process stands in for a new run. An empty list here shows
        // that the service keeps no static state.
        var second = new DiContainer();
        second.Install<PlayerMute.ProjectInstaller>();
        second.Start();
        Assert.Empty(second.Resolve<IPlayerMuteService>().MutedPlayers);
        second.Dispose();
    }

    sealed class FlowRig : IDisposable
    {
        public UiFixture Ui { get; } = new();
        public TelemetryRig Telemetry { get; } = new();
        public EmptyProfileRepository Profiles { get; } = new();
        public PlayerMuteService Mutes { get; } = new();
        public PlayerMuteFlow Flow { get; }

        public FlowRig()
        {
            // The property initialisers have already run, so the mute service and the profiles
            // exist here. The account gives the flow a "me" to recognise by id or by name.
            Profiles.SetAccount(new UserAccount { Id = "me-1", UserName = "me", DisplayName = "من" });
            Flow = new PlayerMuteFlow(Mutes, Profiles, Ui.Resolve<Confirmation.Modal.Factory>(), Ui.Resolve<SnackWithText.Factory>(),
                new PlayerMuteEventHelper(Telemetry.Service));
        }

        /// <summary>
        /// Inactive modals are searched too, and SingleOrDefault throws if two are alive, so a
        /// duplicate confirmation fails the test by itself.
        /// </summary>
        public Confirmation.Modal? Modal => Ui.Modals.GetComponentsInChildren<Confirmation.Modal>(true).SingleOrDefault(m => !m.IsDestroyed);

        public string[] SnackBodies => Ui.Snacks.GetComponentsInChildren<SnackWithText>(true).Select(s => s.bodyText!.Text).ToArray();

        public IEnumerable<IReadOnlyDictionary<string, object?>> Events =>
            Telemetry.CapturesOf(PlayerMuteEventHelper.EventName).Select(c => c.Properties!);

        /// <summary>
        /// The reported steps in order, so comparing this array checks both which steps were sent
        /// and their sequence.
        /// </summary>
        public string[] States => Events.Select(p => (string)p["state"]!).ToArray();

        public void Dispose()
        {
            Mutes.Dispose();
            Profiles.Dispose();
            Telemetry.Dispose();
            Ui.Dispose();
        }
    }

    /// <summary>
    /// The rows are the player's own id under another name, the player's own name without an id,
    /// the system name, and a target that is empty or null.
    /// </summary>
    [Theory]
    [InlineData("me-1", "someone")]
    [InlineData("", "me")]
    [InlineData("u-2", "Admin")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Nobody_can_mute_themselves_the_system_or_a_target_without_id_and_name(string? userId, string? userName)
    {
        using var rig = new FlowRig();
        Assert.False(rig.Flow.CanMute(userId, userName));
        // The request is made even though CanMute said no, because RequestMute has to apply the
        // same rule itself and neither open a modal nor report a step.
        rig.Flow.RequestMute(userId, userName, "x", PlayerMuteSources.Profile);
        rig.Ui.Step(2);
        Assert.Null(rig.Modal);
        Assert.Empty(rig.States);
    }

    [Fact]
    public void Without_a_signed_in_account_nobody_can_be_muted()
    {
        using var rig = new FlowRig();
        // The same target is allowed before the account is removed, so signing out is the only
        // difference. The flow reads the current account when asked and does not keep the one it
        // was built with.
        Assert.True(rig.Flow.CanMute("u-2", "sara"));
        rig.Profiles.SetAccount(null);
        Assert.False(rig.Flow.CanMute("u-2", "sara"));
    }

    [Fact]
    public void Cancelling_the_confirmation_reports_it_and_mutes_nobody()
    {
        using var rig = new FlowRig();
        rig.Flow.RequestMute("u-2", "sara", "سارا", PlayerMuteSources.ChatMessage);
        rig.Ui.Seconds(0.6);
        var modal = rig.Modal!;
        Assert.Equal(PlayerMuteFlow.ConfirmHeader, modal.headerText!.Text);
        // The display name appears in the question, not the user name.
        Assert.Equal("با این کار، دیگه صدای سارا رو\nنمی‌شنوی و پیام‌هاش رو نمی‌بینی.", modal.message!.Text);
        Assert.Equal(["confirmation_shown"], rig.States);

        rig.Ui.Tap(modal.cancelButton!);
        rig.Ui.Seconds(0.6);
        Assert.True(modal.IsDestroyed);
        // Cancelling adds its own step after the one sent when the modal appeared, and the closed
        // modal leaves neither a mute nor a snack behind.
        Assert.Equal(["confirmation_shown", "cancelled"], rig.States);
        Assert.False(rig.Flow.IsMuted("u-2", "sara"));
        Assert.Empty(rig.SnackBodies);
    }

    [Fact]
    public void Confirming_mutes_tells_the_player_and_reports_each_step_with_target_and_scope()
    {
        using var rig = new FlowRig();
        // The display name is empty here, so the question and the snack fall back to the user name
        // "sara".
        rig.Flow.RequestMute("u-2", "sara", "", PlayerMuteSources.Profile);
        rig.Ui.Seconds(0.6);
        var modal = rig.Modal!;
        Assert.Contains("صدای sara رو", modal.message!.Text);
        var confirm = modal.confirmButton!.GetComponentInChildren<Label>()!;
        Assert.Equal((PlayerMuteFlow.ConfirmText, new Color(1, 1, 1, 1)), (confirm.Text, confirm.Color));
        var cancel = modal.cancelButton!.GetComponentInChildren<Label>()!;
        Assert.Equal((PlayerMuteFlow.CancelText, new Color(0, 0, 0, 1)), (cancel.Text, cancel.Color));

        rig.Ui.Tap(modal.confirmButton);
        rig.Ui.Seconds(0.8);
        Assert.True(modal.IsDestroyed);
        Assert.True(rig.Flow.IsMuted("u-2", "sara"));
        // The toast is reported as a step of its own, after the confirmation. All three events
        // carry the same source, target and scope, as checked below.
        Assert.Equal(["confirmation_shown", "confirmed", "toast_shown"], rig.States);
        Assert.All(rig.Events, p =>
        {
            Assert.Equal("profile", p["source"]);
            Assert.Equal("u-2", p["target_player_id"]);
            Assert.Equal("chat_and_voice", p["scope"]);
        });
        Assert.Equal(["صدا و پیام sara برای تو بسته شد."], rig.SnackBodies);

        // An already muted player is not asked about again; unmuting asks nothing and says so.
        rig.Flow.RequestMute("u-2", "sara", "", PlayerMuteSources.Profile);
        rig.Ui.Step(2);
        Assert.Null(rig.Modal);
        rig.Flow.Unmute("u-2", "sara", "");
        rig.Ui.Step(2);
        Assert.False(rig.Flow.IsMuted("u-2", "sara"));
        Assert.Contains("صدا و چت sara برات باز شد.", rig.SnackBodies);
        // Still the three events from the confirmed mute: neither the repeated request nor the
        // unmute reported one.
        Assert.Equal(3, rig.States.Length);
    }

    [Fact]
    public void A_mute_without_a_user_id_is_reported_with_an_empty_target_and_a_log_line()
    {
        var (log, sink) = FakeLogger.Create();
        using var telemetry = new TelemetryRig();
        // A null target does not stop the event. The property is sent as an empty string, so it is
        // present in the data, and the log line records the gap with state and source.
        new PlayerMuteEventHelper(telemetry.Service, log).Send(PlayerMuteStates.Confirmed, PlayerMuteSources.ChatMessage, null);
        Assert.Equal("", telemetry.CapturesOf("player_mute").Single().Properties!["target_player_id"]);
        Assert.Contains("[PlayerMute] player_mute (confirmed) sent without target_player_id; source=chat_message", sink.Lines);
    }

    [Fact]
    public void The_mute_button_shows_the_look_of_each_state()
    {
        using var f = new UiFixture();
        var go = UIViews.NewObject(f.World, "mute", f.Pages.Transform, new System.Numerics.Vector2(200, 60));
        var view = go.AddComponent<MuteButtonView>();
        view.background = UIViews.AddPanel(go, UIViews.White);
        view.icon = UIViews.NewObject(f.World, "icon", go.Transform, new System.Numerics.Vector2(40, 40)).AddComponent<Image>();
        view.label = UIViews.AddLabel(f.World, go.Transform, "label", 20, UIViews.TextDark);
        var loud = Sprite.RoundedRect(16, 4, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name: "loud");
        var quiet = Sprite.RoundedRect(16, 4, new Platform.Engine.Rendering.Rgba32(255, 255, 255, 255), name: "quiet");
        // The two looks are named after the action the button offers, not the current state: a
        // player who is not muted gets muteAction, a muted one gets unmuteAction.
        view.muteAction = new MuteButtonView.State { background = loud, icon = loud, iconColor = UIViews.Blue, labelColor = UIViews.TextDark };
        view.unmuteAction = new MuteButtonView.State { background = quiet, icon = null, iconColor = UIViews.Red, labelColor = UIViews.Red };

        view.SetMuted(false);
        Assert.Equal((loud, loud, UIViews.Blue, UIViews.TextDark), (view.background.Sprite, view.icon.Sprite, view.icon.Color, view.label.Color));
        view.SetMuted(true);
        // A look without an icon sprite keeps the one shown, in its own colour.
        Assert.Equal((quiet, loud, UIViews.Red, UIViews.Red), (view.background.Sprite, view.icon.Sprite, view.icon.Color, view.label.Color));
    }
}
