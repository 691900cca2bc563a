/*
 * Tests the stub's phone verification, inviter code and rename routes over real HTTP, as a client
 * signing up would call them. Login trades a device id for a token and user id, and Send attaches
 * the token, and sometimes the device header, to later calls. Tests look into the AuthStore for
 * what a client could not see, such as the drawn code, and set prices or closed referrals there.
 * The last test instead runs the whole program on a server of its own, to check where the codes
 * are written.
 */
using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The stub's phone, rename and referral routes, as the sign-up flow speaks to them.</summary>
public sealed class SignUpRouteTests : IDisposable
{
    /// <summary>
    /// Shared by the tests of this class, so cookies are off: identity travels only in the token
    /// and device header that a test passes.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false }) { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();

    public SignUpRouteTests() => _stub.UseAllModules();

    public void Dispose() => _stub.Dispose();

    private AuthStore Store => _stub.Store<AuthStore>();

    private async Task<(int Status, JObject? Body)> Send(string method, string path, object? body, string? token = null, string? device = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _stub.BaseUrl + path);
        // An anonymous object becomes the JSON body; null sends no content at all, as the GET
        // calls need.
        if (body is not null) request.Content = new StringContent(JObject.FromObject(body).ToString(), Encoding.UTF8, "application/json");
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (device is not null) request.Headers.Add(AuthModule.DeviceIdHeader, device);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An answer without a body gives null here, since parsing empty text would throw.
        return ((int)response.StatusCode, text.Length > 0 ? JObject.Parse(text) : null);
    }

    /// <summary>
    /// Signs in by device id alone. The same device gets the same account until a verified number
    /// hands it to another, which the first test relies on.
    /// </summary>
    private async Task<(string Token, string User)> Login(string device)
    {
        var (_, body) = await Send("POST", StartupModule.AuthEndpoint, new { device_id = device });
        return ((string)body!["data"]!["token"]!, (string)body["data"]!["uuid"]!);
    }

    [Fact]
    public async Task A_code_is_drawn_per_number_good_once_and_binds_a_free_number_or_hands_over_its_owner()
    {
        var (token, user) = await Login("device-a");
        // Asking for a code needs a session, so the call without a token is refused.
        Assert.Equal(401, (await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001" })).Status);
        Assert.Equal(200, (await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001" }, token)).Status);
        // Verification is two calls to one route: without a code it draws one for the number, with
        // a code it checks it. The store is the test's way to learn what was drawn.
        var code = Store.Codes["09120000001"];
        Assert.Matches("^[0-9]{5}$", code);
        // The code is random, so the wrong one is picked to differ from it even if 00000 was
        // drawn.
        var wrong = code == "00000" ? "11111" : "00000";
        Assert.Equal(422, (await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001", code = wrong }, token)).Status);
        Assert.Equal(200, (await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001", code }, token)).Status);
        Assert.Equal(user, Store.Numbers["09120000001"]);
        Assert.NotNull(_stub.Store<ProfileStore>().Get(user)["verified_at"]);
        // The same code that just succeeded is refused the second time, so success uses it up.
        Assert.Equal(422, (await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001", code }, token)).Status);

        // Another device asks for the same number: it becomes that account, and its next login is that account's.
        var (otherToken, other) = await Login("device-b");
        await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001" }, otherToken);
        // The number already belongs to the first user, so the answer is 201 with that user's id,
        // where binding a free number gave 200. The device header tells the stub which device to
        // move over to that account.
        var (status, body) = await Send("POST", AuthModule.VerifyEndpoint, new { mobile = "09120000001", code = Store.Codes["09120000001"] }, otherToken, "device-b");
        Assert.Equal(201, status);
        Assert.Equal(user, (string)body!["data"]!["uuid"]!);
        Assert.NotEqual(other, user);
        // A plain login of device-b now yields the first user, so the handover is remembered for
        // the device and not only for the session.
        var (login, again) = await Send("POST", StartupModule.AuthEndpoint, new { device_id = "device-b" });
        Assert.Equal(200, login);
        Assert.Equal(user, (string)again!["data"]!["uuid"]!);
    }

    [Fact]
    public async Task An_inviter_code_is_taken_once_and_refused_when_unknown_own_or_late()
    {
        var (token, user) = await Login("device-r");
        // Registers a code owned by the very player who will enter it. Using it gets the same 404
        // as an unknown code.
        Store.InviterCodes["MINE"] = user;
        Assert.Equal(404, (await Send("POST", AuthModule.ReferrerEndpoint, new { code = "NOPE" }, token)).Status);
        Assert.Equal(404, (await Send("POST", AuthModule.ReferrerEndpoint, new { code = "MINE" }, token)).Status);
        Assert.Equal(200, (await Send("POST", AuthModule.ReferrerEndpoint, new { code = AuthStore.DemoInviterCode }, token)).Status);
        // The code itself is still valid, but this player has already taken one. The two earlier
        // 404 answers did not count as taking one, or the 200 above would have failed.
        Assert.Equal(403, (await Send("POST", AuthModule.ReferrerEndpoint, new { code = AuthStore.DemoInviterCode }, token)).Status);

        var (late, lateUser) = await Login("device-late");
        // Closes the referral for this user directly, so that a player who never used a code is
        // refused with 403 as well.
        Store.ReferralClosed[lateUser] = true;
        Assert.Equal(403, (await Send("POST", AuthModule.ReferrerEndpoint, new { code = AuthStore.DemoInviterCode }, late)).Status);
    }

    [Fact]
    public async Task A_rename_changes_the_stored_display_name()
    {
        var (token, user) = await Login("device-n");
        // A name made only of spaces counts as no name.
        Assert.Equal(422, (await Send("PATCH", AuthModule.RenameEndpoint, new { name = "  " }, token)).Status);
        Assert.Equal(200, (await Send("PATCH", AuthModule.RenameEndpoint, new { name = "مهتاب" }, token)).Status);
        // Reads the name back through the profile route, so the test covers the stored value and
        // not just the rename answer.
        var (_, profile) = await Send("GET", $"api/user/{user}/profile", null, token);
        Assert.Equal("مهتاب", (string)profile!["data"]!["name"]!);
    }

    [Fact]
    public async Task The_rename_price_is_the_stores_price_and_currency()
    {
        var (token, _) = await Login("device-p");
        var (status, body) = await Send("GET", AuthModule.RenamePriceEndpoint, null, token);
        Assert.Equal((200, 100, "Coin"), (status, (int)body!["data"]!["price"]!, (string)body["data"]!["currency"]!));
        // Changed while the server is running: the route must read the store on each request for
        // the next answer to show 7 and "gem".
        Store.RenamePrice = 7;
        Store.RenameCurrency = "gem";
        (_, body) = await Send("GET", AuthModule.RenamePriceEndpoint, null, token);
        Assert.Equal((7, "gem"), ((int)body!["data"]!["price"]!, (string)body["data"]!["currency"]!));
    }

    [Fact]
    public async Task The_program_sends_codes_to_the_SMS_file_and_never_to_its_request_lines()
    {
        // The random part keeps parallel or repeated runs from sharing a file.
        var sms = Path.Combine(Path.GetTempPath(), $"stub-sms-{Guid.NewGuid():N}.txt");
        var output = new StringWriter();
        using var stop = new CancellationTokenSource();
        StubServer? server = null;
        // Port 0 lets the system choose a free port. The callback hands over the server before
        // RunAsync gives control back, which is why it can be used on the next line without
        // waiting. The writer is synchronized because the program writes from other threads while
        // the test runs.
        var run = StubProgram.RunAsync(["--port", "0", "--sms-file", sms], TextWriter.Synchronized(output), TextWriter.Null, stop.Token, s => server = s);
        try
        {
            // A fixed code makes it possible to search both outputs for it.
            server!.Store<AuthStore>().DrawCode = () => "80417";
            // Logs in by hand, because Send and Login talk to the server of this class and not to
            // the one the program started.
            using var login = new StringContent("""{"device_id":"device-sms"}""", Encoding.UTF8, "application/json");
            var answer = JObject.Parse(await (await Http.PostAsync(server.BaseUrl + StartupModule.AuthEndpoint, login)).Content.ReadAsStringAsync());
            using var request = new HttpRequestMessage(HttpMethod.Post, server.BaseUrl + AuthModule.VerifyEndpoint)
            {
                Content = new StringContent("""{"mobile":"09120000009"}""", Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", (string)answer["data"]!["token"]!);
            Assert.Equal(200, (int)(await Http.SendAsync(request)).StatusCode);
            // The client can have its answer before the stub has recorded the status, so wait for
            // the log entry before stopping.
            Assert.True(server.Log.WaitFor(r => r.Path == "/" + AuthModule.VerifyEndpoint && r.ResponseStatus == 200, TimeSpan.FromSeconds(10)));
            stop.Cancel();
            // Waiting for the program to end, with exit code 0, comes before reading the file and
            // the output, so that both are complete.
            Assert.Equal(0, await run);
            Assert.Equal(["SMS to 09120000009: 80417"], File.ReadAllLines(sms));
            Assert.Contains("POST /api/auth/verify 200", output.ToString());
            Assert.DoesNotContain("80417", output.ToString());
        }
        finally
        {
            // Runs on failure too; File.Delete does not complain if the file was never created.
            File.Delete(sms);
        }
    }
}
