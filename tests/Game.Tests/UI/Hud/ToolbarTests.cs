/*
 * Exercises the HUD toolbar through taps, signals and gate changes, and compares the fired
 * signals, the active tab, the visible buttons and the analytics calls. Each test builds its own
 * HudRig and passes extra collaborators through its beforeStart callback, because they must be
 * bound before injection. A tap makes the button fire a signal, and the toolbar's handling of it
 * sets ActiveTab and closes the tab that was open, all before Tap returns. Panel slides and the
 * icon animation depend on time, so those checks first advance the fixture with rig.F.Seconds.
 */
using Game.Core;
using Game.Progression.Onboarding;
using Game.Screens.Hud;
using Game.UI;
using Game.UI.Buttons;
using ChatButton = Game.UI.Buttons.Chat;
using Game.UI.Snacks;
using Platform.Core.Logging;
using Platform.Core.Roles;
using Platform.Engine.Scene;
using TestKit;
using Type = Game.UI.TabData.Type;

namespace Game.Tests.UI.Hud;

public sealed class ToolbarTests
{
    /// <summary>
    /// Keeps buttonList order, so the expected arrays check the order of the tabs as well as which
    /// are shown.
    /// </summary>
    static string[] Visible(HudRig rig) => rig.Toolbar.buttonList.Where(t => t.button.GameObject.ActiveSelf).Select(t => t.type.ToString()).ToArray();

    /// <summary>The toolbar's children by name, the separators as "|", inactive buttons left out.</summary>
    static string Column(HudRig rig)
    {
        // Destroyed children are skipped along with inactive ones, so the column can be read
        // straight after a separator rebuild without stepping a frame.
        var t = rig.Toolbar.Transform;
        return string.Join(" ", Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf && !g.IsDestroyed).Select(g => g.Name == "line" ? "|" : g.Name));
    }

    /// <summary>
    /// Signals, selection and title colours are checked right after the tap, the panel positions
    /// over time. The slide lasts half a second: at 0.25 the phone panel is strictly between its
    /// two ends, and at 0.5 it is open while the chat panel is back at its closed place.
    /// Lengthening the slide breaks these waits.
    /// </summary>
    [Fact]
    public void Pressing_a_tab_closes_the_open_one_and_slides_the_new_panel_in_before_the_press_returns()
    {
        using var rig = new HudRig();
        var chat = rig.Tab(Type.Chat);
        var phone = rig.Tab(Type.Phone);
        Assert.Equal(HudViews.PanelWidth, rig.PanelX(Type.Chat));

        rig.Tap(chat.button);
        Assert.Same(chat, rig.Toolbar.ActiveTab.CurrentValue);
        rig.F.Seconds(0.5);
        Assert.Equal(-HudViews.ToolbarWidth, rig.PanelX(Type.Chat), 0.01f);
        // Drops the chat's own open signal so the next comparison covers the phone press alone.
        rig.Signals.Clear();

        rig.Tap(phone.button);
        // The chat's close fires from within the toolbar's handling of the phone's open.
        Assert.Equal(["OnPhoneOpen", "OnChatClose"], rig.Signals);
        Assert.Same(phone, rig.Toolbar.ActiveTab.CurrentValue);
        Assert.False(chat.button.isSelected);
        Assert.True(phone.button.isSelected);
        Assert.Equal(Game.UI.Buttons.Button.Selected, phone.button.title!.Color);
        Assert.Equal(Game.UI.Buttons.Button.Deselected, chat.button.title!.Color);
        rig.F.Seconds(0.25);
        Assert.InRange(rig.PanelX(Type.Phone), -HudViews.ToolbarWidth + 1, HudViews.PanelWidth - 1);
        rig.F.Seconds(0.25);
        Assert.Equal(-HudViews.ToolbarWidth, rig.PanelX(Type.Phone), 0.01f);
        Assert.Equal(HudViews.PanelWidth, rig.PanelX(Type.Chat), 0.01f);

        rig.Signals.Clear();
        // Pressing the tab that is already open closes it and leaves no active tab.
        rig.Tap(phone.button);
        Assert.Equal(["OnPhoneClose"], rig.Signals);
        Assert.Null(rig.Toolbar.ActiveTab.CurrentValue);
        rig.F.Seconds(0.5);
        Assert.Equal(HudViews.PanelWidth, rig.PanelX(Type.Phone), 0.01f);
    }

    /// <summary>
    /// Deleting the tab leaves the toolbar's signal subscription in place, so its handler fails
    /// when it looks for the tab. The counter subscribes last, behind that failing handler; its
    /// value of 1 shows the bus caught the exception, logged it and carried on.
    /// </summary>
    [Fact]
    public void A_signal_for_a_tab_the_toolbar_lacks_is_logged_by_the_bus_and_the_other_subscribers_still_run()
    {
        using var rig = new HudRig();
        rig.Toolbar.PermanentDeleteButton(Type.Referral);
        var after = 0;
        rig.Bus.Subscribe<GameEvents.Toolbar.OnReferralOpen>(() => after++);
        rig.Bus.Fire(new GameEvents.Toolbar.OnReferralOpen());
        Assert.Equal(1, after);
        Assert.Contains(rig.Log.Records, r => r.Level == LogLevel.Exception && r.Message.Contains("subscriber of signal OnReferralOpen failed"));
    }

    [Fact]
    public void The_visible_set_follows_the_third_day_gate_and_the_operations_rebuild_the_separators()
    {
        // The voice tab is built with the HUD and added while a room applies, never part of the default set.
        using var rig = new HudRig();
        Assert.Equal(["Chat", "Setting", "Phone", "Emote", "RandomChat"], Visible(rig));
        // CityName is a child of the toolbar but not a tab, so no separator follows it. With n
        // visible buttons there are n - 1 lines.
        Assert.Equal("CityName Chat | Setting | Phone | Emote | RandomChat", Column(rig));

        rig.Toolbar.AddButton(Type.Voice);
        // An added tab takes its fixed place after Chat instead of going to the end.
        Assert.Equal("CityName Chat | Voice | Setting | Phone | Emote | RandomChat", Column(rig));
        // A gate change applies the default set afresh: it brings in Referral and also drops the
        // Voice tab added by hand. Six visible buttons then give five lines.
        rig.Gates.ThirdDay.Value = true;
        Assert.Equal(["Chat", "Setting", "Phone", "Emote", "RandomChat", "Referral"], Visible(rig));
        Assert.Equal(5, rig.Toolbar.Lines.Count);

        var before = rig.Toolbar.Lines.ToArray();
        // Voice is already hidden, so the count stays at five, yet the lines are still destroyed
        // and created anew. Code holding on to a line object must not expect it to outlive an
        // operation.
        rig.Toolbar.RemoveButton(Type.Voice);
        Assert.Equal(5, rig.Toolbar.Lines.Count);
        Assert.Empty(rig.Toolbar.Lines.Intersect(before));
        Assert.All(before, l => Assert.True(l.IsDestroyed));

        // Permanent deletion outlasts both later changes: neither the gate's recalculation nor
        // AddButton brings RandomChat back, unlike a tab hidden with RemoveButton.
        rig.Toolbar.PermanentDeleteButton(Type.RandomChat);
        Assert.Equal(["Chat", "Setting", "Phone", "Emote", "Referral"], Visible(rig));
        rig.Gates.ThirdDay.Value = false;
        Assert.Equal(["Chat", "Setting", "Phone", "Emote"], Visible(rig));
        rig.Toolbar.AddButton(Type.RandomChat);
        Assert.Equal(["Chat", "Setting", "Phone", "Emote"], Visible(rig));

        // Hiding the open tab closes it first.
        rig.Tap(rig.Tab(Type.Emote).button);
        rig.Signals.Clear();
        rig.Toolbar.SetEnable([Type.Chat]);
        Assert.Equal(["OnEmoteClose"], rig.Signals);
        Assert.Null(rig.Toolbar.ActiveTab.CurrentValue);
        Assert.False(rig.Tab(Type.Emote).button.isSelected);
        Assert.Equal("CityName Chat", Column(rig));
    }

    /// <summary>
    /// A null notice means the chat may open, and then two presses give an open and a close. During
    /// matchmaking both presses are refused, and the text depends on whether the account is
    /// registered.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.Free, true, null)]
    [InlineData(PlayerState.InGame, true, null)]
    [InlineData(PlayerState.Sit, false, null)]
    [InlineData(PlayerState.MatchMake, true, ChatButton.RegisteredText)]
    [InlineData(PlayerState.MatchMake, false, ChatButton.GuestText)]
    public void The_chat_button_opens_outside_matchmaking_and_during_it_explains_once_why_not(int state, bool registered, string? notice)
    {
        using var rig = new HudRig(registered: registered);
        rig.Session.State = state;
        var chat = rig.Tab(Type.Chat).button;
        rig.Tap(chat);
        rig.Tap(chat);
        if (notice is null)
        {
            // The second press closed it again.
            Assert.Equal(["OnChatOpen", "OnChatClose"], rig.Signals);
            return;
        }
        Assert.Empty(rig.Signals);
        Assert.False(chat.isSelected);
        // Single is the point here: two refused presses leave one snack, not two.
        var snack = Assert.Single(rig.F.World.FindObjectsOfType<SnackWithText>());
        Assert.Equal(notice, snack.GetSnackData()!.Body);
        Assert.True(string.IsNullOrEmpty(snack.GetSnackData()!.Title));
        // The press is reported before or regardless of the refusal, so both taps count.
        Assert.Equal(["sidebar|Chat", "sidebar|Chat"], rig.Analytics.Calls);

        // A state the button has no case for is an error, not a silent yes or no. FireOpenSignal
        // is called directly so that the exception reaches the assertion.
        rig.Session.State = 9;
        Assert.Throws<ArgumentOutOfRangeException>(() => ((ChatButton)chat).FireOpenSignal());
    }

    /// <summary>
    /// Three outcomes: a registered player opens the tab, a guest with rewards available sees the
    /// prompt, and a guest without rewards sees nothing. For both guests no signal is fired and the
    /// button stays unselected.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_guest_pressing_random_chat_gets_the_register_prompt_when_sign_up_rewards_exist(bool registered, bool rewards)
    {
        var prompt = new TestPrompt(rewards);
        using var rig = new HudRig(r => r.F.Container.BindInstance<ISignUpRewardsPrompt>(prompt), registered: registered);
        var button = rig.Tab(Type.RandomChat).button;
        rig.Tap(button);
        if (registered)
        {
            Assert.Equal(["OnRandomChatOpen"], rig.Signals);
            Assert.Same(rig.Tab(Type.RandomChat), rig.Toolbar.ActiveTab.CurrentValue);
            Assert.Empty(prompt.Shown);
            return;
        }
        Assert.Empty(rig.Signals);
        Assert.False(button.isSelected);
        // The limitation is reported whether or not a prompt follows, so it counts blocked guests,
        // not prompts shown.
        Assert.Equal(["limitation|random_chat"], rig.Analytics.Calls);
        if (!rewards)
        {
            Assert.Empty(prompt.Shown);
            return;
        }
        var (title, body) = Assert.Single(prompt.Shown);
        Assert.Equal("نمی\u200cدونی کی منتظرته!", title);
        Assert.Equal("ثبت\u200cنام کن تا چت شانسی باز بشه،\u2028ویس و چت باز بشه و\n آدم\u200cهای جدید پیدا کنی.", body);
    }

    /// <summary>
    /// The phone is pressed twice, open then close. The sidebar event is sent for both presses, but
    /// the guidance helper hears of the opening alone.
    /// </summary>
    [Fact]
    public void Referral_phone_and_settings_send_their_analytics_and_the_phone_reports_to_onboarding()
    {
        var onboarding = new Onboarding();
        var guidance = new Guidance();
        var registry = new OnboardingTargetRegistry();
        using var rig = new HudRig(r =>
        {
            r.F.Container.BindInstance<IOnboardingRepository>(onboarding);
            r.F.Container.BindInstance<FriendGuidanceEventHelper>(guidance);
            r.F.Container.BindInstance(registry);
        });
        rig.F.Step();
        var phone = rig.Button<Phone>();
        Assert.Same(phone.GameObject.GetComponent<Platform.UI.Canvas.RectTransform>(), registry.GetTarget(OnboardingTargetKey.ToolbarPhoneButton));

        rig.Tap(phone);
        rig.Tap(phone);
        // The two logs are joined, guidance first, so this doesn't prove that "clicked" came
        // before "opened".
        Assert.Equal(["clicked", "opened", "closed"], guidance.Log.Concat(onboarding.Log));
        rig.Tap(rig.Button<Setting>());
        rig.Tap(rig.Button<Emote>());
        // The referral button is hidden until this gate opens, so it can't be tapped earlier.
        rig.Gates.ThirdDay.Value = true;
        rig.Tap(rig.Button<Referral>());
        // Emote was pressed too and adds no entry, while Referral sends a select event in place of
        // a sidebar one.
        Assert.Equal(["sidebar|Phone", "sidebar|Phone", "sidebar|Setting", "select|app_bar|invite_friends|content_id=invite_friends"], rig.Analytics.Calls);
        // The referral roadmap is not declared here: its open signal is tried, not required.
        Assert.Contains("OnReferralOpen", rig.Signals);
    }

    /// <summary>
    /// Records the phone callbacks and leaves the other onboarding events without effect, so the
    /// log can be compared exactly.
    /// </summary>
    sealed class Onboarding : IOnboardingRepository
    {
        public readonly List<string> Log = [];
        public void OnPlayerStartedMoving() { }
        public void OnProfileOpened() { }
        public bool OnChangeCharacterClicked() => false;
        public void OnPhoneOpened() => Log.Add("opened");
        public void OnPhoneClosed() => Log.Add("closed");
    }

    sealed class Guidance : FriendGuidanceEventHelper
    {
        public readonly List<string> Log = [];
        public override void SendPhoneClicked() => Log.Add("clicked");
    }

    /// <summary>
    /// Time adds up over the checks: scale 1 at 1.4 s, 1.2 at 1.8 s, 1 again at 3.5 s and 1.2 at
    /// 6.7 s. The last reading shows that the loop repeats. Changing the interval or the tween
    /// length shifts these samples.
    /// </summary>
    [Fact]
    public void The_settings_button_draws_a_guests_attention_until_the_first_opening_and_never_again_on_this_device()
    {
        var store = new MemoryDataStore();
        using (var rig = new HudRig(store: store))
        {
            var setting = rig.Button<Setting>();
            var icon = setting.icon!.Transform;
            Assert.True(setting.AttentionPlaying);
            rig.F.Seconds(1.4);
            Assert.Equal(1f, icon.LocalScale.X, 0.001f); // the interval comes first
            rig.F.Seconds(0.4);
            Assert.Equal(1.2f, icon.LocalScale.X, 0.01f);
            Assert.Equal(setting.color, setting.icon.Color);
            Assert.Equal(setting.color, setting.title!.Color);
            rig.F.Seconds(1.7);
            Assert.Equal(1f, icon.LocalScale.X, 0.01f); // back again: the loop plays forth and back
            rig.F.Seconds(3.2);
            Assert.Equal(1.2f, icon.LocalScale.X, 0.01f);

            // Opening settings stops the loop at an arbitrary point, so scale and rotation must be
            // put back or the icon would stay enlarged or tilted. It also writes PromoteKey, which
            // later starts check.
            rig.Tap(setting);
            Assert.False(setting.AttentionPlaying);
            Assert.Equal(System.Numerics.Vector3.One, icon.LocalScale);
            Assert.Equal(System.Numerics.Vector3.Zero, icon.LocalEulerAngles);
            Assert.True(store.Has(Setting.PromoteKey));
            Assert.Equal(["OnSettingOpen"], rig.Signals);
        }
        // The shared store carries the key into a second rig. The registered rig below has an
        // empty store, so there the account alone keeps the animation off.
        using (var again = new HudRig(store: store)) Assert.False(again.Button<Setting>().AttentionPlaying);
        using (var registered = new HudRig(registered: true)) Assert.False(registered.Button<Setting>().AttentionPlaying);
    }

    /// <summary>
    /// The name changes after injection, so the client's label must be following it, not just
    /// reading it once. On the city server the label stays empty.
    /// </summary>
    [Theory]
    [InlineData(ProgramRole.Client)]
    [InlineData(ProgramRole.CityServer)]
    public void The_city_label_shows_the_display_name_and_follows_it_on_the_client_only(ProgramRole role)
    {
        var city = new FakeCityDisplayName();
        using var rig = new HudRig(r =>
        {
            r.F.Container.BindInstance<ICityDisplayName>(city);
            // The type argument is spelled out because inference would bind ProgramRole instead of
            // the nullable ProgramRole?.
            r.F.Container.BindInstance<ProgramRole?>(role);
        });
        var label = rig.Hud.CityName.cityName!;
        city.Name.Value = "شهر پارک 2";
        Assert.Equal(role == ProgramRole.Client ? "شهر پارک 2" : "", label.Text);
    }
}
