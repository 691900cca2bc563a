/*
 * Posts claims over HTTP to a stub server started for the test, and checks that the answer depends
 * on the account behind the bearer token. Claim builds and sends one signed request, and the test
 * calls it in an order that matters, since the server remembers who has claimed.
 */
using System.Net;
using System.Net.Http.Headers;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The welcome gift: taken once per account, a conflict afterwards, each body kept in the log as sent.</summary>
public sealed class WelcomeGiftRouteTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly StubServer _stub = StubServer.Start();

    public WelcomeGiftRouteTests() => _stub.Use<WelcomeGiftModule>();

    public void Dispose() => _stub.Dispose();

    private async Task<HttpStatusCode> Claim(string user)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _stub.BaseUrl + WelcomeGiftModule.Endpoint)
        {
            Content = new StringContent("null", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _stub.Sessions.Issue(user));
        using var answer = await Http.SendAsync(request);
        return answer.StatusCode;
    }

    [Fact]
    public async Task Each_account_takes_the_gift_once()
    {
        Assert.Equal(HttpStatusCode.OK, await Claim("u1"));
        // Repeats the first claim, so it must stay after it; u2 then shows that the refusal is per
        // account.
        Assert.Equal(HttpStatusCode.Conflict, await Claim("u1"));
        Assert.Equal(HttpStatusCode.OK, await Claim("u2"));
        Assert.All(_stub.Log.ForPath(WelcomeGiftModule.Endpoint, "POST"), r => Assert.Equal("null", r.Body));
        // Sent without an Authorization header, so it bypasses Claim and expects 401.
        using var anonymous = await Http.PostAsync(_stub.BaseUrl + WelcomeGiftModule.Endpoint, new StringContent("null"));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
    }
}
