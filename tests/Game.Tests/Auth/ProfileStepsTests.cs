/*
 * Checks the sign-up steps after the phone number, the referral reward and the register-to-earn
 * prompt, against a stub backend on a test clock. The constructor opens a real flow, and Show or
 * BackToName then puts the wanted step on screen without walking through the earlier ones. A test
 * acts through Act, waits with Await for a request or with Seconds for an animation, and then
 * reads the requests, funnel events, snacks and visible step. The fixture and the flow are shared
 * by the helpers and last for one test, as xUnit builds a new instance for each case.
 */
using Game.Auth;
using Game.Progression.Rewards;
using Game.UI.Dialogs;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;
using Keys = Game.Auth.BasePanel.BehavioralDataKeys;
using SnackWithButton = Game.UI.Snacks.SnackWithButton;
using SnackWithText = Game.UI.Snacks.SnackWithText;

namespace Game.Tests.Auth;

/// <summary>The name, age, terms, referral and done steps, the referral's modals and the register-to-earn prompt.</summary>
[Collection(SignUpCollection.Name)]
public sealed class ProfileStepsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the fixture is ready when the
    /// constructor opens the flow on it.
    /// </summary>
    readonly SignUpFixture _f = new();
    readonly LoginHandler _flow;

    public ProfileStepsTests() => _flow = _f.Open();

    public void Dispose() => _f.Dispose();

    T Step<T>() where T : BasePanel => _f.Step<T>(_flow);

    /// <summary>
    /// Leaves out the duration, so these tests do not depend on how much clock time a step took. It
    /// is evaluated again at each read and so includes events sent since the last one.
    /// </summary>
    IEnumerable<(string, string, string)> Funnel => _f.FunnelEvents.Select(e => (e.Step, e.Action, e.Result));

    /// <summary>Puts <typeparamref name="T"/> on screen as if the flow had just reached it.</summary>
    T Show<T>() where T : BasePanel
    {
        var step = Step<T>();
        _f.Act(() =>
        {
            // Opening the flow has already shown the phone step. Hiding them all first means a
            // later IsShown check can be true only through what the test did.
            foreach (var s in _flow.steps) s.Hide();
            // Init comes before Show, and the two frames below let the step's start code run
            // before the test touches it.
            step.Init();
            step.Show();
        });
        _f.Ui.Step(2);
        return step;
    }

    /// <summary>The name step as a player meets it: it passed itself, and the player stepped back onto it.</summary>
    NamePanel BackToName()
    {
        // The name step completes itself on its first start, so after Show's two frames the age
        // step is already on screen.
        Show<NamePanel>();
        var age = Step<AgePanel>();
        Assert.True(age.IsShown);
        // That completion put the name step on the back stack, so one step back returns to it.
        // This time it stays, and no funnel event has been sent on the way.
        _f.Act(() => age.StepBackward(1));
        _f.Ui.Step();
        Assert.True(Step<NamePanel>().IsShown);
        return Step<NamePanel>();
    }

    IEnumerable<T> Snacks<T>() where T : class => _f.Ui.Snacks.UiStack.OfType<T>();

    // ---- name ----

    [Theory]
    [InlineData("   ")]
    [InlineData("نام‌بد")]
    [InlineData("ادمین پارک")]
    [InlineData("<b>x</b>")]
    public void A_name_that_fails_a_check_is_refused_without_a_request(string name)
    {
        // Each row trips a different check: a blank name, a flagged name matched whole, a name
        // that contains a reserved word, and a name with markup. Neither fake list holds the last
        // one, so the step refuses it by itself.
        _f.Names.Flagged.Add("نام‌بد");
        _f.Names.Reserved.Add("ادمین");
        var step = BackToName();
        step.inputField!.Text = name;
        _f.Act(step.Submit);
        Assert.Empty(_f.Requests(AuthModule.RenameEndpoint));
        // A refused name lights the invalid notice and leaves the limit notice off; the two are
        // separate objects.
        Assert.True(step.invalid!.ActiveSelf);
        Assert.False(step.limit!.ActiveSelf);
        Assert.Equal([(Keys.NameStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue)], Funnel);
        Assert.True(step.IsShown);
    }

    [Fact]
    public void An_accepted_name_is_saved_announced_and_the_step_moves_on()
    {
        var step = BackToName();
        // A lone "<" is not markup: this passes the check that refuses "<b>x</b>" and must reach
        // the backend unchanged.
        step.inputField!.Text = "a<b";
        _f.Act(step.Submit);
        _f.Await(step.Saving);
        Assert.True(JToken.DeepEquals(new JObject { ["name"] = "a<b" }, JObject.Parse(_f.Requests(AuthModule.RenameEndpoint).Single().Body)));
        Assert.Equal([(NamePanel.ChooseNameType, NamePanel.ChooseNameId, NamePanel.ChooseNameId)], _f.SelectContents);
        Assert.Equal([(Keys.NameStepValue, Keys.ActionConfirmValue, Keys.ResultSuccessValue)], Funnel);
        // Counts the NameChange signals, which the rest of the game listens to. A second one would
        // mean the rename was announced twice.
        Assert.Equal(1, _f.NameChanges);
        Assert.True(Step<AgePanel>().IsShown);
        Assert.False(step.invalid!.ActiveSelf);
    }

    [Fact]
    public void A_name_the_backend_refuses_shows_the_flow_snack_over_its_backdrop()
    {
        var step = BackToName();
        // The fault must be armed before the submit, because the request starts inside it.
        _f.Stub.Faults.Arm("PATCH", AuthModule.RenameEndpoint, StubFault.Status(422));
        step.inputField!.Text = "مهسا";
        _f.Act(step.Submit);
        _f.Await(step.Saving);
        _f.Seconds(0.6);
        var snack = Assert.Single(Snacks<SnackWithButton>());
        Assert.Equal((LoginHandler.ErrorTitle, LoginHandler.ErrorBody, LoginHandler.ErrorButton),
            (snack.titleText!.Text, snack.bodyText!.Text, snack.buttonText!.Text));
        Assert.True(_flow.snackBg!.ActiveSelf);
        Assert.Equal([(Keys.NameStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue)], Funnel);
        Assert.True(step.IsShown);
        // The button must come back after a failure, or the player could not try another name.
        Assert.True(step.submitButton!.Interactable);

        // The backdrop goes in the same call as the click; no frame is run before the check.
        snack.OnButtonClicked();
        Assert.False(_flow.snackBg.ActiveSelf);
    }

    // ---- age ----

    [Fact]
    public void The_age_saves_the_whole_years_once_per_save_and_moves_on()
    {
        var step = Show<AgePanel>();
        // With whole numbers on, the slider could not hold 17.9. The expected 17 shows that the
        // fraction is cut off; rounding would send 18.
        step.slider!.WholeNumbers = false;
        step.slider.Value = 17.9f;
        // Holding the reply keeps the first save running, so the second submit below arrives in
        // the middle of it.
        var update = _f.Stub.Faults.Hold("PATCH", StartupModule.UpdateEndpoint);
        _f.Act(step.Submit);
        var saving = step.Saving;
        _f.Act(step.Submit);
        // The same task object means the second submit started no new save; the single PATCH
        // checked below confirms it.
        Assert.Same(saving, step.Saving);
        Assert.False(step.submitButton!.Interactable);
        // Without the release the save could not end, and Await would pump until its time limit.
        update.Release();
        _f.Await(saving);
        var patch = Assert.Single(_f.Requests(StartupModule.UpdateEndpoint, "PATCH"));
        // The age alone: the profile repository's patch also carries an empty "equipment", which changes nothing.
        var body = JObject.Parse(patch.Body);
        Assert.True(JToken.DeepEquals(JObject.Parse("""{"age": 17}"""), body["private"]), patch.Body);
        // The cast also requires each other section of the patch to be a JSON object, so a bare
        // value there fails the test as well.
        Assert.All(body.Properties().Where(p => p.Name != "private"), p => Assert.Empty((JObject)p.Value));
        Assert.Equal([(Keys.AgeStepValue, Keys.ActionConfirmValue, Keys.ResultSuccessValue)], Funnel);
        Assert.True(Step<TermsPanel>().IsShown);
    }

    [Fact]
    public void A_failed_age_save_shows_the_snack_and_stays()
    {
        var step = Show<AgePanel>();
        _f.Stub.Faults.Arm("PATCH", StartupModule.UpdateEndpoint, StubFault.Status(500));
        _f.Act(step.Submit);
        _f.Await(step.Saving);
        Assert.True(step.IsShown);
        // Both the flag and the button have to be reset, since either one left over would block a
        // second try.
        Assert.False(step.isSubmitting);
        Assert.True(step.submitButton!.Interactable);
        Assert.True(_flow.snackBg!.ActiveSelf);
        Assert.Equal([(Keys.AgeStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue)], Funnel);
    }

    // ---- terms ----

    [Fact]
    public void The_terms_submit_reacts_exactly_while_the_toggle_is_on_and_goes_straight_on()
    {
        var step = Show<TermsPanel>();
        Assert.False(step.toggle!.IsOn);
        Assert.False(step.submitButton!.Interactable);
        // The toggle goes on, off and on again, to show that the button follows it both ways and
        // does not just unlock once.
        step.toggle.IsOn = true;
        Assert.True(step.submitButton.Interactable);
        step.toggle.IsOn = false;
        Assert.False(step.submitButton.Interactable);
        step.toggle.IsOn = true;

        var earlier = Step<AgePanel>();
        // Show bypasses the flow's navigation, so the back stack is empty here and needs an entry
        // by hand.
        _flow.PreviousSteps.Push(earlier);
        earlier.Show(); // the top entry is hidden when the terms complete
        // There is no Await: accepting the terms saves nothing to wait for, and the next step is
        // up when the action returns.
        _f.Act(step.Submit);
        Assert.False(earlier.IsShown);
        Assert.False(step.IsShown);
        Assert.True(Step<ReferralStep>().IsShown);
        Assert.Same(step, _flow.PreviousSteps.Peek());
        Assert.Equal([(Keys.TermsStepValue, Keys.ActionConfirmValue, Keys.ResultSuccessValue)], Funnel);
    }

    // ---- done ----

    [Fact]
    public void The_done_step_greets_by_the_name_held_at_its_start_as_plain_text_and_confirming_reloads_once()
    {
        const string tagged = "<color=red>سارا</color>";
        _f.Stub.Store<ProfileStore>().Merge(_f.UserId, new JObject { ["name"] = tagged });
        // Storing the name on the stub does not change what the client holds; the account has to
        // be fetched again before the step starts and reads it.
        _f.Gate.Run(async () => await _f.Profiles.GetAccount());
        var step = Show<DonePanel>();
        Assert.Equal(tagged + DonePanel.HeaderSuffix, step.header!.Text);
        // With rich text off the colour tags appear as typed characters, so a player's name cannot
        // style the header.
        Assert.False(step.header.RichText);
        Assert.Equal(DonePanel.ContentText, step.content!.Text);
        Assert.False(_flow.closeButton!.GameObject.ActiveSelf);

        // The held account changes while the step is on screen. The header must keep the first
        // name, because it is read once at the start.
        _f.Stub.Store<ProfileStore>().Merge(_f.UserId, new JObject { ["name"] = "بعدی" });
        _f.Gate.Run(async () => await _f.Profiles.GetAccount());
        _f.Ui.Step();
        Assert.Equal(tagged + DonePanel.HeaderSuffix, step.header.Text);

        _f.Act(step.CompleteStep);
        // The second confirm falls on a flow that is already closing and must not cause a second
        // reload.
        _f.Act(step.CompleteStep);
        Assert.True(_flow.IsClosing);
        Assert.Equal(1, _f.Gate.Loading.Reloads);
        Assert.Empty(Funnel);
    }

    // ---- referral ----

    void Enter(ReferralStep step, string code)
    {
        step.inputField!.Text = code;
        // Submit replaces Request only when it sends something. For a code refused on the spot the
        // reference stays the same, possibly null, and Await would fail on null, so the wait is
        // skipped.
        var before = step.Request;
        _f.Act(step.Submit);
        if (!ReferenceEquals(before, step.Request)) _f.Await(step.Request);
        _f.Ui.Step(); // a snack joins its queue when it starts
    }

    /// <summary>
    /// Null when no text snack is on the stack.
    /// </summary>
    string? LastToast => Snacks<SnackWithText>().LastOrDefault()?.snackData?.Body;

    [Fact]
    public void An_empty_code_is_asked_for_without_a_request_or_event()
    {
        var step = Show<ReferralStep>();
        Enter(step, "");
        Assert.Equal(ReferralStep.Empty, LastToast);
        Assert.Empty(_f.Requests(AuthModule.ReferrerEndpoint));
        Assert.Empty(Funnel);
    }

    /// <summary>
    /// The ways a code can be refused. TooLate and AlreadyEntered are different backend states that
    /// end in the same toast.
    /// </summary>
    public enum Refusal { Unknown, TooLate, AlreadyEntered, ServerError }

    [Theory]
    [InlineData(Refusal.Unknown, ReferralStep.NotFound)]
    [InlineData(Refusal.TooLate, ReferralStep.TimeEnd)]
    [InlineData(Refusal.AlreadyEntered, ReferralStep.TimeEnd)]
    [InlineData(Refusal.ServerError, ReferralStep.NetworkError)]
    public void A_refused_code_toasts_why_and_the_step_stays_for_another_try(Refusal refusal, string toast)
    {
        var step = Show<ReferralStep>();
        if (refusal == Refusal.TooLate) _f.Store.ReferralClosed[_f.UserId] = true;
        if (refusal == Refusal.AlreadyEntered) _f.Store.Referrers[_f.UserId] = "EARLIER";
        if (refusal == Refusal.ServerError) _f.Stub.Faults.Arm("POST", AuthModule.ReferrerEndpoint, StubFault.Status(500));
        // Unknown alone sends a bad code. The others send a valid one, so their refusal can come
        // only from the state or fault set above.
        Enter(step, refusal == Refusal.Unknown ? "NOPE" : AuthStore.DemoInviterCode);
        Assert.Equal(toast, LastToast);
        Assert.True(step.IsShown);
        Assert.True(step.submitButton!.Interactable);
        Assert.Equal([(Keys.ReferralStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue)], Funnel);
        Assert.True(JToken.DeepEquals(new JObject { ["code"] = step.inputField!.Text }, JObject.Parse(_f.Requests(AuthModule.ReferrerEndpoint).Single().Body)));
    }

    [Fact]
    public void An_accepted_code_toasts_opens_the_reward_and_moves_on_in_the_same_moment()
    {
        var step = Show<ReferralStep>();
        Enter(step, AuthStore.DemoInviterCode);
        Assert.Equal(ReferralStep.Success, LastToast);
        // Enter runs just a few frames after the reply, so toast, reward and next step must all
        // come from the same completion.
        Assert.Single(_f.Ui.World.FindObjectsOfType<ReferalReward>());
        Assert.True(Step<DonePanel>().IsShown);
        Assert.Equal([(Keys.ReferralStepValue, Keys.ActionConfirmValue, Keys.ResultSuccessValue)], Funnel);
        Assert.Equal(AuthStore.DemoInviterCode, _f.Store.Referrers[_f.UserId]);
    }

    [Fact]
    public void Skipping_asks_first_adding_a_code_stays_and_skipping_again_moves_on()
    {
        var step = Show<ReferralStep>();
        _f.Act(step.OnSkipClicked);
        // Gives the modal time to open before it is looked up and clicked.
        _f.Seconds(0.7);
        var ask = Assert.Single(_f.Ui.Modals.UiStack.OfType<ReferralConfirmModal>());
        Assert.True(ask.GameObject.ActiveSelf); // over the flow, not behind it
        // Confirm here means "add a code": it closes the question and leaves the player on the
        // referral step, with no funnel event.
        _f.Act(ask.OnConfirmClicked);
        _f.Seconds(0.7);
        Assert.True(step.IsShown);
        Assert.Empty(Funnel);
        Assert.Equal([(ReferralConfirmModal.ContentType, "add_code", "add_code")], _f.SelectContents);

        _f.Act(step.OnSkipClicked);
        _f.Seconds(0.7);
        // Single also proves that the first question has left the stack.
        var again = Assert.Single(_f.Ui.Modals.UiStack.OfType<ReferralConfirmModal>());
        _f.Act(again.OnSkipClicked);
        Assert.Equal([(Keys.ReferralStepValue, Keys.ActionPassValue, Keys.ResultSuccessValue)], Funnel);
        // The earlier add_code event is still in the list, so the last entry is the one to
        // compare.
        Assert.Equal((ReferralConfirmModal.ContentType, "skip", "skip"), _f.SelectContents.Last());
        Assert.True(Step<DonePanel>().IsShown);
    }

    [Fact]
    public void Paste_replaces_the_field_text()
    {
        var step = Show<ReferralStep>();
        step.inputField!.Text = "old";
        _f.Ui.UI.Clipboard.SetText("PARK2026");
        _f.Act(step.Paste);
        Assert.Equal("PARK2026", step.inputField.Text);
    }

    [Fact]
    public void Claiming_closes_the_reward_through_the_queue_and_the_wallet_hears_after_the_close_animation()
    {
        // The flow is itself a modal. It has to be gone before the reward and the dialog can be
        // tested as first and second in the queue.
        _flow.Destroy();
        _f.Seconds(1);
        var reward = _f.Ui.Resolve<ReferalReward.Factory>().Create();
        var behind = _f.Ui.Resolve<Confirmation.Modal.Factory>().Create(new Confirmation.Data { text = "بعدی", confirmText = "باشه", cancelText = "نه" });
        _f.Seconds(1);
        Assert.True(reward.GameObject.ActiveSelf);
        // The second modal exists but stays inactive until the first one is gone.
        Assert.False(behind.GameObject.ActiveSelf);

        _f.Act(reward.OnClaimClicked);
        Assert.Equal([("referral_reward", "claim", "claim")], _f.SelectContents);
        _f.Seconds(0.2);
        Assert.Equal(0, _f.WalletUpdates); // the close animation still plays
        // With the 0.2 seconds above, 0.7 seconds have passed since the claim, enough for the
        // close animation to end and the next modal to take over.
        _f.Seconds(0.5);
        Assert.True(reward.IsDestroyed);
        Assert.Equal(1, _f.WalletUpdates);
        Assert.True(behind.GameObject.ActiveSelf);
        Assert.Same(behind, _f.Ui.Modals.GetCurrentModal());
    }

    // ---- the register-to-earn prompt ----

    [Theory]
    [InlineData(null, null, 0, 0, null)]
    [InlineData("", "", 50, 0, "boy1")]
    [InlineData("عنوان", "متن", 0, 7, "")]
    public void The_prompt_keeps_its_own_texts_unless_given_and_shows_only_rewards_above_zero(string? title, string? body, int coins, int gems, string? skin)
    {
        // The rows cover missing texts with no rewards, empty texts with coins and a skin, and
        // given texts with gems and an empty skin. Null and empty count the same for texts and
        // skin.
        var prompt = _f.Ui.Resolve<NewModal.Factory>().Create(new Rewards.UI.ModalData(title, body, new Rewards.Data { coins = coins, gems = gems, skin = skin }));
        Assert.Equal(string.IsNullOrEmpty(title) ? NewModal.DefaultTitle : title, prompt.titleText!.Text);
        Assert.Equal(string.IsNullOrEmpty(body) ? NewModal.DefaultBody : body, prompt.bodyText!.Text);
        Assert.Equal(coins > 0, prompt.coinReward!.ActiveSelf);
        Assert.Equal(gems > 0, prompt.gemReward!.ActiveSelf);
        Assert.Equal(!string.IsNullOrEmpty(skin), prompt.skinReward!.ActiveSelf);
        // The literals match the one row with coins (50) and the one with gems (7); a new row with
        // other amounts needs these lines changed.
        if (coins > 0) Assert.Equal("50", prompt.coinAmount!.Text);
        if (gems > 0) Assert.Equal("7", prompt.gemAmount!.Text);
    }

    [Fact]
    public void The_register_button_opens_a_flow_and_closes_the_prompt()
    {
        // Closing the fixture's flow first ensures that the flow found at the end is the one the
        // button opened.
        _flow.Destroy();
        _f.Seconds(1);
        var prompt = _f.Ui.Resolve<NewModal.Factory>().Create(new Rewards.UI.ModalData(null, null, new Rewards.Data { coins = 50 }));
        _f.Seconds(1);
        _f.Act(prompt.RegisterButton);
        Assert.True(prompt.IsClosing);
        // Covers both the prompt's closing and the new flow's opening and start.
        _f.Seconds(1.5);
        Assert.True(prompt.IsDestroyed);
        var flow = Assert.IsType<LoginHandler>(_f.Ui.Modals.GetCurrentModal());
        Assert.True(flow.GameObject.ActiveSelf);
        Assert.True(_f.Step<PhonePanel>(flow).IsShown);
    }
}
