/*
 * Opens a loopback listener on a port the system picks and accepts clients on a background task
 * until it is disposed. Without TLS a connection is just held open; with TLS the handshake is
 * completed against a self-signed certificate and the client's bytes are then discarded. The
 * accept loop and Dispose share the list of held sockets and streams, so both lock it.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Game.Tests.Voice.Mumble;

/// <summary>Servers that misbehave: one that accepts TCP and never answers, one that completes TLS and then says nothing.</summary>
internal sealed class TestListener : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<IDisposable> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public TestListener(bool tls)
    {
        _listener.Start();
        if (tls)
        {
            using var rsa = RSA.Create(2048);
            var request = new CertificateRequest("CN=not the voice server", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Exporting and reloading gives a certificate with its private key that outlives the
            // temporary one, which is disposed when this block ends.
            Certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
            Fingerprint = Convert.ToHexString(SHA256.HashData(Certificate.RawData));
        }
        // Started last, because the loop reads Certificate to choose between silence and a
        // handshake.
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public X509Certificate2? Certificate { get; }
    public string Fingerprint { get; } = "";

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var socket = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_held) _held.Add(socket);
                if (Certificate is null) continue;
                var ssl = new SslStream(socket.GetStream());
                lock (_held) _held.Add(ssl);
                try
                {
                    // Clients are handshaken one at a time. A failed handshake is swallowed here,
                    // inside the loop, so the next client is still accepted.
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = Certificate, ClientCertificateRequired = false }, _stop.Token);
                    // Read and drop what the client sends; never answer.
                    _ = ssl.CopyToAsync(Stream.Null, _stop.Token);
                }
                catch (Exception ex) when (ex is IOException or AuthenticationException or OperationCanceledException) { }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        // Cancelling and stopping first ends the pending accept; its exceptions are the ones
        // AcceptLoop filters for.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var h in _held) h.Dispose();
        Certificate?.Dispose();
    }

    /// <summary>
    /// Binds port 0 to learn a free port number, then stops listening so that a connection to it
    /// finds no listener.
    /// </summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
