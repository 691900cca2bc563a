using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Game.Backend.Rest;

/// <summary>
/// The outcome of one backend call. <see cref="ResponseCode"/> is the HTTP status, 0 when no answer arrived and -1
/// when the client stopped the call itself; the client never throws for a failed call.
/// </summary>
public class ApiResponse
{
    public const string SuccessMessage = "Success";

    public ApiResponse() { }

    public ApiResponse(int responseCode, string? responseMessage)
    {
        ResponseCode = responseCode;
        ResponseMessage = responseMessage ?? "";
    }

    public int ResponseCode { get; set; }

    public string ResponseMessage { get; set; } = "";

    public override string ToString() => $"{ResponseCode}: {ResponseMessage}";

    /// <summary>
    /// The envelope the backend wraps every answer in: the payload under "data" (matched in any letter case) and the
    /// other top-level members kept unparsed.
    /// </summary>
    public sealed class Data<T>
    {
        [JsonProperty("data")]
#pragma warning disable IDE1006 // member names the game's records and contracts give
        public T data { get; set; } = default!;
#pragma warning restore IDE1006

        [JsonExtensionData]
        public IDictionary<string, JToken> AdditionalData { get; set; } = new Dictionary<string, JToken>();

        /// <summary>Converts the extra member <paramref name="key"/> to <paramref name="type"/>; a missing member raises <see cref="KeyNotFoundException"/>.</summary>
        public object? this[string key, Type type] => Member(key).ToObject(type, Platform.Core.Json.JsonConventions.Reader);

        public TValue? GetAdditionalData<TValue>(string key) => Member(key).ToObject<TValue>(Platform.Core.Json.JsonConventions.Reader);

        private JToken Member(string key) =>
            AdditionalData.TryGetValue(key, out var token) ? token : throw new KeyNotFoundException($"The envelope has no member '{key}'.");
    }
}

/// <summary>A call's outcome with the parsed answer envelope, also for error statuses; empty when the body did not parse.</summary>
public class ApiResponse<T> : ApiResponse
{
    public ApiResponse() { }

    public ApiResponse(int responseCode, string? responseMessage, Data<T>? result = null) : base(responseCode, responseMessage) =>
        Result = result;

    public Data<T>? Result { get; set; }
}

public static class ResponseDataExtension
{
    /// <summary>True for a status from 200 to 299.</summary>
    public static bool IsSucceed(this ApiResponse? response) => response is { ResponseCode: >= 200 and <= 299 };
}
