using System.Net;
using System.Net.Sockets;
using Platform.Core.Device;

namespace Game.Voice.Vantrel;

/// <summary>The name lookup behind <see cref="IpGetter"/>; tests give slow, failing or empty ones.</summary>
public interface IHostResolver
{
    Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellation);
}

/// <summary>The system resolver.</summary>
public sealed class SystemHostResolver : IHostResolver
{
    public static readonly SystemHostResolver Instance = new();

    public Task<IPAddress[]> GetHostAddressesAsync(string host, CancellationToken cancellation) =>
        Dns.GetHostAddressesAsync(host, cancellation);
}

/// <summary>How the device reaches the network when a voice session ends; tests fix it online or offline.</summary>
public interface IDeviceReachability
{
    NetworkReachability Reachability { get; }
}

/// <summary>Reads <see cref="DeviceInfo.InternetReachability"/>.</summary>
public sealed class DeviceReachability(Func<DeviceInfo> device) : IDeviceReachability
{
    public DeviceReachability(DeviceInfo device) : this(() => device) { }

    public NetworkReachability Reachability => device().InternetReachability;
}

/// <summary>
/// The TCP client of the control connection: made, connected and opened here so tests can hold a connect open or
/// count the writes of a stream.
/// </summary>
public interface IManagerSockets
{
    TcpClient Create(AddressFamily family);

    Task ConnectAsync(TcpClient client, string address, int port, CancellationToken cancellation);

    Stream GetStream(TcpClient client);
}

/// <summary>The platform's TCP client with its defaults.</summary>
public sealed class SystemManagerSockets : IManagerSockets
{
    public static readonly SystemManagerSockets Instance = new();

    public TcpClient Create(AddressFamily family) => new(family);

    public Task ConnectAsync(TcpClient client, string address, int port, CancellationToken cancellation) =>
        client.ConnectAsync(address, port, cancellation).AsTask();

    public Stream GetStream(TcpClient client) => client.GetStream();
}
