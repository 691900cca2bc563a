using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Game.Voice.Vantrel;

public sealed partial class Connector
{
    public const string ReadFailed = "READ_FAILED";
    public const string WriteFailed = "WRITE_FAILED";
    public const string ClosedByManager = "The manager closed the connection.";

    /// <summary>
    /// Writes one control frame (little-endian length, then the body) in one write, one frame at a time. An empty
    /// or oversized payload, or one sent while not connected, is dropped; a write error is reported, not thrown.
    /// </summary>
    public async Task SendAsync(byte[]? payload, CancellationToken cancellation = default)
    {
        if (payload is null || payload.Length == 0 || payload.Length > MaxMessageBytes) return;
        await sendGate.WaitAsync(cancellation).ConfigureAwait(false);
        byte[]? frame = null;
        try
        {
            Stream? target;
            lock (stateLock) target = stream;
            if (target is null || !IsConnect()) return;
            var length = payload.Length + 4;
            frame = ArrayPool<byte>.Shared.Rent(length);
            BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
            payload.CopyTo(frame, 4);
            await target.WriteAsync(frame.AsMemory(0, length), cancellation).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
        catch (Exception error)
        {
            // The receive loop and the heartbeat find a dead link; the write path does not reconnect.
            Engine.Sessions.ReportError(WriteFailed, error.Message, false);
        }
        finally
        {
            if (frame is not null) ArrayPool<byte>.Shared.Return(frame);
            sendGate.Release();
        }
    }

    private async Task ReceiveLoopAsync(TcpClient owner, Stream ownerStream, CancellationToken token)
    {
        var lengthBuffer = new byte[4];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await ReadExactlyAsync(ownerStream, lengthBuffer, token).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadInt32LittleEndian(lengthBuffer);
                if (length is < 1 or > MaxMessageBytes) throw new InvalidDataException($"Invalid manager message size: {length}");
                var body = new byte[length];
                await ReadExactlyAsync(ownerStream, body, token).ConfigureAwait(false);
                // Any frame is a sign of life.
                Interlocked.Exchange(ref heartbeatCount, 0);
                var text = Encoding.UTF8.GetString(body);
                Engine.Pump.ExecuteOnMainThread(() => receiver?.ReceiveData(text));
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // The transport was closed on purpose.
        }
        catch (Exception error)
        {
            if (!IsAdopted(owner)) return;
            Engine.Sessions.ReportError(ReadFailed, error.Message, false);
            var run = GetRunToken();
            if (run.IsCancellationRequested) return;
            try { await ReconnectAsync(run, true, owner).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            catch (Exception failure) { Engine.Log.Exception(failure, "[Vantrel] Reconnect failed: " + failure.Message); }
        }
    }

    /// <summary>Reads until exactly the buffer's length is in; a stream that ends first is a closed connection.</summary>
    private static async Task ReadExactlyAsync(Stream source, byte[] buffer, CancellationToken token)
    {
        var offset = 0;
        while (offset < buffer.Length)
        {
            var read = await source.ReadAsync(buffer.AsMemory(offset), token).ConfigureAwait(false);
            if (read == 0) throw new EndOfStreamException(ClosedByManager);
            offset += read;
        }
    }
}
