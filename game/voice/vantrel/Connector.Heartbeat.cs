using Newtonsoft.Json.Linq;

namespace Game.Voice.Vantrel;

public sealed partial class Connector
{
    /// <summary>
    /// One per run, across reconnects: every 10 seconds of frame time a heartbeat that times the round trip. A link
    /// from which no frame arrives is reconnected right after the third unanswered heartbeat goes out.
    /// </summary>
    private async Task HeartbeatLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            try
            {
                // A frame timer resumes on the main thread, in the frame the period ends: the bookkeeping runs
                // there and only the write goes to a worker, so the next period starts in this same frame and the
                // cadence follows the frame clock, not the time a send takes.
                await Engine.Loop.Delay(HeartbeatInterval, TimeKind.Scaled, FrameTiming.Update, token);
                if (!IsConnect()) continue;
                System.Net.Sockets.TcpClient? current;
                lock (stateLock) current = client;
                if (current is null) continue;
                if (Volatile.Read(ref heartbeatCount) >= 1) RaisePing(-1);
                var count = Interlocked.Increment(ref heartbeatCount);
                Interlocked.Exchange(ref heartbeatAwaitingResponse, 1);
                lock (pingLock) heartbeatStarted = Engine.Loop.Clock.DeviceTime.GetTimestamp();
                var sent = Task.Run(() => Sender.SendAsync(this, Routes.Heartbeat, "", token), CancellationToken.None);
                if (count < OutstandingHeartbeatLimit) continue;
                // Right after the third is written; no heartbeat goes out while the reconnect runs.
                await sent.ConfigureAwait(false);
                await ReconnectAsync(token, true, current).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception error)
            {
                // The loop lives as long as its run.
                Engine.Log.Exception(error, "[Vantrel] Heartbeat failed: " + error.Message);
            }
        }
    }

    /// <summary>The "heartbeat" reply, on the main thread: ends the timing of the outstanding heartbeat.</summary>
    public void GetHeartbeat(JToken? data)
    {
        Interlocked.Exchange(ref heartbeatCount, 0);
        if (Interlocked.Exchange(ref heartbeatAwaitingResponse, 0) < 1) return;
        long ping;
        lock (pingLock)
        {
            ping = (long)Engine.Loop.Clock.DeviceTime.GetElapsedTime(heartbeatStarted).TotalMilliseconds;
            Interlocked.Exchange(ref lastPingMs, ping);
        }
        RaisePing(ping);
    }
}
