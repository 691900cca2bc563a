using System.Text;

namespace Game.Net.Proxy;

public interface IProxyConfiguration
{
    string TargetHost { get; set; }
    ushort TargetPort { get; set; }
    ushort ListenPort { get; set; }
    byte[] Suffix { get; set; }
    int ConnectionTimeoutMs { get; set; }
    int CleanupIntervalSeconds { get; set; }
}

/// <summary>The six settings of one proxy run.</summary>
public sealed class ProxyConfiguration : IProxyConfiguration
{
    public static readonly byte[] DefaultSuffix = [0x30, 0x30, 0x30, 0x30];

    public string TargetHost { get; set; } = "";
    public ushort TargetPort { get; set; } = 7777;
    public ushort ListenPort { get; set; } = 6666;
    public byte[] Suffix { get; set; } = [.. DefaultSuffix];
    public int ConnectionTimeoutMs { get; set; } = 240000;
    public int CleanupIntervalSeconds { get; set; } = 10;

    public override string ToString()
    {
        var hex = new StringBuilder(Suffix.Length * 2);
        foreach (var b in Suffix) hex.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        return string.Format(CultureInfo.InvariantCulture,
            "ProxyConfiguration {{ TargetHost: {0}, TargetPort: {1}, ListenPort: {2}, Suffix: {3}, ConnectionTimeoutMs: {4}, CleanupIntervalSeconds: {5} }}",
            TargetHost, TargetPort, ListenPort, hex, ConnectionTimeoutMs, CleanupIntervalSeconds);
    }
}

/// <summary>What the proxy needs of time: waits (counted on game time in the product) and a monotonic millisecond reading.</summary>
public interface IProxyClock
{
    Task Delay(int milliseconds, CancellationToken cancellation);

    /// <summary>Monotonic milliseconds, 64-bit, so idleness never wraps.</summary>
    long NowMs { get; }
}

public sealed class SystemProxyClock : IProxyClock
{
    public static readonly SystemProxyClock Instance = new();

    public Task Delay(int milliseconds, CancellationToken cancellation) => Task.Delay(milliseconds, cancellation);

    public long NowMs => Environment.TickCount64;
}
