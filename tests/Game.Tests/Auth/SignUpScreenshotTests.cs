/*
 * Walks one player through sign-up against the stub backend, from phone number to the done panel,
 * then opens the register prompt, saving pictures and asserting on text, glyphs and layout along
 * the way. The test drives everything through SignUpFixture, and Camera renders that fixture's UI
 * to files named by Shot. The order is fixed: a panel is fetched from the flow after the previous
 * panel's request has been awaited and enough UI time has run for it to appear.
 */
using Game.Auth;
using Game.Progression.Rewards;
using Game.Tests.UI;
using Platform.Engine.Rendering;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Tools.StubBackend;

namespace Game.Tests.Auth;

/// <summary>
/// Headless pictures of the sign-up steps and the register-to-earn prompt, for the developer to look at (Persian
/// joined, right to left, digits in order, nothing clipped), walked through against the stub as a player would.
/// </summary>
[Collection(SignUpCollection.Name)]
public sealed class SignUpScreenshotTests
{
    /// <summary>
    /// Pictures land in the folder named by GAME_UI_SHOTS_DIR, or in the system's temporary folder
    /// when that is unset.
    /// </summary>
    static string Shot(string name) => Path.Combine(Environment.GetEnvironmentVariable("GAME_UI_SHOTS_DIR") ?? Path.GetTempPath(), name);

    sealed class Camera : IDisposable
    {
        readonly HeadlessScreen _screen = new(1280, 720);

        public Camera(UiFixture ui)
        {
            _screen.Use(ui.UI);
            Ui = ui;
        }

        UiFixture Ui { get; }

        public void Save(string name)
        {
            var path = Shot(name);
            _screen.Shoot(Ui.UI, path, new Rgba32(86, 150, 82, 255));
            Assert.True(File.Exists(path));
        }

        /// <summary>Whether the fonts draw every character of <paramref name="text"/>.</summary>
        public int Missing(string text) => new TextLayout(_screen.Fonts, text, new TextStyle { FontSize = 30 }).MissingGlyphs;

        public void Dispose() => _screen.Dispose();
    }

    /// <summary>
    /// A label that is null throws inside Assert.All, so a missing label fails the test just as a
    /// missing glyph does.
    /// </summary>
    static void NoMissingGlyphs(params Label?[] labels) => Assert.All(labels, l => Assert.Equal(0, l!.MissingGlyphs));

    [Fact]
    public void Every_step_walked_through_and_the_prompt()
    {
        using var f = new SignUpFixture(1280, 720);
        // Declared after the fixture, so it is disposed first, while the UI it renders still
        // exists.
        using var camera = new Camera(f.Ui);
        // Pins the code the stub sends, because the digits typed below (271, then 53) have to
        // match it.
        f.Store.DrawCode = () => "27153";
        f.Stub.Store<ProfileStore>().Merge(f.UserId, new Newtonsoft.Json.Linq.JObject { ["name"] = "نگین ۱۴۰۳" });
        var flow = f.Open();
        f.Seconds(0.8);

        var phone = f.Step<PhonePanel>(flow);
        // Ten digits, one short of the eleven in the number accepted below.
        phone.inputField!.Text = "0912345678";
        f.Act(phone.Validate);
        f.Ui.Step(2);
        camera.Save("signup-phone-invalid.png");
        Assert.Equal(PhonePanel.InvalidError, phone.errorText!.Text);
        NoMissingGlyphs(phone.errorText);
        // Marks of the templates that are not letters.
        Assert.All(new[] { SignUpViews.RetryIcon, SignUpViews.CloseText, VerificationPanel.ResendText }, t => Assert.Equal(0, camera.Missing(t)));

        // A complete number in Persian digits, so the panel must accept those as well as Latin
        // ones.
        phone.inputField.Text = "۰۹۱۲۳۴۵۶۷۸۹";
        f.Act(phone.Validate);
        f.Await(phone.Request);
        var code = f.Step<VerificationPanel>(flow);
        Assert.True(code.IsShown);
        f.Ui.Step(2);
        var events = f.Ui.UI.EventSystem!;
        // Three of the five digits go in as keyboard input, so the picture shows a half-filled
        // code and nothing is submitted yet.
        f.Act(() => { foreach (var digit in "۲۷۱") events.TextInput(digit.ToString()); });
        f.Seconds(15.05);
        // 75 seconds left after about 15 have passed, which fits a countdown of 90.
        Assert.Equal(" 01:15 " + VerificationPanel.CountdownSuffix, code.countdownText!.Text);
        camera.Save("signup-code-countdown.png");
        NoMissingGlyphs(code.countdownText, code.digitTexts[0], code.digitTexts[2]);
        // The clock reads minutes then seconds from left to right, and sits right of the words after it.
        var layout = code.countdownText.GetLayout()!;
        // In " 01:15 " the space is character 0, the minutes are 1 and 2, the colon 3 and the
        // seconds 4 and 5; the suffix starts at 7, so character 8 below belongs to the words.
        Assert.True(layout.GetCharacter(1).Left < layout.GetCharacter(2).Left);
        Assert.True(layout.GetCharacter(2).Left < layout.GetCharacter(4).Left);
        Assert.True(layout.GetCharacter(4).Left < layout.GetCharacter(5).Left);
        Assert.True(layout.GetCharacter(8).Left < layout.GetCharacter(1).Left);
        // The boxes show the digits in typing order, left to right.
        Assert.Equal(["۲", "۷", "۱", "-", "-"], code.digitTexts.Select(d => d.Text));
        Assert.True(code.digitTexts[0].RectTransform.Position.X < code.digitTexts[1].RectTransform.Position.X);

        // Latin digits finish a code begun in Persian ones; the age panel appears only if both
        // kinds are read as one code.
        f.Act(() => { foreach (var digit in "53") events.TextInput(digit.ToString()); });
        f.Await(code.Submission);
        f.Seconds(0.5);
        var age = f.Step<AgePanel>(flow);
        Assert.True(age.IsShown);
        camera.Save("signup-age.png");

        f.Act(age.Submit);
        f.Await(age.Saving);
        var terms = f.Step<TermsPanel>(flow);
        Assert.True(terms.IsShown);
        f.Ui.Step(2);
        // The terms cannot be submitted until the toggle is on.
        Assert.False(terms.submitButton!.Interactable);
        camera.Save("signup-terms.png");

        terms.toggle!.IsOn = true;
        f.Act(terms.Submit);
        f.Ui.Step(2);
        var referral = f.Step<ReferralStep>(flow);
        referral.inputField!.Text = "NOPE-42";
        f.Act(referral.Submit);
        f.Await(referral.Request);
        f.Seconds(0.6);
        camera.Save("signup-referral-toast.png");
        f.Seconds(2.5); // the toast leaves
        f.Act(referral.OnSkipClicked);
        f.Seconds(0.8);
        var ask = f.Ui.Modals.UiStack.OfType<ReferralConfirmModal>().Single();
        camera.Save("signup-referral-skip.png");
        NoMissingGlyphs(ask.GetComponentsInChildren<Label>());
        // The same referral panel takes another code afterwards, so confirming here must not end
        // the step.
        f.Act(ask.OnConfirmClicked);
        f.Seconds(0.8);

        referral.inputField.Text = AuthStore.DemoInviterCode;
        f.Act(referral.Submit);
        f.Await(referral.Request);
        f.Seconds(2.8);
        var reward = f.Ui.Modals.UiStack.OfType<ReferalReward>().Single();
        f.Act(reward.OnClaimClicked);
        f.Seconds(1);
        var done = f.Step<DonePanel>(flow);
        Assert.True(done.IsShown);
        Assert.Equal("نگین ۱۴۰۳" + DonePanel.HeaderSuffix, done.header!.Text);
        camera.Save("signup-done.png");
        NoMissingGlyphs(done.header, done.content);

        f.Act(done.CompleteStep);
        f.Seconds(1);
        Assert.Equal(1, f.Gate.Loading.Reloads);

        // Created straight from the container's factory; no step of the flow leads to it.
        var prompt = f.Ui.Resolve<NewModal.Factory>().Create(new Rewards.UI.ModalData(null, null, new Rewards.Data { coins = 50, gems = 20, skin = "boy1" }));
        f.Seconds(1);
        camera.Save("signup-register-prompt.png");
        NoMissingGlyphs(prompt.titleText, prompt.bodyText, prompt.coinAmount);
    }
}
