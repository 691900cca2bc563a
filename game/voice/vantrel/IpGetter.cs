using System.Net;
using System.Net.Sockets;

namespace Game.Voice.Vantrel;

/// <summary>
/// Turns the host text of a <see cref="ServerEndpoint"/> into one address. The lookup's limit is a frame-loop
/// timer in scaled frame time, so it does not run down while the loop is suspended.
/// </summary>
public sealed class IpGetter(IFrameLoop loop, IHostResolver resolver)
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(8);

    /// <summary>The first address the resolver returns, whatever its family; an IP literal without a lookup.</summary>
    public async Task<IPAddress> GetIpFromUrl(string? url, CancellationToken cancellation = default, TimeSpan? limit = null)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new ArgumentException("Server URL cannot be empty.", nameof(url));
        var text = url.Trim();
        if (IPAddress.TryParse(text, out var literal)) return literal;

        var host = HostOf(url, text);
        var lookup = resolver.GetHostAddressesAsync(host, cancellation);
        using var delayCancel = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        var delay = loop.Delay(limit ?? DefaultTimeout, TimeKind.Scaled, FrameTiming.Update, delayCancel.Token).AsTask();
        var first = await Task.WhenAny(lookup, delay).ConfigureAwait(false);
        if (first != lookup)
        {
            // The abandoned lookup may still fail later; that failure belongs to nobody.
            Observe(lookup);
            cancellation.ThrowIfCancellationRequested();
            throw new TimeoutException("DNS lookup timed out for host '" + host + "'.");
        }
        delayCancel.Cancel();
        var addresses = await lookup.ConfigureAwait(false);
        if (addresses is not { Length: > 0 }) throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0];
    }

    /// <summary>The DNS-safe host of the text; a port, path or scheme plays no part beyond this.</summary>
    public static string HostOf(string url, string trimmed)
    {
        string host;
        if (Uri.TryCreate(trimmed, UriKind.Absolute, out var uri) && !string.IsNullOrWhiteSpace(uri.Host)) host = uri.DnsSafeHost;
        else if (Uri.TryCreate(Uri.UriSchemeHttp + Uri.SchemeDelimiter + trimmed, UriKind.Absolute, out var prefixed)) host = prefixed.DnsSafeHost;
        else throw new UriFormatException("Invalid server URL: " + url);
        if (string.IsNullOrWhiteSpace(host)) throw new UriFormatException("Server URL does not contain a host: " + url);
        return host;
    }

    internal static void Observe(Task task) =>
        task.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
