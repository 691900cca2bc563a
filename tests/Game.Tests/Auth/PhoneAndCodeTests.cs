/*
 * Follows a sign-up from entering a phone number to checking the code and moving on to the next
 * step. The constructor fixes the code the stub draws and opens the flow; Submit sends a number,
 * ToCodeStep goes on to the code panel, Type enters digits and AwaitSubmission waits for the check
 * they start. Asking for a code and checking one are POSTs to the same endpoint, so Verifies holds
 * both, with the code request first. Most tests compare that list, the panel's texts and the
 * reported funnel events.
 */
using Game.Auth;
using Newtonsoft.Json.Linq;
using Platform.Engine.Input;
using Platform.UI.Events;
using Tools.StubBackend;
using Keys = Game.Auth.BasePanel.BehavioralDataKeys;

namespace Game.Tests.Auth;

/// <summary>The phone and one-time-code steps against the stub, on the test clock.</summary>
[Collection(SignUpCollection.Name)]
public sealed class PhoneAndCodeTests : IDisposable
{
    const string Number = "09123456789";
    const string Code = "12345";
    readonly SignUpFixture _f = new();
    readonly LoginHandler _flow;

    public PhoneAndCodeTests()
    {
        // Read by the stub when a code is requested, so a test that wants another code replaces it
        // before calling ToCodeStep.
        _f.Store.DrawCode = () => Code;
        _flow = _f.Open();
    }

    public void Dispose() => _f.Dispose();

    PhonePanel Phone => _f.Step<PhonePanel>(_flow);
    VerificationPanel CodeStep => _f.Step<VerificationPanel>(_flow);
    EventSystem Events => _f.Ui.UI.EventSystem!;
    /// <summary>
    /// Reads the stub's log anew on each use. After ToCodeStep it holds one entry, the request for
    /// the code; checks and resends add to it.
    /// </summary>
    IReadOnlyList<StubRequest> Verifies => _f.Requests(AuthModule.VerifyEndpoint, "POST");
    IReadOnlyList<StubRequest> ProfileFetches => _f.Requests("api/user/" + _f.UserId + "/profile", "GET");
    /// <summary>
    /// Reduced to tuples so that events can be compared by value.
    /// </summary>
    IEnumerable<(string, string, string)> Funnel => _f.FunnelEvents.Select(e => (e.Step, e.Action, e.Result));

    void Submit(string number)
    {
        Phone.inputField!.Text = number;
        // A refused number starts no request and leaves the old task in place. Remembering that
        // task keeps the helper from awaiting a request this submit didn't make.
        var before = Phone.Request;
        _f.Act(Phone.Validate);
        if (Phone.Request is { } request && !ReferenceEquals(request, before)) _f.Await(request);
        _f.Ui.Step();
    }

    /// <summary>
    /// Leaves the code step shown and stepped, with the keyboard focus on its hidden input, which
    /// Type depends on.
    /// </summary>
    VerificationPanel ToCodeStep()
    {
        Submit(Number);
        Assert.True(CodeStep.IsShown);
        _f.Ui.Step(2);
        return CodeStep;
    }

    /// <summary>Types on the keyboard: the text goes to whatever holds the focus.</summary>
    void Type(string text) => _f.Act(() => { foreach (var c in text) Events.TextInput(c.ToString()); });

    /// <summary>
    /// Does nothing when no check was started, so a test must still assert how many requests were
    /// made.
    /// </summary>
    void AwaitSubmission(VerificationPanel code)
    {
        if (code.Submission is { } s) _f.Await(s);
    }

    static JObject Body(StubRequest request) => JObject.Parse(request.Body);

    // ---- the phone step ----

    [Theory]
    [InlineData("09123456789", "09123456789")]
    [InlineData("+989123456789", "+989123456789")]
    [InlineData("9123456789", "9123456789")]
    [InlineData("۰۹۱۲۳۴۵۶۷۸۹", "09123456789")]
    [InlineData("٠٩١٢٣٤٥٦٧٨٩", "09123456789")]
    public void A_number_that_fits_is_sent_as_checked_and_the_code_step_follows(string typed, string sent)
    {
        // Persian and Arabic digits are sent as ASCII digits, while the +98 form and the form
        // without a leading zero go out as typed, not turned into the 09 form.
        Submit(typed);
        var request = Assert.Single(Verifies);
        Assert.True(JToken.DeepEquals(new JObject { ["mobile"] = sent }, Body(request)), request.Body);
        // PhoneNumber is static, so its value outlives a single panel or flow.
        Assert.Equal(sent, PhonePanel.PhoneNumber);
        Assert.True(CodeStep.IsShown);
        Assert.False(Phone.IsShown);
        Assert.Equal([(Keys.NumberStepValue, Keys.ActionConfirmValue, Keys.ResultSuccessValue)], Funnel);
    }

    /// <summary>
    /// The first number is one digit short, the second begins with 08, and the third shows that a
    /// trailing space isn't trimmed but refused.
    /// </summary>
    [Theory]
    [InlineData("0912345678")]
    [InlineData("08123456789")]
    [InlineData("09123456789 ")]
    public void A_number_that_does_not_fit_empties_the_field_and_sends_nothing(string typed)
    {
        Submit(typed);
        Assert.Equal(PhonePanel.InvalidError, Phone.errorText!.Text);
        Assert.Equal("", Phone.inputField!.Text);
        Assert.Empty(Verifies);
        Assert.Empty(Funnel);
    }

    [Fact]
    public void Digits_are_rewritten_in_place_in_order_and_an_empty_field_keeps_its_text()
    {
        var seen = new List<string>();
        Phone.inputField!.OnValueChanged.AddListener(seen.Add);
        Submit("١٢٣");
        // The listener sees the typed text, then the same digits rewritten as ASCII, then the
        // emptying, because 123 is too short to be a number.
        Assert.Equal(["١٢٣", "123", ""], seen);

        // An empty field gets its own message, distinct from the one for a malformed number.
        Submit("");
        Assert.Equal(PhonePanel.EmptyError, Phone.errorText!.Text);
        Assert.Equal("", Phone.inputField.Text);
        Assert.Empty(Verifies);
    }

    [Theory]
    [InlineData(422, PhonePanel.InvalidError)]
    [InlineData(429, PhonePanel.TooManyError)]
    [InlineData(500, PhonePanel.GeneralError)]
    public void A_refused_request_shows_its_text_empties_the_field_and_reports_the_failure(int status, string text)
    {
        _f.Stub.Faults.Arm("POST", AuthModule.VerifyEndpoint, StubFault.Status(status));
        Submit(Number);
        Assert.Equal(text, Phone.errorText!.Text);
        Assert.Equal("", Phone.inputField!.Text);
        Assert.True(Phone.IsShown);
        // The panel must be usable again after a refusal: button enabled, loading sign hidden.
        Assert.True(Phone.submitButton!.Interactable);
        Assert.False(Phone.loading!.GameObject.ActiveSelf);
        Assert.Equal([(Keys.NumberStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue)], Funnel);
    }

    [Fact]
    public void A_second_submit_while_the_request_runs_sends_nothing()
    {
        // Keeps the first answer back, so the second Validate runs while a request is in flight.
        // Release has to come before the await, which otherwise couldn't finish.
        var verify = _f.Stub.Faults.Hold("POST", AuthModule.VerifyEndpoint);
        Phone.inputField!.Text = Number;
        _f.Act(Phone.Validate);
        var first = Phone.Request;
        _f.Act(Phone.Validate);
        // The same task object means the second submit didn't start a request of its own.
        Assert.Same(first, Phone.Request);
        verify.Release();
        _f.Await(first);
        Assert.Single(Verifies);
    }

    // ---- the code step ----

    [Theory]
    [InlineData("١٢٣٤٥")]
    [InlineData("۱۲۳۴۵")]
    [InlineData("12345")]
    public void Five_digits_typed_in_any_script_make_one_check_and_the_sign_up_goes_on(string typed)
    {
        var code = ToCodeStep();
        Assert.Contains(DesktopOTP.NotAvailable, _f.Log.Lines); // the desktop says it reads no SMS
        // The profile may have been fetched before this point, so the test compares against this
        // count instead of a fixed number.
        var fetches = ProfileFetches.Count;
        // Nothing calls OnCodeSubmit here: the fifth digit starts the check by itself.
        Type(typed);
        AwaitSubmission(code);
        // Skips the request that asked for the code.
        var check = Assert.Single(Verifies.Skip(1));
        Assert.True(JToken.DeepEquals(new JObject { ["mobile"] = Number, ["code"] = Code }, Body(check)), check.Body);
        Assert.Equal(fetches + 1, ProfileFetches.Count);
        Assert.Contains((Keys.OtpStepValue, Keys.ActionConfirmValue, Keys.ResultSignUpValue), Funnel);
        _f.Ui.Step(2);
        Assert.True(_f.Step<AgePanel>(_flow).IsShown); // the name step passed itself
        // The newest step comes first, and the name step is listed although it passed without
        // input.
        Assert.Equal([_f.Step<NamePanel>(_flow), code, Phone], _flow.PreviousSteps);
        Assert.DoesNotContain(_f.LogText, line => line.Contains(Code, StringComparison.Ordinal));
    }

    [Fact]
    public void Incomplete_letters_and_late_codes_are_refused_without_a_request()
    {
        var code = ToCodeStep();
        // Five characters but not five digits: no request goes out and no error is shown.
        _f.Act(() => code.hiddenInput!.Text = "12a45");
        Assert.Equal("", code.errorText!.Text);

        _f.Act(() => code.hiddenInput!.Text = "1234");
        // Four digits don't submit by themselves, so the submit is called directly to reach the
        // length error.
        _f.Act(code.OnCodeSubmit);
        Assert.Equal(VerificationPanel.CodeLengthNotValid, code.errorText.Text);
        Assert.All(code.codeFieldErrorObjs, m => Assert.True(m.ActiveSelf));

        // Goes one second past the timer, after which even the right code is refused on the
        // client, without a request.
        _f.Seconds(VerificationPanel.ResendTimerTime + 1);
        _f.Act(() => code.hiddenInput!.Text = Code);
        Assert.Equal(VerificationPanel.CodeExpired, code.errorText.Text);
        Assert.Single(Verifies); // the code request only
    }

    /// <summary>
    /// Status 0 stands for a connection closed without an answer; it gives the network text, and
    /// the logged OtpException carries 0 as its error code.
    /// </summary>
    [Theory]
    [InlineData(403, VerificationPanel.BanError)]
    [InlineData(404, VerificationPanel.AccountNotFoundError)]
    [InlineData(422, VerificationPanel.WrongCodeError)]
    [InlineData(0, VerificationPanel.NetworkError)]
    public void A_refused_check_shows_its_text_logs_the_error_code_and_reports_the_failure(int status, string text)
    {
        var code = ToCodeStep();
        _f.Stub.Faults.Arm("POST", AuthModule.VerifyEndpoint, status == 0 ? StubFault.Close : StubFault.Status(status));
        Type(Code);
        AwaitSubmission(code);
        Assert.Equal(text, code.errorText!.Text);
        Assert.True(code.IsShown);
        var otp = Assert.Single(_f.Log.Errors.OfType<OtpException>());
        Assert.Equal(status, otp.ErrorCode);
        // The digits were typed, so the logged message must not mention autofill.
        Assert.DoesNotContain("Autofill", otp.Message);
        Assert.Equal((Keys.OtpStepValue, Keys.ActionConfirmValue, Keys.ResultFailValue), Funnel.Last());
        Assert.False(code.loading!.GameObject.ActiveSelf);
        Assert.DoesNotContain(_f.LogText, line => line.Contains(Code, StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_of_another_account_closes_the_flow_at_once_and_reloads_as_that_account_after_the_wait()
    {
        // Gives the number to another user before the code is requested, so a correct code
        // switches the session and doesn't continue the sign-up.
        _f.Store.Numbers[Number] = "owner-b";
        var code = ToCodeStep();
        Type(Code);
        AwaitSubmission(code);
        Assert.True(_flow.IsClosing);
        Assert.Equal("owner-b", _f.Auth.Session!.UserID);
        Assert.Equal(0, _f.Gate.Loading.Reloads);

        // At 0.6 seconds the flow is already destroyed but the reload hasn't run, so the pending
        // reload must survive the panel that started it.
        _f.Ui.Driver.StepFor(0.6, Platform.Core.Frame.TimeKind.Unscaled);
        Assert.True(_flow.IsDestroyed); // the flow is gone before the wait ends
        Assert.Equal(0, _f.Gate.Loading.Reloads);
        Assert.DoesNotContain((Keys.OtpStepValue, Keys.ActionConfirmValue, Keys.ResultLoginValue), Funnel);

        // Brings the total to 0.85 seconds, past the wait; the reload, the logout count and the
        // login event appear only now.
        _f.Ui.Driver.StepFor(0.25, Platform.Core.Frame.TimeKind.Unscaled);
        _f.Await(code.LoginReload);
        Assert.Equal(1, _f.Gate.Loading.Reloads);
        Assert.Equal(1, _f.Logouts);
        Assert.Equal((Keys.OtpStepValue, Keys.ActionConfirmValue, Keys.ResultLoginValue), Funnel.Last());

        // The device now logs in as that account.
        _f.Gate.Run(async () => await _f.Auth.Login());
        Assert.Equal("owner-b", _f.Auth.Session!.UserID);
    }

    [Fact]
    public void After_a_check_whose_refresh_failed_the_next_submit_only_refreshes()
    {
        var code = ToCodeStep();
        // Armed after the code step is reached, so it strikes the profile refresh that follows the
        // check and not an earlier fetch.
        _f.Stub.Faults.Arm("GET", StartupModule.ProfileEndpoint, StubFault.Status(500));
        Type(Code);
        AwaitSubmission(code);
        // The successful check is remembered, so the used code isn't sent again when the refresh
        // has to be repeated.
        Assert.True(code.verifiedSuccessfully);
        Assert.True(code.IsShown);
        Assert.Equal(VerificationPanel.NetworkError, code.errorText!.Text);

        _f.Act(code.OnCodeSubmit);
        AwaitSubmission(code);
        // Sending the code again would make this 3.
        Assert.Equal(2, Verifies.Count); // the code request and one check
        _f.Ui.Step(2);
        Assert.True(_f.Step<AgePanel>(_flow).IsShown);
        // The sign-up is reported once, although it took two submits to get through.
        Assert.Equal(1, Funnel.Count(e => e == (Keys.OtpStepValue, Keys.ActionConfirmValue, Keys.ResultSignUpValue)));
    }

    [Fact]
    public void A_code_from_the_SMS_fills_empty_boxes_in_order_and_submits_and_leaves_full_ones_alone()
    {
        // Set before the code step opens, because that step asks the factory for its source.
        OTP.Factory = () => new MockOTP(54321, _f.Ui.Tweens);
        _f.Store.DrawCode = () => "54321";
        var code = ToCodeStep();
        Assert.True(AutoFillService.HasSource);
        // The mock source delivers its code within this time, and the filled boxes then submit
        // without a key press.
        _f.Seconds(1.1);
        AwaitSubmission(code);
        Assert.True(code.autofillUsed);
        var check = Verifies.Last();
        Assert.Equal("54321", Body(check)["code"]!.Value<string>());
        // The first box holds the first digit, so filling them in reverse would show up here.
        Assert.Equal(["5", "4", "3", "2", "1"], code.digitTexts.Select(d => d.Text));
        _f.Ui.Step(2);
        Assert.True(_f.Step<AgePanel>(_flow).IsShown);

        // A second flow whose boxes are already full when the SMS comes.
        _flow.Destroy();
        _f.Seconds(1);
        var second = _f.Open();
        // Sets the static number directly, so it doesn't depend on what the first flow left
        // behind.
        PhonePanel.PhoneNumber = Number;
        var phone = _f.Step<PhonePanel>(second);
        phone.inputField!.Text = Number;
        _f.Act(phone.Validate);
        _f.Await(phone.Request);
        var full = _f.Step<VerificationPanel>(second);
        _f.Ui.Step(2);
        Type("11111"); // wrong: the boxes stay full
        AwaitSubmission(full);
        // Counted after the wrong code was refused and before the SMS arrives, so a check started
        // by the SMS would show.
        var checks = Verifies.Count;
        Assert.Equal(["1", "1", "1", "1", "1"], full.digitTexts.Select(d => d.Text));
        _f.Seconds(1.1);
        // The flag is set even though the boxes were full, so it tells that a code arrived, not
        // that it was written into them.
        Assert.True(full.autofillUsed);
        Assert.Equal("11111", full.hiddenInput!.Text);
        Assert.Equal(checks, Verifies.Count);
    }

    [Fact]
    public void One_Backspace_drops_one_digit_whether_or_not_the_field_holds_the_keyboard()
    {
        // Makes 12345 a wrong code, so the step stays open with five digits to delete.
        _f.Store.DrawCode = () => "99999";
        var code = ToCodeStep();
        Type("12345"); // wrong: the boxes stay full
        AwaitSubmission(code);
        Assert.True(code.hiddenInput!.IsFocused);

        using var pump = new SdlEventPump(_f.Input);
        // A key press can arrive in two ways: through the polled input and, when the field has the
        // focus, as a UI event. Both are sent for the focused case, since there the step could
        // delete a second digit for the same press.
        void Backspace(bool alsoToTheFocusedField)
        {
            pump.InjectKey(Key.Backspace, true);
            pump.InjectKey(Key.Backspace, false);
            pump.Poll();
            if (alsoToTheFocusedField) _f.Act(() => Events.KeyDown(Key.Backspace));
            _f.Ui.Step();
        }

        Backspace(alsoToTheFocusedField: true); // the focused field edits itself; the step leaves it alone
        // Would read 123 if both the field and the step had reacted.
        Assert.Equal("1234", code.hiddenInput.Text);
        // Takes the focus away, so the polled key is now the sole way the press can reach the
        // step.
        Events.SetSelectedGameObject(null);
        Assert.False(code.hiddenInput.IsFocused);
        Backspace(alsoToTheFocusedField: false); // unfocused: the step drops one and gives the focus back
        Assert.Equal("123", code.hiddenInput.Text);
        // Boxes without a digit show a dash.
        Assert.Equal(["1", "2", "3", "-", "-"], code.digitTexts.Select(d => d.Text));
        Assert.True(code.hiddenInput.IsFocused);
    }

    // ---- countdown and resend ----

    [Theory]
    [InlineData(90, " 01:30 ")]
    [InlineData(75, " 01:15 ")]
    [InlineData(5, " 00:05 ")]
    public void The_countdown_reads_minutes_then_seconds(int left, string clock) =>
        Assert.Equal(clock + VerificationPanel.CountdownSuffix, VerificationPanel.CountdownText(left));

    [Fact]
    public void At_zero_the_retry_is_offered_and_the_autofill_stops_and_a_resend_starts_over()
    {
        OTP.Factory = () => new MockOTP(0, _f.Ui.Tweens);
        var code = ToCodeStep();
        // After 15 seconds, 90 less 15 leaves 75; the extra 0.05 puts the reading just past the
        // tick.
        _f.Seconds(15.05);
        Assert.Equal(VerificationPanel.CountdownText(75), code.countdownText!.Text);
        // Calling the resend directly while the countdown runs gives the early message and sends
        // nothing, so the rule doesn't rest on the disabled button alone.
        _f.Act(code.ResendCode);
        Assert.Equal(VerificationPanel.ResendTooEarly, code.errorText!.Text);
        Assert.Single(Verifies);
        Assert.False(code.retryButton!.Interactable);

        // Makes 91.05 seconds in total, just beyond the 90 of the countdown.
        _f.Seconds(76);
        Assert.Equal(VerificationPanel.ResendText, code.countdownText.Text);
        Assert.True(code.retryImage!.ActiveSelf);
        Assert.True(code.retryButton.Interactable);
        Assert.False(AutoFillService.HasSource);

        // Refuses one request: the first resend shows the error and the second one goes through.
        _f.Stub.Faults.Arm("POST", AuthModule.VerifyEndpoint, StubFault.Status(429));
        _f.Act(code.ResendCode);
        _f.Await(code.Resend);
        Assert.Equal(PhonePanel.TooManyError, code.errorText.Text);

        // Leaves two digits in the boxes, so the checks below show that a successful resend clears
        // them.
        Type("12");
        _f.Act(code.ResendCode);
        _f.Await(code.Resend);
        // The first code request, the refused resend and the accepted one.
        Assert.Equal(3, Verifies.Count);
        Assert.Equal(VerificationPanel.CountdownText(90), code.countdownText.Text);
        Assert.Equal("", code.hiddenInput!.Text);
        Assert.Equal("", code.errorText.Text);
        Assert.All(code.digitTexts, d => Assert.Equal("-", d.Text));
        Assert.False(code.retryImage.ActiveSelf);
        Assert.False(code.retryButton.Interactable);
        // The expiry stopped the source, so finding one here shows that the resend started
        // autofill again.
        Assert.True(AutoFillService.HasSource);
        _f.Seconds(1.05);
        Assert.Equal(VerificationPanel.CountdownText(89), code.countdownText.Text);
    }
}
