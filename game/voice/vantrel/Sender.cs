using Platform.Core.Json;

namespace Game.Voice.Vantrel;

/// <summary>Writes typed control messages through a control connection; callable from any thread.</summary>
public static class Sender
{
    /// <summary>Through the main engine's current connector; nothing is sent when there is none.</summary>
    public static Task SendAsync<T>(string route, T data, CancellationToken cancellation = default) =>
        SendAsync(VantrelEngine.MainOrNull?.Connector, route, data, cancellation);

    /// <summary><see cref="SendAsync{T}(string, T, CancellationToken)"/> without waiting.</summary>
    public static void Send<T>(string route, T data) => SendAsync(route, data).Forget();

    /// <summary>Through <paramref name="engine"/>'s current connector.</summary>
    public static Task SendAsync<T>(VantrelEngine engine, string route, T data, CancellationToken cancellation = default) =>
        SendAsync(engine.Connector, route, data, cancellation);

    /// <summary>
    /// Completes when the frame is written, dropped (not connected, too large) or refused; a missing or destroyed
    /// connector writes nothing and reports nothing.
    /// </summary>
    public static Task SendAsync<T>(Connector? connector, string route, T data, CancellationToken cancellation = default)
    {
        if (connector is null || connector.IsDestroyed) return Task.CompletedTask;
        return connector.SendAsync(Encode(route, data), cancellation);
    }

    /// <summary>The written form: compact JSON, "route" then "data", nulls written, UTF-8 without a byte-order mark.</summary>
    public static byte[] Encode<T>(string route, T data) => JsonConventions.SerializeToUtf8(new Message<T>(route, data));
}
