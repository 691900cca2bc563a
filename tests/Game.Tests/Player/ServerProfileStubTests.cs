/*
 * Exercises the stub backend's profile routes over real HTTP, first with bare requests and then
 * through the game's API handler and the server-side profile writer. Each test has its own stub
 * server, HTTP client and temporary folder, which Dispose takes down. Data is prepared by merging
 * into ProfileStore directly, and the tests then check what comes back through the routes. The
 * bearer token decides who is asking: the server token set in the constructor, or a session token
 * issued for one user.
 */
using System.Net;
using System.Net.Http.Headers;
using Game.Player;
using Newtonsoft.Json.Linq;
using Tools.StubBackend;

namespace Game.Tests.Player;

/// <summary>The stub backend's profile routes as the city server and the players use them, and the identity refresh through them.</summary>
public sealed class ServerProfileStubTests : IDisposable
{
    private const string ServerToken = "server-api-token";

    private readonly StubServer _stub = StubServer.Start();
    private readonly HttpClient _http = new();
    private readonly string _data = Directory.CreateTempSubdirectory("player-stub-").FullName;
    /// <summary>
    /// Created only by the rename test, inside the rig's callback, so it is still null when the
    /// other test is disposed.
    /// </summary>
    private Game.Backend.Rest.ApiHandler? _api;

    public ServerProfileStubTests()
    {
        _stub.UseAllModules();
        _stub.Store<CityStore>().ServerToken = ServerToken;
    }

    /// <summary>
    /// The clients close before the server they talk to, and the folder goes last because the API
    /// handler was given it as its data path.
    /// </summary>
    public void Dispose()
    {
        _api?.Dispose();
        _http.Dispose();
        _stub.Dispose();
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Joins path directly to BaseUrl, so callers leave out the leading slash. A null bearer sends
    /// no Authorization header, which is a different case from a wrong token. An empty answer gives
    /// a null Body; any other text must be a JSON object, even with an error status, or parsing
    /// throws.
    /// </summary>
    private async Task<(HttpStatusCode Status, JObject? Body)> Send(HttpMethod method, string path, string? bearer, string? body = null)
    {
        using var request = new HttpRequestMessage(method, _stub.BaseUrl + path);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length > 0 ? JObject.Parse(text) : null);
    }

    [Fact]
    public async Task The_server_token_reads_anyone_a_session_another_user_only_in_public_and_patches_are_kept()
    {
        var alice = _stub.Sessions.Issue("ua-0000001");
        var bob = _stub.Sessions.Issue("ub-0000002");

        var byServer = await Send(HttpMethod.Get, "api/user/ua-0000001/profile", ServerToken);
        Assert.Equal(HttpStatusCode.OK, byServer.Status);
        // Nothing has been stored for this user yet, so this is the stub's initial name: "player-"
        // and the first eight characters of the id, here ua-00000.
        Assert.Equal("player-ua-00000", byServer.Body!["data"]!["username"]!.Value<string>());

        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, "api/user/ua-0000001/profile", alice)).Status);
        // Gives the profile a private part before the two reads below: alice seeing it proves that
        // it exists, so its absence for bob must come from filtering.
        _stub.Store<Tools.StubBackend.ProfileStore>().Merge("ua-0000001", JObject.Parse("""{"private":{"friend_capacity":10}}"""));
        Assert.NotNull((await Send(HttpMethod.Get, "api/user/ua-0000001/profile", alice)).Body!["data"]!["private"]);
        var byOther = await Send(HttpMethod.Get, "api/user/ua-0000001/profile", bob);
        Assert.Equal(HttpStatusCode.OK, byOther.Status);
        Assert.Equal("player-ua-00000", byOther.Body!["data"]!["username"]!.Value<string>());
        Assert.Null(byOther.Body["data"]!["private"]);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "api/user/ua-0000001/profile", "wrong")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "api/user/ua-0000001/profile", null)).Status);

        // The patch path carries no user id, so the profile to change is found from alice's
        // session token.
        const string patch = """{"private":{},"equipment":{"aura":""},"bio":"سلام"}""";
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Patch, "api/user/profile", alice, patch)).Status);
        // Single shows that one request reached the route, and the string comparison that its body
        // arrived unchanged, non-ASCII text included.
        Assert.Equal(patch, _stub.Log.ForPath("api/user/profile").Single().Body);
        var after = (await Send(HttpMethod.Get, "api/user/ua-0000001/profile", ServerToken)).Body!["data"]!;
        // The patch names only the aura under equipment, so a skin still equal to the initial one
        // shows that nested objects are merged key by key. The empty aura is kept as a value.
        Assert.Equal(("سلام", "", Tools.StubBackend.ProfileStore.Initial("ua-0000001")["equipment"]!["skin"]!.Value<string>()), (after["bio"]!.Value<string>(), after["equipment"]!["aura"]!.Value<string>(), after["equipment"]!["skin"]!.Value<string>()));
    }

    [Fact]
    public void A_rename_in_the_backend_reaches_the_other_client_after_the_owners_refresh_request()
    {
        var store = _stub.Store<ProfileStore>();
        store.Merge("ua", JObject.Parse("""{"username":"alice","name":"Alice","verified_at":"2024-05-01T10:00:00Z"}"""));
        store.Merge("ub", JObject.Parse("""{"username":"bob","name":"Bob"}"""));
        // The merged profile is what the server token reads (this also opens the stub's first connection).
        var raw = Send(HttpMethod.Get, "api/user/ua/profile", ServerToken).GetAwaiter().GetResult();
        Assert.Equal(("alice", "Alice"), (raw.Body!["data"]!["username"]!.Value<string>(), raw.Body["data"]!["name"]!.Value<string>()));
        // The handler is built in the callback because it needs the frame loop the rig passes in.
        // Its server token is set as a header here and checked on the logged fetches at the end.
        using var rig = new PlayerRig(loop =>
        {
            _api = new Game.Backend.Rest.ApiHandler(_stub.BaseUrl, null, new Game.Backend.Rest.ApiHandlerOptions { FrameLoop = loop, PersistentDataPath = _data });
            _api.SetHeader("Authorization", "Bearer " + ServerToken);
            return new ServerProfileSource(_api);
        });
        var a = rig.AddClient("ua");
        var b = rig.AddClient("ub");
        // Zero-length frames wait for the real answer; the network ticks need game time to carry it on.
        void WaitFor(string name)
        {
            rig.StepUntilReal(() => rig.Server.AvatarOf(a.Manager.LocalClientId)?.DisplayName.Get().value == name, TimeSpan.FromSeconds(20));
            rig.StepSeconds(0.3);
            Assert.Equal(name, b.AvatarOf(a.Manager.LocalClientId)!.DisplayName.Get().value);
        }
        WaitFor("Alice");
        Assert.True(b.AvatarOf(a.Manager.LocalClientId)!.IsVerified.Get().value);

        store.Merge("ua", JObject.Parse("""{"name":"Alicia"}"""));
        // Lets the writer's minimum interval go by first, so the result does not depend on how it
        // treats a refresh that comes sooner.
        rig.StepSeconds(ServerProfileWriter.MinInterval);
        a.AvatarOf(a.Manager.LocalClientId)!.RequestProfileRefreshServerRpc();
        rig.StepSeconds(0.2); // the call leaves on a network tick
        WaitFor("Alicia");
        Assert.Empty(rig.Errors);
        var fetches = _stub.Log.Where(r => r.Method == "GET" && r.Path == "/api/user/ua/profile").Skip(1).ToList(); // after the test's own read
        // One fetch belongs to ua's connection and one to the refresh request; a third would mean
        // that the writer asked again without being told to.
        Assert.Equal(2, fetches.Count);
        Assert.All(fetches, f => Assert.Equal(ServerToken, f.BearerToken));
    }
}
