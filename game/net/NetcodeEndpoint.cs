/*
 * Turns a city server's address text into an endpoint and an endpoint into a client transport.
 * Parse treats text containing "://" as a WebSocket URL and anything else as UDP host:port.
 * ApplyTo then copies the endpoint into the mutable transport settings, and CreateClientTransport
 * builds a transport from whatever they hold at that moment. ApplyTo must therefore run before the
 * transport is created, and later changes to the settings do not alter its choice of kind.
 */
using System.Text;
using Platform.Net.Transports;

namespace Game.Net;

public enum NetcodeTransportType
{
    /// <summary>
    /// Zero, so an unset transport type means UDP.
    /// </summary>
    Udp = 0,
    Ws = 1,
}

public static class NetcodeTransportTypeExtensions
{
    public const string UdpName = "udp";
    public const string WsName = "ws";

    public static string ToWireName(this NetcodeTransportType type) => type == NetcodeTransportType.Ws ? WsName : UdpName;

    /// <summary>Exact, case-sensitive names; blank means UDP.</summary>
    public static bool TryParse(string? value, out NetcodeTransportType type)
    {
        // Surrounding spaces are ignored: " ws " is accepted, while "WS" is not.
        var text = value?.Trim();
        // Assigned before the checks, so an unknown name also leaves UDP in the out value; only
        // the return value tells the two apart.
        type = NetcodeTransportType.Udp;
        if (string.IsNullOrEmpty(text) || text == UdpName) return true;
        if (text == WsName)
        {
            type = NetcodeTransportType.Ws;
            return true;
        }
        return false;
    }
}

/// <summary>A parsed city-server address: UDP "host:port" or a ws/wss URL.</summary>
public readonly record struct NetcodeEndpoint(string Host, ushort Port, NetcodeTransportType Transport, bool UseEncryption, string WebSocketPath)
{
    public const string DefaultWebSocketPath = "/";
    public const string WsScheme = "ws";
    public const string WssScheme = "wss";
    public const ushort DefaultWsPort = 80;
    public const ushort DefaultWssPort = 443;

    public static NetcodeEndpoint ForUdp(string host, ushort port) => new(host, port, NetcodeTransportType.Udp, false, DefaultWebSocketPath);

    /// <summary>
    /// Throws FormatException for null, blank or malformed text, so callers never receive a partly
    /// filled endpoint.
    /// </summary>
    public static NetcodeEndpoint Parse(string? address)
    {
        var text = address?.Trim();
        if (string.IsNullOrEmpty(text)) throw new FormatException("Netcode server address is empty.");
        return text.Contains("://", StringComparison.Ordinal) ? ParseWebSocket(text) : ParseUdp(text);
    }

    public static NetcodeEndpoint ParseUdp(string address)
    {
        var colon = address.LastIndexOf(':');
        // NumberStyles.None admits digits only, so "host: 7777" and "host:+7777" fail, as does
        // "host:65536", which overflows a ushort.
        if (colon <= 0 || !ushort.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            throw new FormatException("Netcode UDP address '" + address + "' is not in host:port form.");
        return ForUdp(address[..colon], port);
    }

    public static NetcodeEndpoint ParseWebSocket(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != WsScheme && uri.Scheme != WssScheme) || string.IsNullOrEmpty(uri.Host))
            throw new FormatException("Netcode address '" + address + "' must be host:port, ws://... or wss://...");
        var secure = uri.Scheme == WssScheme;
        // A port below 1 is replaced by the scheme's default, 443 for wss and 80 for ws.
        var port = uri.Port >= 1 ? (ushort)uri.Port : secure ? DefaultWssPort : DefaultWsPort;
        var path = string.IsNullOrEmpty(uri.AbsolutePath) ? DefaultWebSocketPath : uri.AbsolutePath;
        return new NetcodeEndpoint(uri.Host, port, NetcodeTransportType.Ws, secure, path);
    }

    /// <summary>Points the transport settings at this endpoint. TLS always checks the server name against the system trust store.</summary>
    public void ApplyTo(NetcodeTransportSettings transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        // Each endpoint-dependent setting is written, with null where it does not apply, so
        // nothing from a previously applied endpoint survives. TransportFactory is left alone.
        transport.UseEncryption = UseEncryption;
        transport.UseWebSockets = Transport == NetcodeTransportType.Ws;
        transport.ServerName = UseEncryption ? Host : null;
        // Needed only for a path other than "/", because the plain WebSocket branch of
        // CreateClientTransport uses the default path.
        transport.DriverConstructor = Transport == NetcodeTransportType.Ws && WebSocketPath != DefaultWebSocketPath
            ? new WebSocketPathDriverConstructor(WebSocketPath)
            : null;
        transport.Address = Host;
        transport.Port = Port;
    }

    public override string ToString() => Transport == NetcodeTransportType.Ws
        ? string.Format(CultureInfo.InvariantCulture, "{0}://{1}:{2}{3}", UseEncryption ? WssScheme : WsScheme, Host, Port, WebSocketPath)
        : string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Host, Port);
}

/// <summary>Builds a client transport for the WebSocket server behind a URL path.</summary>
public sealed class WebSocketPathDriverConstructor
{
    /// <summary>
    /// Counts UTF-8 bytes rather than characters, so a non-ASCII path reaches the limit sooner.
    /// </summary>
    public WebSocketPathDriverConstructor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Encoding.UTF8.GetByteCount(path) > WebSocketTransport.MaxPathBytes)
            throw new ArgumentException($"a WebSocket path holds at most {WebSocketTransport.MaxPathBytes} bytes", nameof(path));
        this.path = path;
    }

    public readonly string path;

    /// <summary>
    /// Only the path is fixed at construction; address, port and encryption are read from the
    /// settings passed in.
    /// </summary>
    public INetworkTransport CreateDriver(NetcodeTransportSettings transport) => new WebSocketTransport(new WebSocketTransportOptions
    {
        Address = transport.Address,
        Port = transport.Port,
        Path = path,
        UseEncryption = transport.UseEncryption,
        ServerName = transport.ServerName,
    });
}

/// <summary>
/// The client transport's settings, which the connector points at a city server; <see cref="CreateClientTransport"/>
/// makes the transport a new session uses. One instance per program.
/// </summary>
public sealed class NetcodeTransportSettings
{
    public bool UseEncryption { get; set; }
    public bool UseWebSockets { get; set; }
    /// <summary>The name the server's certificate must carry (encrypted only).</summary>
    public string? ServerName { get; set; }
    public WebSocketPathDriverConstructor? DriverConstructor { get; set; }
    public string Address { get; set; } = "127.0.0.1";
    public ushort Port { get; set; } = 7777;

    /// <summary>Replaces how transports are made (tests run sessions on the in-memory network).</summary>
    public Func<NetcodeTransportSettings, INetworkTransport>? TransportFactory { get; set; }

    /// <summary>
    /// The order matters: the replacement factory overrides everything, and the path constructor
    /// must come before the WebSocket flag, which is also set for such endpoints and would lose the
    /// path.
    /// </summary>
    public INetworkTransport CreateClientTransport()
    {
        if (TransportFactory is { } factory) return factory(this);
        if (DriverConstructor is { } constructor) return constructor.CreateDriver(this);
        if (UseWebSockets)
            return new WebSocketTransport(new WebSocketTransportOptions
            {
                Address = Address, Port = Port, Path = NetcodeEndpoint.DefaultWebSocketPath, UseEncryption = UseEncryption, ServerName = ServerName,
            });
        return new UdpTransport(new UdpTransportOptions { Address = Address, Port = Port });
    }
}
