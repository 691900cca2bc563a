using Game.Auth;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Client.Tests;

/// <summary>
/// The sign-up flow in the real client against the stub, driven as a new player would through the automation
/// endpoint: typing on the keyboard and clicking what is on screen.
/// </summary>
public sealed class SignUpDriverTests
{
    const string Typed = "۰۹۱۲۳۴۵۶۷۸۹";
    const string Number = "09123456789";
    const string GameShown = "game scene shown";

    static JObject WaitForActive(ClientProcess client, string text) => client.WaitForSettledElement(text, 30);

    /// <summary>
    /// Clicks the control showing <paramref name="text"/> once it reacts, near its top edge: without a city server the
    /// connection snack stands at the bottom of the screen, over the lower edge of a dialog's last button.
    /// </summary>
    static void Press(ClientProcess client, string text)
    {
        client.WaitForSettledElement(text);
        JObject? found = null;
        client.WaitFor(() => (found = InteractableWithText(client, text)) != null, $"'{text}' to react");
        client.Result("ClickAt", found!.Value<float>("x") + found.Value<float>("width") / 2, found.Value<float>("y") + found.Value<float>("height") * 0.85f);
    }

    /// <summary>The control that <paramref name="text"/> labels (or that shows it), when it reacts.</summary>
    static JObject? InteractableWithText(ClientProcess client, string text)
    {
        var elements = client.Elements();
        var label = elements.FirstOrDefault(e => e.Value<bool>("active") && e.Value<string>("text") == text);
        if (label is null) return null;
        var path = label.Value<string>("path")!;
        var owner = elements.Where(e => path.StartsWith(e.Value<string>("path")! + "/", StringComparison.Ordinal) || e.Value<string>("path") == path)
            .OrderByDescending(e => e.Value<string>("path")!.Length)
            .FirstOrDefault(e => e.Value<bool>("interactable"));
        return owner;
    }

    /// <summary>Types the code a digit a frame, as a thumb does: each digit is in the field before the next is typed.</summary>
    static void TypeOneByOne(ClientProcess client, string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            client.Result("TypeText", text[i].ToString());
            if (i == text.Length - 1) break; // the whole code goes to the check at once: the caller waits for that
            var typed = text[..(i + 1)];
            client.WaitFor(() => client.Elements().Any(e => e.Value<string>("path")?.EndsWith("/hiddenInput", StringComparison.Ordinal) == true
                && e.Value<string>("text") == typed), $"'{typed}' in the code field");
        }
    }

    static string StubCode(ClientRun run) => run.Stub.Store<AuthStore>().Codes[Number];

    // Codes above any port number, so that no unrelated log line holds one by chance.
    static void DrawFrom(ClientRun run, string code) => run.Stub.Store<AuthStore>().DrawCode = () => code;

    [Fact]
    public async Task A_guest_binds_a_number_through_every_step_and_comes_back_registered_and_a_second_device_becomes_the_number_owner()
    {
        string codeA, codeB;
        var linesA = new List<string>();
        await using (var run = await ClientRun.StartAsync(contentHost: true, r => DrawFrom(r, "80417")))
        {
            var client = run.Client;
            client.WaitForLine(GameShown, 90);
            var guest = (string?)client.Result("GetAccount")["id"];
            Assert.False((bool)client.Result("GetAccount")["registered"]!);

            client.Result("OpenSignUp");
            client.Click(WaitForActive(client, SignUpViews.PhonePlaceholder));
            client.Result("TypeText", Typed);
            Press(client, SignUpViews.PhoneSubmit);
            client.WaitFor(() => run.Stub.Log.ForPath(AuthModule.VerifyEndpoint).Count == 1, "the code request");
            var request = run.Stub.Log.ForPath(AuthModule.VerifyEndpoint)[0];
            Assert.True(JToken.DeepEquals(new JObject { ["mobile"] = Number }, JObject.Parse(request.Body)), request.Body);

            WaitForActive(client, SignUpViews.CodeTitle);
            codeA = StubCode(run);
            TypeOneByOne(client, codeA);
            client.WaitFor(() => run.Stub.Log.ForPath(AuthModule.VerifyEndpoint).Count == 2, "the code check");

            // The name step passes itself; the age is saved as it starts.
            WaitForActive(client, SignUpViews.AgeTitle);
            client.SaveScreenshot(Shots.Path("signup-age.png"));
            Press(client, SignUpViews.NextText);
            client.WaitFor(() => run.Stub.Log.ForPath(StartupModule.UpdateEndpoint, "PATCH").Any(r => r.Body.Contains("\"age\":18", StringComparison.Ordinal)),
                "the age patch");

            WaitForActive(client, SignUpViews.TermsTitle);
            // The terms' own toggle: the HUD behind the flow has switches of the same name.
            client.Click(client.Elements().Single(e => e.Value<bool>("active") && e.Value<string>("name") == "toggle"
                && e.Value<string>("path")!.StartsWith("/Managers/Modals/SignUpFlow/", StringComparison.Ordinal)));
            Press(client, SignUpViews.NextText);

            WaitForActive(client, SignUpViews.ReferralTitle);
            client.Click(WaitForActive(client, SignUpViews.ReferralPlaceholder));
            client.Result("TypeText", AuthStore.DemoInviterCode);
            Press(client, SignUpViews.ReferralSubmit);
            Press(client, ReferalReward.ClaimText);
            client.WaitFor(() => client.ActiveElementWithText(ReferalReward.ClaimText) is null, "the reward modal to close");

            var name = (string?)client.Result("GetAccount")["name"];
            var header = WaitForActive(client, name + DonePanel.HeaderSuffix);
            Assert.StartsWith("/Managers/Modals/SignUpFlow/", header.Value<string>("path"), StringComparison.Ordinal);
            client.SaveScreenshot(Shots.Path("signup-done.png"));
            Press(client, SignUpViews.DoneSubmit);

            client.WaitForLine(GameShown, 90, times: 2);
            client.WaitFor(() => (bool)client.Result("GetAccount")["registered"]!, "the account to read as registered");
            Assert.Equal(guest, (string?)client.Result("GetAccount")["id"]);
            Assert.Equal(guest, run.Stub.Store<AuthStore>().Numbers[Number]);
            linesA.AddRange(client.Lines);
        }

        await using (var run = await ClientRun.StartAsync(contentHost: true, r =>
        {
            DrawFrom(r, "93582");
            r.Stub.Store<AuthStore>().Numbers[Number] = "account-b";
        }))
        {
            var client = run.Client;
            client.WaitForLine(GameShown, 90);
            var guest = (string?)client.Result("GetAccount")["id"];
            client.Result("OpenSignUp");
            client.Click(WaitForActive(client, SignUpViews.PhonePlaceholder));
            client.Result("TypeText", Number);
            Press(client, SignUpViews.PhoneSubmit);
            WaitForActive(client, SignUpViews.CodeTitle);
            codeB = StubCode(run);
            var checkAt = run.Stub.Log.Count;
            TypeOneByOne(client, codeB);

            // The flow closes, the game reloads, and the client is the number's owner from its next profile request on.
            client.WaitForLine(GameShown, 90, times: 2);
            var after = run.Stub.Log.Snapshot().Skip(checkAt).ToList();
            var firstProfile = after.First(r => r.Method == "GET" && r.Path.EndsWith("/profile", StringComparison.Ordinal));
            Assert.Equal("/api/user/account-b/profile", firstProfile.Path);
            client.WaitFor(() => (string?)client.Result("GetAccount")["id"] == "account-b", "the client to hold account B");
            Assert.NotEqual("account-b", guest);
            Assert.Null(client.ActiveElementWithText(SignUpViews.CodeTitle));

            // A code is a number of its own: the same digits inside a longer number (a socket id) are not it.
            var codes = new System.Text.RegularExpressions.Regex($"(?<![0-9])(?:{codeA}|{codeB})(?![0-9])");
            foreach (var line in linesA.Concat(client.Lines)) Assert.DoesNotMatch(codes, line);
        }
    }
}
