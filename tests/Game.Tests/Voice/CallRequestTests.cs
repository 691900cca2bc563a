/*
 * Checks that a CallRequest keeps its values through ToMessage and FromMessage, and how
 * FromMessage treats bad or incomplete text.
 */
using Game.Voice.Service;

namespace Game.Tests.Voice;

/// <summary>The call record as it travels in a call message's text.</summary>
public sealed class CallRequestTests
{
    [Fact]
    public void A_request_survives_its_message_text_and_the_state_travels_as_a_number()
    {
        var request = new CallRequest("room", "caller", "callee", 30) { StateValue = CallState.TimeOut };
        var text = request.ToMessage();
        Assert.Contains("\"state\":2", text, StringComparison.Ordinal);
        // The time must be written as UTC with a closing Z; an offset such as +03:30 would not
        // match.
        Assert.Matches("\"sent_at\":\"[0-9T:.-]+Z\"", text);
        var back = CallRequest.FromMessage(text)!;
        Assert.Equal((request.Id, "room", CallState.TimeOut, "caller", "callee", 30), (back.Id, back.RoomId, back.StateValue, back.SenderId, back.ReceiverId, back.Ttl));
        Assert.Equal(request.SentAt, back.SentAt);
        Assert.False(back.IsExpired);
    }

    /// <summary>
    /// Null, empty text, plain words, a JSON array and a cut-off object all give null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("سلام")]
    [InlineData("[1,2]")]
    [InlineData("{\"state\":\"x\"")]
    public void A_text_that_is_no_call_gives_nothing(string? text) => Assert.Null(CallRequest.FromMessage(text));

    /// <summary>
    /// An empty object is still a call, unlike the texts above.
    /// </summary>
    [Fact]
    public void Absent_members_take_their_defaults()
    {
        var r = CallRequest.FromMessage("{}")!;
        Assert.Equal((Guid.Empty, CallState.Pending, DateTime.MinValue, 0), (r.Id, r.StateValue, r.SentAt, r.Ttl));
    }
}
