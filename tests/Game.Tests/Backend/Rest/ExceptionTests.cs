/*
 * Pins the exact message text of the two REST exceptions, since a change in wording or spacing
 * would otherwise go unnoticed, and checks that the HTTP one hands back its grant.
 */
using Game.Backend.Rest;
using Game.Shop;

namespace Game.Tests.Backend.Rest;

public sealed class ExceptionTests
{
    [Theory]
    [InlineData(0, "No answer", "0: No answer")]
    [InlineData(410, "", "410: ")]
    [InlineData(-1, null, "-1: ")]
    public void HttpException_message_is_code_colon_message(int code, string? message, string expected)
    {
        var grant = new Grantable();
        var ex = HttpExceptionGrants.PurchaseFailure(code, message, grant);
        Assert.Equal(expected, ex.Message);
        Assert.Equal(code, ex.ResponseCode);
        Assert.Same(grant, ex.Grantable);
        // A null message is formatted as empty text, and an exception built without a grant
        // reports null.
        Assert.Null(new HttpException(code, message).Grantable);
    }

    [Fact]
    public void ApiException_names_endpoint_code_and_message() =>
        Assert.Equal("Api Exception in endpoint api/time with code :500, message :M", new ApiException("M", 500, "api/time").Message);
}
