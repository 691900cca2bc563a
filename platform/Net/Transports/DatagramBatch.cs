using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Platform.Net.Transports;

/// <summary>
/// Sends the datagrams one pass of the library's update thread makes with a few <c>sendmmsg</c> calls instead of
/// one <c>sendto</c> each (Linux, 64-bit). It sits in the library's packet-layer slot: each outgoing datagram made on
/// that thread is copied here unchanged (the bytes on the wire stay the library's own) and its send is turned into a
/// no-op by pointing it at an IPv6 address, which the library drops when it has no IPv6 socket; the batch goes out
/// when the pass ends. Datagrams from other threads (answers made on the receive thread, disconnects from the frame
/// loop), IPv6 ones, oversized ones and those whose send result the library reads (path size probes, which stop
/// on a failed send; unconnected messages) are sent by the library as before.
/// </summary>
internal sealed unsafe class DatagramBatch : PacketLayerBase, IDisposable
{
    // The kernel takes at most this many messages a call.
    private const int Capacity = 1024;

    // Above the largest datagram the library makes for a connection; bigger ones it sends itself.
    private const int SlotBytes = 1536;

    private const int SockAddrBytes = 16;
    private const ushort AfInet = 2;
    private const int Eintr = 4;

    // Nowhere: the library sends an IPv6 datagram through its IPv6 socket, and with none it sends nothing.
    private static readonly IPEndPoint s_dropped = new(IPAddress.IPv6None, 1);

    private readonly byte* _slots;
    private readonly byte* _addresses;
    private readonly IoVec* _vectors;
    private readonly MMsgHdr* _messages;
    private readonly delegate* unmanaged<int, MMsgHdr*, uint, int, int> _sendmmsg;
    private int _count;
    private volatile int _thread;
    private SocketManager? _owner;

    // The connection each datagram goes to: the library counts its bytes from the send's result, which is 0 here.
    private readonly IPEndPoint?[] _targets = new IPEndPoint?[Capacity];
    private bool _disposed;

    private DatagramBatch(delegate* unmanaged<int, MMsgHdr*, uint, int, int> sendmmsg) : base(0)
    {
        _sendmmsg = sendmmsg;
        _slots = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * SlotBytes));
        _addresses = (byte*)NativeMemory.AllocZeroed((nuint)(Capacity * SockAddrBytes));
        _vectors = (IoVec*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(IoVec)));
        _messages = (MMsgHdr*)NativeMemory.AllocZeroed((nuint)(Capacity * sizeof(MMsgHdr)));
        for (var i = 0; i < Capacity; i++)
        {
            _vectors[i].Base = _slots + i * SlotBytes;
            _messages[i].Header.Name = _addresses + i * SockAddrBytes;
            _messages[i].Header.NameLength = SockAddrBytes;
            _messages[i].Header.Vectors = _vectors + i;
            _messages[i].Header.VectorCount = 1;
        }
    }

    /// <summary>Datagrams this batch sent, for tests and the benchmark.</summary>
    public long Sent { get; private set; }

    /// <summary>A batch where the system has <c>sendmmsg</c>; null elsewhere, and the library sends alone.</summary>
    public static DatagramBatch? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) && !NativeLibrary.TryLoad("libc", out libc)) return null;
        if (!NativeLibrary.TryGetExport(libc, "sendmmsg", out var export)) return null;
        return new DatagramBatch((delegate* unmanaged<int, MMsgHdr*, uint, int, int>)export);
    }

    /// <summary>The manager whose socket the batch goes through; its statistics count what the batch sent.</summary>
    public void Attach(SocketManager owner) => _owner = owner;

    /// <summary>Called at the end of each pass on the library's update thread: that thread's datagrams are batched from now on.</summary>
    public void Flush()
    {
        _thread = Environment.CurrentManagedThreadId;
        if (_count == 0) return;
        var count = _count;
        _count = 0;
        var socket = _owner?.V4Socket;
        var statistics = _owner is { EnableStatistics: true } owner ? owner.Statistics : null;
        if (socket is null || _disposed)
        {
            Array.Clear(_targets, 0, count);
            return;
        }
        var handle = socket.SafeHandle;
        var added = false;
        try
        {
            // Holds the descriptor open while the frame loop stops the transport.
            handle.DangerousAddRef(ref added);
            var fd = (int)handle.DangerousGetHandle();
            var first = 0;
            while (first < count)
            {
                var sent = _sendmmsg(fd, _messages + first, (uint)(count - first), 0);
                if (sent < 0)
                {
                    if (Marshal.GetLastSystemError() == Eintr) continue;
                    // A datagram the kernel refused (an unreachable address, a full buffer) is lost, as UDP loses
                    // one; the library resends what was reliable. Go on with the rest.
                    first++;
                    continue;
                }
                if (statistics is not null)
                    for (var i = first; i < first + sent; i++)
                    {
                        statistics.IncrementPacketsSent();
                        statistics.AddBytesSent((long)_vectors[i].Length);
                        if (_targets[i] is NetPeer peer) peer.Statistics.AddBytesSent((long)_vectors[i].Length);
                    }
                Sent += sent;
                first += sent;
            }
        }
        catch (ObjectDisposedException)
        {
            // The socket closed under the pass: nothing more goes out.
        }
        finally
        {
            if (added) handle.DangerousRelease();
            Array.Clear(_targets, 0, count);
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (Environment.CurrentManagedThreadId != _thread || _disposed || length > SlotBytes || length <= 0
            || endPoint.AddressFamily != AddressFamily.InterNetwork || !Batched(data[offset]))
            return;
        if (_count == Capacity) Flush();
        var i = _count++;
        new ReadOnlySpan<byte>(data, offset, length).CopyTo(new Span<byte>(_slots + i * SlotBytes, SlotBytes));
        _vectors[i].Length = (nuint)length;
        var address = new Span<byte>(_addresses + i * SockAddrBytes, SockAddrBytes);
        address.Clear();
        BitConverter.TryWriteBytes(address, AfInet);
        address[2] = (byte)(endPoint.Port >> 8);
        address[3] = (byte)endPoint.Port;
        endPoint.Address.TryWriteBytes(address[4..8], out _);
        _targets[i] = endPoint;
        endPoint = s_dropped;
    }

    // The library's packet kind in the low five bits of the first byte: user data, acknowledgements, pings and their
    // answers, and merged packets. Their senders ignore the send's result but for counting bytes.
    private static bool Batched(byte head) => (head & 0x1F) is 0 or 1 or 2 or 3 or 4 or 5 or 13;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        NativeMemory.Free(_slots);
        NativeMemory.Free(_addresses);
        NativeMemory.Free(_vectors);
        NativeMemory.Free(_messages);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct IoVec
    {
        public byte* Base;
        public nuint Length;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MsgHdr
    {
        public byte* Name;
        public uint NameLength;
        public IoVec* Vectors;
        public nuint VectorCount;
        public void* Control;
        public nuint ControlLength;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MMsgHdr
    {
        public MsgHdr Header;
        public uint Length;
    }
}
