/*
 * Sends one GET over real HTTP to a stub server whose city store has been armed with a status,
 * then checks the answer and the request log.
 */
using System.Net;
using Tools.StubBackend;

namespace StubBackend.Tests;

/// <summary>The paid-ticket route: answers the armed status and keeps each request in the log.</summary>
public sealed class TravelRouteTests : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// xUnit builds a new instance for each data row, so each status gets its own server and log;
    /// with a shared log, Assert.Single would fail from the second row on.
    /// </summary>
    private readonly StubServer _stub = StubServer.Start();

    public TravelRouteTests() => _stub.Use<CityModule>();

    public void Dispose() => _stub.Dispose();

    [Theory]
    [InlineData(200, HttpStatusCode.OK)]
    [InlineData(403, HttpStatusCode.Forbidden)]
    [InlineData(500, HttpStatusCode.InternalServerError)]
    public async Task A_travel_answers_the_armed_status_and_is_logged(int armed, HttpStatusCode expected)
    {
        _stub.Store<CityStore>().TravelStatus = armed;
        using var answer = await Http.GetAsync(_stub.BaseUrl + "api/map/travel/7");
        Assert.Equal(expected, answer.StatusCode);
        var logged = Assert.Single(_stub.Log.ForPath("api/map/travel/7", "GET"));
        Assert.Equal("GET", logged.Method);
    }
}
