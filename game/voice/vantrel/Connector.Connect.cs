using System.Net.Sockets;

namespace Game.Voice.Vantrel;

public sealed partial class Connector
{
    /// <summary>
    /// Starts a new run, ending the one before without <see cref="OnDisconnect"/>. Completes when the first
    /// connection is adopted and its sign-in is written; the run then goes on (heartbeats, reconnects) until it is
    /// cancelled, replaced, disconnected or the component is destroyed.
    /// </summary>
    public Task ConnectAsync(string metadata, ServerEndpoint endpoint, CancellationToken cancellation = default)
    {
        if (endpoint.Port is < 1 or > 65535)
            return Task.FromException(new ArgumentOutOfRangeException("Port", endpoint.Port, "The port must be 1 to 65535."));
        Run? previous;
        Run run;
        lock (stateLock)
        {
            previous = runCts;
            metaData = metadata;
            managerServer = endpoint;
            var source = created
                ? CancellationTokenSource.CreateLinkedTokenSource(lifetimeToken, cancellation)
                : CancellationTokenSource.CreateLinkedTokenSource(cancellation);
            runCts = run = new Run(source);
        }
        previous?.CancelAndDispose();
        run.Token.UnsafeRegister(static state =>
        {
            var (self, ended) = ((Connector, Run))state!;
            ThreadPool.UnsafeQueueUserWorkItem(static s => s.self.CloseTransportForRun(s.ended), (self, ended), preferLocal: false);
        }, (this, run));
        _ = HeartbeatLoopAsync(run.Token);
        return ReconnectAsync(run.Token, false, null);
    }

    /// <summary>
    /// One reconnect at a time: the gate is held for the whole connect loop, so a second reconnect for the same
    /// dead transport waits, finds its client replaced and does nothing.
    /// </summary>
    private async Task ReconnectAsync(CancellationToken token, bool notify, TcpClient? expectedClient)
    {
        await reconnectGate.WaitAsync(token).ConfigureAwait(false);
        try
        {
            if (expectedClient is not null && !IsAdopted(expectedClient)) return;
            var (connected, adoption) = CloseTransport();
            if (notify && connected) NotifyDisconnected(adoption);
            Interlocked.Exchange(ref heartbeatCount, 0);
            Interlocked.Exchange(ref heartbeatAwaitingResponse, 0);
            await ConnectUntilSuccessAsync(token).ConfigureAwait(false);
        }
        finally
        {
            reconnectGate.Release();
        }
    }

    private async Task ConnectUntilSuccessAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            var adopted = false;
            TcpClient? attempt = null;
            CancellationTokenSource? attemptTransport = null;
            try
            {
                await FrameTask.SwitchToThreadPool();
                string metadata;
                ServerEndpoint endpoint;
                lock (stateLock)
                {
                    metadata = metaData;
                    endpoint = managerServer;
                }
                var ip = await ipGetter!.GetIpFromUrl(endpoint.IP, token).ConfigureAwait(false);
                // A client of the address's own family: "localhost" often resolves to ::1 first.
                attempt = Engine.Sockets.Create(ip.AddressFamily);
                var address = ip.ToString();
                await ConnectWithTimeoutAsync(attempt, address, endpoint.Port, token).ConfigureAwait(false);
                var attemptStream = Engine.Sockets.GetStream(attempt);
                attemptTransport = CancellationTokenSource.CreateLinkedTokenSource(token);
                var transportToken = attemptTransport.Token;
                lock (stateLock)
                {
                    token.ThrowIfCancellationRequested();
                    client = attempt;
                    stream = attemptStream;
                    transportCts = attemptTransport;
                    Interlocked.Increment(ref adoptions);
                    Interlocked.Exchange(ref startConnected, 1);
                    adopted = true;
                }
                Engine.Log.Info($"[Vantrel] Connected to manager {address}:{endpoint.Port}");
                await Sender.SendAsync(this, Routes.SignIn, new SignInModel { metadata = metadata }, token).ConfigureAwait(false);
                _ = ReceiveLoopAsync(attempt, attemptStream, transportToken);
                return;
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                if (!adopted) Abandon(attempt, attemptTransport);
                throw;
            }
            catch (Exception error)
            {
                Engine.Log.Warning("[Vantrel] Manager connection failed: " + error.Message);
                if (!adopted) Abandon(attempt, attemptTransport);
            }
            await Engine.Loop.Delay(RetryDelay, TimeKind.Scaled, FrameTiming.Update, token);
        }
    }

    private static void Abandon(TcpClient? attempt, CancellationTokenSource? attemptTransport)
    {
        attemptTransport?.Dispose();
        try { attempt?.Dispose(); }
        catch (Exception) { /* a half-made client may fail to close; it is dropped either way */ }
    }

    private async Task ConnectWithTimeoutAsync(TcpClient attempt, string address, int port, CancellationToken token)
    {
        var connect = Engine.Sockets.ConnectAsync(attempt, address, port, token);
        using var delayCancel = CancellationTokenSource.CreateLinkedTokenSource(token);
        var delay = Engine.Loop.Delay(ConnectTimeout, TimeKind.Scaled, FrameTiming.Update, delayCancel.Token).AsTask();
        var first = await Task.WhenAny(connect, delay).ConfigureAwait(false);
        if (first != connect)
        {
            try { attempt.Dispose(); }
            catch (Exception) { /* closing a client that never connected */ }
            // The abandoned connect may still fail later; that failure belongs to nobody.
            IpGetter.Observe(connect);
            token.ThrowIfCancellationRequested();
            throw new TimeoutException($"Connection to {address}:{port} timed out.");
        }
        delayCancel.Cancel();
        await connect.ConfigureAwait(false);
    }
}
