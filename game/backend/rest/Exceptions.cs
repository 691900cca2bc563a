
namespace Game.Backend.Rest;

/// <summary>A failed backend call raised by the code above the client; catchers branch on <see cref="ResponseCode"/>.</summary>
public class HttpException : Exception
{
    public HttpException(int responseCode, string? message)
        : base(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", responseCode, message ?? ""))
    {
        ResponseCode = responseCode;
        ResponseMessage = message ?? "";
    }

    public int ResponseCode { get; }

    public string ResponseMessage { get; }
}

/// <summary>A failed call reported only by its message; the endpoint is the template as written, not the filled URL.</summary>
public class ApiException : Exception
{
    public ApiException(string? message, int code, string? endpoint)
        : base(string.Format(CultureInfo.InvariantCulture, "Api Exception in endpoint {0} with code :{1}, message :{2}", endpoint, code, message))
    {
    }
}

/// <summary>An answer whose body, decompressed, is larger than the client's setting allows; the call ends with code 0.</summary>
public sealed class ResponseTooLargeException(long limit)
    : IOException(string.Format(CultureInfo.InvariantCulture, "The answer is larger than the {0}-byte limit.", limit))
{
    public long Limit { get; } = limit;
}
