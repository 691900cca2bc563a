/*
 * Gives a test the server's end of a control connection without a real server. The constructor
 * joins two loopback sockets and attaches one to the client; the test writes frames with Send or
 * SendRaw and reads the client's with ReadFrame or Read. Sync plays a whole login and steps the
 * rig's frames until the client has accepted it.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Game.Voice.Mumble;
using MumbleProto;
using ProtoBuf;

namespace Game.Tests.Voice.Mumble;

/// <summary>A client whose control connection is one end of a loopback socket pair; the test plays the server on the other.</summary>
internal sealed class Loopback : IDisposable
{
    private readonly TcpClient _clientSocket = new();
    private readonly TcpClient _serverSocket;

    public Loopback(MumbleRig rig, SpeakerCreationMode mode = SpeakerCreationMode.IN_ROOM, bool startReader = true)
        : this(rig, rig.Client("127.0.0.1", 1, mode: mode), startReader)
    {
    }

    public Loopback(MumbleRig rig, MumbleClient client, bool startReader = true)
    {
        _ = rig;
        // Port 0 lets the system pick a free port. Connect completes against the listener's
        // backlog, so one thread can connect first and accept afterwards.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _clientSocket.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        _serverSocket = listener.AcceptTcpClient();
        listener.Stop();
        Server = _serverSocket.GetStream();
        Server.ReadTimeout = 5000;
        Client = client;
        Connection = Client.AttachStream(_clientSocket.GetStream());
        if (startReader) Connection.StartReader();
    }

    public MumbleClient Client { get; }
    public MumbleTcpConnection Connection { get; }
    public NetworkStream Server { get; }

    public void Send<T>(MessageType type, T message)
    {
        using var ms = new MemoryStream();
        Serializer.Serialize(ms, message);
        SendRaw(type, ms.ToArray());
    }

    /// <summary>
    /// The header is a two-byte type and a four-byte length, both big-endian. A given length
    /// replaces the true one in the header only: three payload bytes with length 10 announce ten
    /// and send three.
    /// </summary>
    public void SendRaw(MessageType type, byte[] payload, int? length = null)
    {
        var header = new byte[6];
        BinaryPrimitives.WriteUInt16BigEndian(header, (ushort)type);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(2), length ?? payload.Length);
        Server.Write(header);
        Server.Write(payload);
        Server.Flush();
    }

    /// <summary>The next frame the client wrote; none when nothing came within the time.</summary>
    public (MessageType Type, byte[] Payload)? ReadFrame(int timeoutMs = 2000)
    {
        // The timeout covers a single read, not the whole frame. Both a timeout and the end of the
        // stream surface as IOException, so null can mean either.
        Server.ReadTimeout = timeoutMs;
        try
        {
            var header = new byte[6];
            Server.ReadExactly(header);
            var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(2))];
            Server.ReadExactly(payload);
            return ((MessageType)BinaryPrimitives.ReadUInt16BigEndian(header), payload);
        }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Takes the very next frame and fails on another type, so frames must be read in the order the
    /// client wrote them.
    /// </summary>
    public T Read<T>(MessageType type)
    {
        var frame = ReadFrame() ?? throw new Xunit.Sdk.XunitException("no frame from the client");
        Assert.Equal(type, frame.Type);
        return Serializer.Deserialize<T>(frame.Payload.AsSpan());
    }

    /// <summary>The server's side of a finished handshake: our user in Root, then ServerSync and ServerConfig.</summary>
    public void Sync(MumbleRig rig, uint session = 7, string name = "me")
    {
        Send(MessageType.ChannelState, new ChannelState { ChannelId = 0, Name = "Root" });
        Send(MessageType.UserState, new UserState { Session = session, Name = name, ChannelId = 0 });
        Send(MessageType.ServerSync, new ServerSync { Session = session, WelcomeText = "hi" });
        Send(MessageType.ServerConfig, new ServerConfig { WelcomeText = "hi" });
        // ServerSync finishes the setup and ServerConfig makes the connection valid, so waiting
        // for both means the whole sequence was handled.
        Assert.True(rig.WaitUntil(() => Client.ConnectionSetupFinished && Connection.ValidConnection));
    }

    /// <summary>
    /// Closes the sockets only. The client belongs to whoever made it; one made through the rig is
    /// closed when the rig is disposed.
    /// </summary>
    public void Dispose()
    {
        _serverSocket.Dispose();
        _clientSocket.Dispose();
    }
}
