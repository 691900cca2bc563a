/*
 * Tests the modal for entering an inviter's code: when its button is enabled, what it sends, and
 * how it shows success, refusal and an exception. The constructor stores one valid code and
 * installs the referral bindings before a modal is created. Open creates the modal, Send types and
 * submits and waits for any request this started, and Error reads the visible message. Refusals
 * are produced by changing the stub's store or arming a fault before Send.
 */
using Game.Auth;
using Game.Social.Referral;
using Game.Tests.Auth;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Social.Referral;

[Collection(SignUpCollection.Name)]
public sealed class SubmitModalTests : IDisposable
{
    const string Code = "INVITER-2026";
    readonly SignUpFixture _f = new();

    public SubmitModalTests()
    {
        _f.Store.InviterCodes[Code] = "inviter-2";
        _f.Ui.Container.Install(new ReferralInstaller());
        _f.Ui.Container.Install<Game.Progression.LiveEvents.RoadmapInstaller>();
    }

    public void Dispose() => _f.Dispose();

    SubmitModal Open()
    {
        SubmitModal m = null!;
        _f.Act(() => m = _f.Ui.Resolve<SubmitModal.Factory>().Create());
        _f.Ui.Step(2);
        return m;
    }

    /// <summary>
    /// Submits by calling the method, not by tapping, so Submit's own checks run even when the
    /// button is disabled.
    /// </summary>
    void Send(SubmitModal m, string code)
    {
        m.inputField!.Text = code;
        // Submit may start no request, as with an empty code. Only a changed Request reference is
        // awaited; otherwise the wait would be on null or on an earlier task.
        var before = m.Request;
        _f.Act(m.Submit);
        if (!ReferenceEquals(before, m.Request)) _f.Await(m.Request);
        _f.Ui.Step();
    }

    /// <summary>
    /// Null means that no message is visible, whatever text the hidden label still holds.
    /// </summary>
    string? Error(SubmitModal m) => m.errorText!.GameObject.ActiveSelf ? m.errorText.Text : null;

    [Theory]
    [InlineData("", false)]
    [InlineData("ABCDEFGH", false)]
    [InlineData("ABCDEFGHI", true)]
    public void Submit_is_enabled_only_for_codes_longer_than_eight_characters(string text, bool enabled)
    {
        var m = Open();
        // The long text comes first so that the button has to react to the change: eight
        // characters must turn it off, nine leave it on.
        m.inputField!.Text = "something long enough";
        m.inputField.Text = text;
        Assert.Equal(enabled, m.submitButton!.Interactable);
    }

    [Fact]
    public void An_empty_code_is_asked_for_without_a_request()
    {
        var m = Open();
        Send(m, "");
        Assert.Equal(SubmitModal.Empty, Error(m));
        Assert.Empty(_f.Requests(SubmitModal.Endpoint));
    }

    [Fact]
    public void An_accepted_code_opens_the_reward_and_closes_the_modal()
    {
        var m = Open();
        Send(m, Code);
        _f.Seconds(1);
        // Comparing parsed JSON ignores spacing but fails on any extra field, and Single requires
        // exactly one request.
        Assert.True(JToken.DeepEquals(new JObject { ["code"] = Code }, JObject.Parse(_f.Requests(SubmitModal.Endpoint).Single().Body)));
        Assert.Single(_f.Ui.World.FindObjectsOfType<ReferalReward>());
        Assert.True(m.IsDestroyed || m.IsClosing);
        Assert.Equal(Code, _f.Store.Referrers[_f.UserId]);
    }

    public enum Refusal { AlreadyEntered, Unknown, ServerError }

    [Theory]
    [InlineData(Refusal.AlreadyEntered, SubmitModal.TimeEnd, false)]
    [InlineData(Refusal.Unknown, SubmitModal.NotFound, true)]
    [InlineData(Refusal.ServerError, SubmitModal.NetworkError, false)]
    public void A_refused_code_says_why_and_only_an_unknown_one_marks_the_field(Refusal refusal, string message, bool marked)
    {
        var m = Open();
        // Each refusal has its own cause: a referrer already stored for this user, a 500 on the
        // POST, or a code missing from InviterCodes. The first two send the valid Code, so the
        // code itself cannot be the reason.
        if (refusal == Refusal.AlreadyEntered) _f.Store.Referrers[_f.UserId] = AuthStore.DemoInviterCode;
        if (refusal == Refusal.ServerError) _f.Stub.Faults.Arm("POST", SubmitModal.Endpoint, StubFault.Status(500));
        Send(m, refusal == Refusal.Unknown ? "NOBODY-KNOWS" : Code);

        Assert.Equal(message, Error(m));
        Assert.Equal(marked, m.ErrorOutline!.Enabled);
        // Only the unknown code turns on the outline and the error colour; the other two show
        // their message with the field left in its normal colour.
        Assert.Equal(marked ? m.InputErrorColor : m.InputTextColor, m.inputField!.TextComponent!.Color);
        Assert.Equal(Game.UI.UIViews.Hex(SubmitModal.ErrorColor), m.InputErrorColor);
        Assert.True(m.submitButton!.Interactable);
        Assert.False(m.loading!.ActiveSelf);
        Assert.False(m.IsClosing);

        // Selecting the field again clears the mark and the message.
        _f.Act(() => m.inputField.OnSelectEvent.Invoke(m.inputField.Text));
        Assert.Null(Error(m));
        Assert.False(m.ErrorOutline.Enabled);
        Assert.Equal(m.InputTextColor, m.inputField.TextComponent.Color);
    }

    [Fact]
    public void An_exception_in_the_request_shows_the_network_error_and_is_logged()
    {
        var m = Open();
        // Without a handler the attempt ends in an InvalidOperationException, which must be
        // logged, shown as a network error and leave the button usable for another try.
        m.apiHandler = null;
        Send(m, Code);
        Assert.Equal(SubmitModal.NetworkError, Error(m));
        Assert.Contains(_f.Log.Errors, e => e is InvalidOperationException);
        Assert.True(m.submitButton!.Interactable);
    }
}
