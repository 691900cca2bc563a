/*
 * Models the control messages of the Mumble voice protocol as protobuf-net contracts, with
 * MessageType holding the numbers that tell a receiver which body to parse. Optional values share
 * one pattern: a nullable private field goes on the wire, a public property reads and writes it,
 * and Has and Reset members test and clear its presence. Repeated fields are get-only lists that
 * exist from construction. A sender fills in what it wants transmitted and serializes; a receiver
 * deserializes, then asks the Has members wherever absence matters. No framing, sending or
 * validation happens here, and no member is marked as required.
 */
using ProtoBuf;

// Written by hand after the published protocol's message numbering; field names keep their wire spelling.
namespace MumbleProto;

/// <summary>Control message type numbers; <see cref="Empty"/> never goes on the wire.</summary>
public enum MessageType : ushort
{
    /// <summary>
    /// Zero is a real message type, so default(MessageType) means Version. Code that needs a
    /// "nothing yet" value must use Empty and not rely on an uninitialised variable.
    /// </summary>
    Version = 0,
    UDPTunnel = 1,
    Authenticate = 2,
    Ping = 3,
    Reject = 4,
    ServerSync = 5,
    ChannelRemove = 6,
    ChannelState = 7,
    UserRemove = 8,
    UserState = 9,
    BanList = 10,
    TextMessage = 11,
    PermissionDenied = 12,
    /// <summary>
    /// Spelled in capitals here while the class is Acl. A lookup from enum name to CLR type name
    /// would have to ignore case: ToString() gives "ACL" but typeof(Acl).Name gives "Acl".
    /// </summary>
    ACL = 13,
    QueryUsers = 14,
    CryptSetup = 15,
    ContextActionModify = 16,
    ContextAction = 17,
    UserList = 18,
    VoiceTarget = 19,
    PermissionQuery = 20,
    CodecVersion = 21,
    UserStats = 22,
    RequestBlob = 23,
    ServerConfig = 24,
    SuggestConfig = 25,
    /// <summary>
    /// Fits in a ushort (0x7FFF) and lies far outside the run 0 to 25, so it cannot collide with a
    /// wire number. A cast to ushort would still encode it without complaint, so a sender has to
    /// test for it first.
    /// </summary>
    Empty = 32767,
}

/// <summary>
/// Shares its simple name with System.Version. Inside this namespace the message class wins, but a
/// file that imports both System and MumbleProto has to qualify the name or alias it.
/// </summary>
[ProtoContract(Name = "Version")]
public sealed class Version : Extensible
{
    /// <summary>
    /// The attribute sits on the nullable field, not on the property, because only the field can
    /// say "absent": protobuf-net skips a null member and writes any other value, zero included.
    /// Moving it to the property would lose that difference. Private fields are serialized too once
    /// they carry the attribute.
    /// </summary>
    [ProtoMember(1, Name = "version")]
    private uint? _version;
    /// <summary>
    /// Named VersionValue because C# forbids a member with the name of its enclosing type.
    /// Assigning 0 is not the same as leaving it unset: 0 is written as the bytes 08 00 and makes
    /// HasVersionValue true, while an unset field writes nothing, yet both read back as 0.
    /// </summary>
    public uint VersionValue { get => _version ?? 0; set => _version = value; }
    public bool HasVersionValue => _version.HasValue;
    /// <summary>
    /// Takes the field off the wire again; assigning the default value would send that default
    /// instead.
    /// </summary>
    public void ResetVersionValue() => _version = null;

    /// <summary>
    /// For strings the marker of absence is the null reference. Release = "" therefore counts as
    /// present and is sent with length zero, while storing null has the same effect as
    /// ResetRelease.
    /// </summary>
    [ProtoMember(2, Name = "release")]
    private string? _release;
    public string Release { get => _release ?? ""; set => _release = value; }
    public bool HasRelease => _release is not null;
    public void ResetRelease() => _release = null;

    [ProtoMember(3, Name = "os")]
    private string? _os;
    public string Os { get => _os ?? ""; set => _os = value; }
    public bool HasOs => _os is not null;
    public void ResetOs() => _os = null;

    /// <summary>
    /// Only the number 4 reaches the wire, as the tag byte 0x22 (4 shifted left by 3, plus wire
    /// type 2 for length-delimited data). The Name text matters for generated schemas, so renaming
    /// the C# field is harmless but renumbering it breaks every peer.
    /// </summary>
    [ProtoMember(4, Name = "os_version")]
    private string? _osVersion;
    public string OsVersion { get => _osVersion ?? ""; set => _osVersion = value; }
    public bool HasOsVersion => _osVersion is not null;
    public void ResetOsVersion() => _osVersion = null;
}

/// <summary>
/// In Mumble's protocol the body of a type 1 message is the voice packet itself, not a protobuf
/// encoding of it. Serializing this class would put a field tag and a length in front of the packet
/// bytes.
/// </summary>
[ProtoContract(Name = "UDPTunnel")]
public sealed class UDPTunnel : Extensible
{
    [ProtoMember(1, Name = "packet")]
    private byte[]? _packet;
    /// <summary>
    /// Reads as a zero-length array when the field is absent, so callers can take Length without a
    /// null check. A set array is held by reference in both directions: changing its elements
    /// afterwards changes the message until it has been serialized.
    /// </summary>
    public byte[] Packet { get => _packet ?? []; set => _packet = value; }
    public bool HasPacket => _packet is not null;
    public void ResetPacket() => _packet = null;
}

/// <summary>
/// Carries the login fields next to the codec support of the client. Scalars and lists signal
/// "nothing given" differently: the strings and Opus have Has members, while Tokens and
/// CeltVersions can only be tested for Count == 0.
/// </summary>
[ProtoContract(Name = "Authenticate")]
public sealed class Authenticate : Extensible
{
    [ProtoMember(1, Name = "username")]
    private string? _username;
    public string Username { get => _username ?? ""; set => _username = value; }
    public bool HasUsername => _username is not null;
    public void ResetUsername() => _username = null;

    [ProtoMember(2, Name = "password")]
    private string? _password;
    public string Password { get => _password ?? ""; set => _password = value; }
    public bool HasPassword => _password is not null;
    public void ResetPassword() => _password = null;

    /// <summary>
    /// Repeated fields have no setter, so the list is never null unless something bypasses the
    /// constructor; fill it with Add or AddRange. Protobuf has no encoding for a null element, so
    /// none may be added. An empty list writes nothing and cannot be told from an absent field.
    /// </summary>
    [ProtoMember(3, Name = "tokens")]
    public List<string> Tokens { get; } = new();

    /// <summary>
    /// Signed integers in the default format, not zigzag. A negative version is therefore
    /// sign-extended to 64 bits and takes ten bytes, and changing the data format would make
    /// existing peers read different numbers.
    /// </summary>
    [ProtoMember(4, Name = "celt_versions")]
    public List<int> CeltVersions { get; } = new();

    /// <summary>
    /// Three states sit behind a bool property: unset, false and true. The first two both read as
    /// false, so only HasOpus shows whether the peer stated its support at all.
    /// </summary>
    [ProtoMember(5, Name = "opus")]
    private bool? _opus;
    public bool Opus { get => _opus ?? false; set => _opus = value; }
    public bool HasOpus => _opus.HasValue;
    public void ResetOpus() => _opus = null;
}

/// <summary>
/// Combines a timestamp, packet counters and round-trip statistics. The fields are independent, so
/// a ping with nothing but a timestamp is well formed, and its counters then read as 0 without
/// having been reported.
/// </summary>
[ProtoContract(Name = "Ping")]
public sealed class Ping : Extensible
{
    /// <summary>
    /// Kept as a full 64-bit unsigned value with no unit fixed here. Whoever computes an elapsed
    /// time from it must use the same clock and unit that filled it in.
    /// </summary>
    [ProtoMember(1, Name = "timestamp")]
    private ulong? _timestamp;
    public ulong Timestamp { get => _timestamp ?? 0; set => _timestamp = value; }
    public bool HasTimestamp => _timestamp.HasValue;
    public void ResetTimestamp() => _timestamp = null;

    /// <summary>
    /// Good, Late, Lost and Resync use numbers 2 to 5 here but 1 to 4 in UserStats.Stats. The two
    /// layouts are not interchangeable on the wire: bytes written for Good in this class would
    /// parse as Late over there.
    /// </summary>
    [ProtoMember(2, Name = "good")]
    private uint? _good;
    public uint Good { get => _good ?? 0; set => _good = value; }
    public bool HasGood => _good.HasValue;
    public void ResetGood() => _good = null;

    [ProtoMember(3, Name = "late")]
    private uint? _late;
    public uint Late { get => _late ?? 0; set => _late = value; }
    public bool HasLate => _late.HasValue;
    public void ResetLate() => _late = null;

    [ProtoMember(4, Name = "lost")]
    private uint? _lost;
    public uint Lost { get => _lost ?? 0; set => _lost = value; }
    public bool HasLost => _lost.HasValue;
    public void ResetLost() => _lost = null;

    [ProtoMember(5, Name = "resync")]
    private uint? _resync;
    public uint Resync { get => _resync ?? 0; set => _resync = value; }
    public bool HasResync => _resync.HasValue;
    public void ResetResync() => _resync = null;

    /// <summary>
    /// Numbers 6 to 11, from the UDP packet count to the TCP ping variance, match the same-named
    /// fields of UserStats in number and type. Values can be copied across one by one, along with
    /// their presence.
    /// </summary>
    [ProtoMember(6, Name = "udp_packets")]
    private uint? _udpPackets;
    public uint UdpPackets { get => _udpPackets ?? 0; set => _udpPackets = value; }
    public bool HasUdpPackets => _udpPackets.HasValue;
    public void ResetUdpPackets() => _udpPackets = null;

    [ProtoMember(7, Name = "tcp_packets")]
    private uint? _tcpPackets;
    public uint TcpPackets { get => _tcpPackets ?? 0; set => _tcpPackets = value; }
    public bool HasTcpPackets => _tcpPackets.HasValue;
    public void ResetTcpPackets() => _tcpPackets = null;

    /// <summary>
    /// Floats travel as four fixed bytes after the tag, so this field costs five bytes whenever it
    /// is set, even for 0. A missing average also reads as 0, which would look like a perfect
    /// connection unless HasUdpPingAvg is checked.
    /// </summary>
    [ProtoMember(8, Name = "udp_ping_avg")]
    private float? _udpPingAvg;
    public float UdpPingAvg { get => _udpPingAvg ?? 0; set => _udpPingAvg = value; }
    public bool HasUdpPingAvg => _udpPingAvg.HasValue;
    public void ResetUdpPingAvg() => _udpPingAvg = null;

    [ProtoMember(9, Name = "udp_ping_var")]
    private float? _udpPingVar;
    public float UdpPingVar { get => _udpPingVar ?? 0; set => _udpPingVar = value; }
    public bool HasUdpPingVar => _udpPingVar.HasValue;
    public void ResetUdpPingVar() => _udpPingVar = null;

    [ProtoMember(10, Name = "tcp_ping_avg")]
    private float? _tcpPingAvg;
    public float TcpPingAvg { get => _tcpPingAvg ?? 0; set => _tcpPingAvg = value; }
    public bool HasTcpPingAvg => _tcpPingAvg.HasValue;
    public void ResetTcpPingAvg() => _tcpPingAvg = null;

    [ProtoMember(11, Name = "tcp_ping_var")]
    private float? _tcpPingVar;
    public float TcpPingVar { get => _tcpPingVar ?? 0; set => _tcpPingVar = value; }
    public bool HasTcpPingVar => _tcpPingVar.HasValue;
    public void ResetTcpPingVar() => _tcpPingVar = null;
}

/// <summary>
/// Pairs a numeric cause for programs with free text for people. Either may be missing, so a reader
/// should be ready for a type without a reason and the reverse.
/// </summary>
[ProtoContract(Name = "Reject")]
public sealed class Reject : Extensible
{
    /// <summary>
    /// Nothing restricts an incoming number to these members. A peer that sends 9 yields
    /// (RejectType)9, so a switch over the value needs a default branch.
    /// </summary>
    public enum RejectType
    {
        None = 0,
        WrongVersion = 1,
        InvalidUsername = 2,
        WrongUserPW = 3,
        WrongServerPW = 4,
        UsernameInUse = 5,
        ServerFull = 6,
        NoCertificate = 7,
        AuthenticatorFail = 8,
    }

    /// <summary>
    /// Stored as a plain int so that the number passes through unchecked and an unknown one
    /// survives being read and written again.
    /// </summary>
    [ProtoMember(1, Name = "type")]
    private int? _type;
    /// <summary>
    /// The cast never throws, because C# enum casts do not test membership. An absent type reads as
    /// None, the same result as an explicit 0; HasType separates the two.
    /// </summary>
    public RejectType Type { get => (RejectType)(_type ?? 0); set => _type = (int)value; }
    public bool HasType => _type.HasValue;
    public void ResetType() => _type = null;

    [ProtoMember(2, Name = "reason")]
    private string? _reason;
    public string Reason { get => _reason ?? ""; set => _reason = value; }
    public bool HasReason => _reason is not null;
    public void ResetReason() => _reason = null;
}

/// <summary>
/// Groups the receiver's session number with limits, greeting and permissions. A missing Session
/// reads as 0, so HasSession should be confirmed before the value is stored as one's own identity.
/// </summary>
[ProtoContract(Name = "ServerSync")]
public sealed class ServerSync : Extensible
{
    [ProtoMember(1, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    /// <summary>
    /// ServerConfig has a field with the same wire name and type but under number 1. Code handling
    /// both messages needs two read paths, though the results can feed one setting.
    /// </summary>
    [ProtoMember(2, Name = "max_bandwidth")]
    private uint? _maxBandwidth;
    public uint MaxBandwidth { get => _maxBandwidth ?? 0; set => _maxBandwidth = value; }
    public bool HasMaxBandwidth => _maxBandwidth.HasValue;
    public void ResetMaxBandwidth() => _maxBandwidth = null;

    [ProtoMember(3, Name = "welcome_text")]
    private string? _welcomeText;
    public string WelcomeText { get => _welcomeText ?? ""; set => _welcomeText = value; }
    public bool HasWelcomeText => _welcomeText is not null;
    public void ResetWelcomeText() => _welcomeText = null;

    /// <summary>
    /// 64 bits wide here, while PermissionQuery.Permissions is a uint. Widening is lossless, but
    /// narrowing this value with an unchecked cast drops bits 32 and up: 0x1_0000_0004 becomes 4.
    /// </summary>
    [ProtoMember(4, Name = "permissions")]
    private ulong? _permissions;
    public ulong Permissions { get => _permissions ?? 0; set => _permissions = value; }
    public bool HasPermissions => _permissions.HasValue;
    public void ResetPermissions() => _permissions = null;
}

/// <summary>
/// Consists of nothing but the id, and 0 is a valid channel number (the root in Mumble). Without
/// HasChannelId, an empty message would look like a request to remove channel 0.
/// </summary>
[ProtoContract(Name = "ChannelRemove")]
public sealed class ChannelRemove : Extensible
{
    [ProtoMember(1, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;
}

/// <summary>
/// Describes a channel either in full or as a set of changes, since any field can be left out.
/// Applying it to a stored channel means copying only the fields whose Has member is true; copying
/// every property would wipe the name to "" and the parent to 0.
/// </summary>
[ProtoContract(Name = "ChannelState")]
public sealed class ChannelState : Extensible
{
    [ProtoMember(1, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    /// <summary>
    /// Channel 0 is a possible parent, so an unset value and a link to the root look alike through
    /// the property. A channel without a parent has to be recognised by HasParent being false.
    /// </summary>
    [ProtoMember(2, Name = "parent")]
    private uint? _parent;
    public uint Parent { get => _parent ?? 0; set => _parent = value; }
    public bool HasParent => _parent.HasValue;
    public void ResetParent() => _parent = null;

    [ProtoMember(3, Name = "name")]
    private string? _name;
    public string Name { get => _name ?? ""; set => _name = value; }
    public bool HasName => _name is not null;
    public void ResetName() => _name = null;

    /// <summary>
    /// An empty Links list does not say whether the sender meant "no links" or said nothing about
    /// links, because both encode to zero bytes. Treating empty as "clear all" would drop links on
    /// messages that only change, say, the name.
    /// </summary>
    [ProtoMember(4, Name = "links")]
    public List<uint> Links { get; } = new();

    [ProtoMember(5, Name = "description")]
    private string? _description;
    public string Description { get => _description ?? ""; set => _description = value; }
    public bool HasDescription => _description is not null;
    public void ResetDescription() => _description = null;

    /// <summary>
    /// Together with LinksRemove this expresses a change relative to the current links instead of a
    /// full set. Nothing here prevents an id from standing in both lists, so the code that applies
    /// them decides the order.
    /// </summary>
    [ProtoMember(6, Name = "links_add")]
    public List<uint> LinksAdd { get; } = new();

    [ProtoMember(7, Name = "links_remove")]
    public List<uint> LinksRemove { get; } = new();

    /// <summary>
    /// An explicit false is sent as the bytes 40 00 (8 shifted left by 3 is 0x40) and makes
    /// HasTemporary true. Leaving it unset sends nothing, although both cases read as false.
    /// </summary>
    [ProtoMember(8, Name = "temporary")]
    private bool? _temporary;
    public bool Temporary { get => _temporary ?? false; set => _temporary = value; }
    public bool HasTemporary => _temporary.HasValue;
    public void ResetTemporary() => _temporary = null;

    /// <summary>
    /// Signed, so a channel can be placed before position 0. Because the encoding is not zigzag, -1
    /// takes ten bytes of payload while 1 takes one.
    /// </summary>
    [ProtoMember(9, Name = "position")]
    private int? _position;
    public int Position { get => _position ?? 0; set => _position = value; }
    public bool HasPosition => _position.HasValue;
    public void ResetPosition() => _position = null;

    /// <summary>
    /// Raw bytes, so compare the contents, for example with SequenceEqual. The == operator on two
    /// arrays tests for the same reference and would report a change on each message received.
    /// </summary>
    [ProtoMember(10, Name = "description_hash")]
    private byte[]? _descriptionHash;
    public byte[] DescriptionHash { get => _descriptionHash ?? []; set => _descriptionHash = value; }
    public bool HasDescriptionHash => _descriptionHash is not null;
    public void ResetDescriptionHash() => _descriptionHash = null;

    /// <summary>
    /// Reads as 0 when unset, which must not be taken for a limit of zero users without a look at
    /// HasMaxUsers.
    /// </summary>
    [ProtoMember(11, Name = "max_users")]
    private uint? _maxUsers;
    public uint MaxUsers { get => _maxUsers ?? 0; set => _maxUsers = value; }
    public bool HasMaxUsers => _maxUsers.HasValue;
    public void ResetMaxUsers() => _maxUsers = null;
}

/// <summary>
/// Session and Actor are both session numbers of the same type, and mixing them up compiles without
/// a warning. By their wire names the first is the user being removed and the second the one who
/// acts.
/// </summary>
[ProtoContract(Name = "UserRemove")]
public sealed class UserRemove : Extensible
{
    [ProtoMember(1, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    /// <summary>
    /// Absent when no acting user is named. The property still returns 0 then, so test HasActor
    /// before looking up a name for the log or the screen.
    /// </summary>
    [ProtoMember(2, Name = "actor")]
    private uint? _actor;
    public uint Actor { get => _actor ?? 0; set => _actor = value; }
    public bool HasActor => _actor.HasValue;
    public void ResetActor() => _actor = null;

    [ProtoMember(3, Name = "reason")]
    private string? _reason;
    public string Reason { get => _reason ?? ""; set => _reason = value; }
    public bool HasReason => _reason is not null;
    public void ResetReason() => _reason = null;

    /// <summary>
    /// Unset reads as false, so a removal counts as a ban only if the sender said so explicitly.
    /// </summary>
    [ProtoMember(4, Name = "ban")]
    private bool? _ban;
    public bool Ban { get => _ban ?? false; set => _ban = value; }
    public bool HasBan => _ban.HasValue;
    public void ResetBan() => _ban = null;
}

/// <summary>
/// The widest of the user messages, and like ChannelState usable for partial updates: a mute change
/// needs only the session and one flag. Anyone merging it into a stored user must go by the Has
/// members, or one small update would reset the remaining properties to their defaults.
/// </summary>
[ProtoContract(Name = "UserState")]
public sealed class UserState : Extensible
{
    [ProtoMember(1, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    [ProtoMember(2, Name = "actor")]
    private uint? _actor;
    public uint Actor { get => _actor ?? 0; set => _actor = value; }
    public bool HasActor => _actor.HasValue;
    public void ResetActor() => _actor = null;

    [ProtoMember(3, Name = "name")]
    private string? _name;
    public string Name { get => _name ?? ""; set => _name = value; }
    public bool HasName => _name is not null;
    public void ResetName() => _name = null;

    /// <summary>
    /// A separate number from Session, with the same uint type. Since 0 is a representable id, a
    /// user without one is recognised by HasUserId being false and not by comparing with 0.
    /// </summary>
    [ProtoMember(4, Name = "user_id")]
    private uint? _userId;
    public uint UserId { get => _userId ?? 0; set => _userId = value; }
    public bool HasUserId => _userId.HasValue;
    public void ResetUserId() => _userId = null;

    [ProtoMember(5, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    /// <summary>
    /// Mute, Deaf, Suppress, SelfMute and SelfDeaf are stored independently. Setting Deaf does not
    /// set Mute, nor does SelfDeaf set SelfMute, so code that wants one to imply the other must
    /// assign both.
    /// </summary>
    [ProtoMember(6, Name = "mute")]
    private bool? _mute;
    public bool Mute { get => _mute ?? false; set => _mute = value; }
    public bool HasMute => _mute.HasValue;
    public void ResetMute() => _mute = null;

    [ProtoMember(7, Name = "deaf")]
    private bool? _deaf;
    public bool Deaf { get => _deaf ?? false; set => _deaf = value; }
    public bool HasDeaf => _deaf.HasValue;
    public void ResetDeaf() => _deaf = null;

    [ProtoMember(8, Name = "suppress")]
    private bool? _suppress;
    public bool Suppress { get => _suppress ?? false; set => _suppress = value; }
    public bool HasSuppress => _suppress.HasValue;
    public void ResetSuppress() => _suppress = null;

    [ProtoMember(9, Name = "self_mute")]
    private bool? _selfMute;
    public bool SelfMute { get => _selfMute ?? false; set => _selfMute = value; }
    public bool HasSelfMute => _selfMute.HasValue;
    public void ResetSelfMute() => _selfMute = null;

    [ProtoMember(10, Name = "self_deaf")]
    private bool? _selfDeaf;
    public bool SelfDeaf { get => _selfDeaf ?? false; set => _selfDeaf = value; }
    public bool HasSelfDeaf => _selfDeaf.HasValue;
    public void ResetSelfDeaf() => _selfDeaf = null;

    /// <summary>
    /// The image bytes themselves, while TextureHash further down holds only a digest. An empty
    /// array that is present differs from an absent one: HasTexture is true for the first, which
    /// lets a sender express "no picture" apart from "unchanged".
    /// </summary>
    [ProtoMember(11, Name = "texture")]
    private byte[]? _texture;
    public byte[] Texture { get => _texture ?? []; set => _texture = value; }
    public bool HasTexture => _texture is not null;
    public void ResetTexture() => _texture = null;

    /// <summary>
    /// Binary, while PluginIdentity next to it is text. Compare this one by content and the
    /// identity as an ordinary string.
    /// </summary>
    [ProtoMember(12, Name = "plugin_context")]
    private byte[]? _pluginContext;
    public byte[] PluginContext { get => _pluginContext ?? []; set => _pluginContext = value; }
    public bool HasPluginContext => _pluginContext is not null;
    public void ResetPluginContext() => _pluginContext = null;

    [ProtoMember(13, Name = "plugin_identity")]
    private string? _pluginIdentity;
    public string PluginIdentity { get => _pluginIdentity ?? ""; set => _pluginIdentity = value; }
    public bool HasPluginIdentity => _pluginIdentity is not null;
    public void ResetPluginIdentity() => _pluginIdentity = null;

    [ProtoMember(14, Name = "comment")]
    private string? _comment;
    public string Comment { get => _comment ?? ""; set => _comment = value; }
    public bool HasComment => _comment is not null;
    public void ResetComment() => _comment = null;

    /// <summary>
    /// A string, unlike CommentHash and TextureHash, which are byte arrays. It therefore cannot be
    /// compared with them directly or go through the same helper without a conversion.
    /// </summary>
    [ProtoMember(15, Name = "hash")]
    private string? _hash;
    public string Hash { get => _hash ?? ""; set => _hash = value; }
    public bool HasHash => _hash is not null;
    public void ResetHash() => _hash = null;

    /// <summary>
    /// From number 16 upwards the tag needs two bytes: (16 &lt;&lt; 3) | 2 is 130, written as 82
    /// 01. This is normal varint encoding and no reason to move fields to lower numbers, which
    /// would break compatibility.
    /// </summary>
    [ProtoMember(16, Name = "comment_hash")]
    private byte[]? _commentHash;
    public byte[] CommentHash { get => _commentHash ?? []; set => _commentHash = value; }
    public bool HasCommentHash => _commentHash is not null;
    public void ResetCommentHash() => _commentHash = null;

    [ProtoMember(17, Name = "texture_hash")]
    private byte[]? _textureHash;
    public byte[] TextureHash { get => _textureHash ?? []; set => _textureHash = value; }
    public bool HasTextureHash => _textureHash is not null;
    public void ResetTextureHash() => _textureHash = null;

    /// <summary>
    /// Three-valued in effect, like the mute flags: HasPrioritySpeaker with a false value withdraws
    /// the status, while an unset field leaves it unmentioned.
    /// </summary>
    [ProtoMember(18, Name = "priority_speaker")]
    private bool? _prioritySpeaker;
    public bool PrioritySpeaker { get => _prioritySpeaker ?? false; set => _prioritySpeaker = value; }
    public bool HasPrioritySpeaker => _prioritySpeaker.HasValue;
    public void ResetPrioritySpeaker() => _prioritySpeaker = null;

    [ProtoMember(19, Name = "recording")]
    private bool? _recording;
    public bool Recording { get => _recording ?? false; set => _recording = value; }
    public bool HasRecording => _recording.HasValue;
    public void ResetRecording() => _recording = null;
}

/// <summary>
/// Serves both as a question and as an answer, with Query as the switch. An empty Bans list alone
/// is ambiguous, so look at Query before treating a message as the complete list.
/// </summary>
[ProtoContract(Name = "BanList")]
public sealed class BanList : Extensible
{
    [ProtoMember(1, Name = "bans")]
    public List<BanEntry> Bans { get; } = new();

    [ProtoMember(2, Name = "query")]
    private bool? _query;
    public bool Query { get => _query ?? false; set => _query = value; }
    public bool HasQuery => _query.HasValue;
    public void ResetQuery() => _query = null;

    [ProtoContract(Name = "BanEntry")]
    public sealed class BanEntry : Extensible
    {
        /// <summary>
        /// The array length is not fixed by this class, so readers should go by Address.Length.
        /// Equality again needs a comparison of contents.
        /// </summary>
        [ProtoMember(1, Name = "address")]
        private byte[]? _address;
        public byte[] Address { get => _address ?? []; set => _address = value; }
        public bool HasAddress => _address is not null;
        public void ResetAddress() => _address = null;

        /// <summary>
        /// Absent and 0 look the same through the property. If the number is used as a prefix
        /// length, 0 would match every address, so HasMask matters before it is applied.
        /// </summary>
        [ProtoMember(2, Name = "mask")]
        private uint? _mask;
        public uint Mask { get => _mask ?? 0; set => _mask = value; }
        public bool HasMask => _mask.HasValue;
        public void ResetMask() => _mask = null;

        [ProtoMember(3, Name = "name")]
        private string? _name;
        public string Name { get => _name ?? ""; set => _name = value; }
        public bool HasName => _name is not null;
        public void ResetName() => _name = null;

        [ProtoMember(4, Name = "hash")]
        private string? _hash;
        public string Hash { get => _hash ?? ""; set => _hash = value; }
        public bool HasHash => _hash is not null;
        public void ResetHash() => _hash = null;

        [ProtoMember(5, Name = "reason")]
        private string? _reason;
        public string Reason { get => _reason ?? ""; set => _reason = value; }
        public bool HasReason => _reason is not null;
        public void ResetReason() => _reason = null;

        /// <summary>
        /// Text, whereas Duration is a number. Working out when a ban ends takes a parse of this
        /// string first, and an absent start yields "", which such a parse has to cope with.
        /// </summary>
        [ProtoMember(6, Name = "start")]
        private string? _start;
        public string Start { get => _start ?? ""; set => _start = value; }
        public bool HasStart => _start is not null;
        public void ResetStart() => _start = null;

        /// <summary>
        /// An unset duration and an explicit 0 both read as 0. Code that gives 0 a special meaning
        /// should decide whether a missing field shares it.
        /// </summary>
        [ProtoMember(7, Name = "duration")]
        private uint? _duration;
        public uint Duration { get => _duration ?? 0; set => _duration = value; }
        public bool HasDuration => _duration.HasValue;
        public void ResetDuration() => _duration = null;
    }
}

/// <summary>
/// The recipients sit in three lists that can be filled at the same time, and Message is the text
/// for all of them. With the lists empty the message names no recipient, and nothing here rejects
/// that.
/// </summary>
[ProtoContract(Name = "TextMessage")]
public sealed class TextMessage : Extensible
{
    [ProtoMember(1, Name = "actor")]
    private uint? _actor;
    public uint Actor { get => _actor ?? 0; set => _actor = value; }
    public bool HasActor => _actor.HasValue;
    public void ResetActor() => _actor = null;

    /// <summary>
    /// A list here, although Session is a single uint in most other messages. Add each recipient;
    /// there is no HasSession, so test Count.
    /// </summary>
    [ProtoMember(2, Name = "session")]
    public List<uint> Session { get; } = new();

    [ProtoMember(3, Name = "channel_id")]
    public List<uint> ChannelId { get; } = new();

    /// <summary>
    /// Holds channel ids like ChannelId, but in its own list so that a whole tree can be addressed
    /// instead of the single channel. Putting an id in the wrong list changes who receives the text
    /// without any error.
    /// </summary>
    [ProtoMember(4, Name = "tree_id")]
    public List<uint> TreeId { get; } = new();

    [ProtoMember(5, Name = "message")]
    private string? _message;
    public string Message { get => _message ?? ""; set => _message = value; }
    public bool HasMessage => _message is not null;
    public void ResetMessage() => _message = null;
}

/// <summary>
/// Type says why something was refused and the other fields supply details. The class does not tie
/// particular fields to a type, so check each Has member before putting the value into a message
/// for the user.
/// </summary>
[ProtoContract(Name = "PermissionDenied")]
public sealed class PermissionDenied : Extensible
{
    /// <summary>
    /// Text is 0 and is therefore also what an absent type reads as. With neither Type nor Reason
    /// set, a reader sees Text with an empty string, so HasType should be asked first.
    /// </summary>
    public enum DenyType
    {
        Text = 0,
        Permission = 1,
        SuperUser = 2,
        ChannelName = 3,
        TextTooLong = 4,
        H9K = 5,
        TemporaryChannel = 6,
        MissingCertificate = 7,
        UserName = 8,
        ChannelFull = 9,
        NestingLimit = 10,
        ChannelCountLimit = 11,
    }

    [ProtoMember(1, Name = "permission")]
    private uint? _permission;
    public uint Permission { get => _permission ?? 0; set => _permission = value; }
    public bool HasPermission => _permission.HasValue;
    public void ResetPermission() => _permission = null;

    [ProtoMember(2, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    [ProtoMember(3, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    [ProtoMember(4, Name = "reason")]
    private string? _reason;
    public string Reason { get => _reason ?? ""; set => _reason = value; }
    public bool HasReason => _reason is not null;
    public void ResetReason() => _reason = null;

    /// <summary>
    /// An int for the same reason as in Reject: numbers beyond 11 are kept, not refused, and come
    /// out as unnamed DenyType values.
    /// </summary>
    [ProtoMember(5, Name = "type")]
    private int? _type;
    public DenyType Type { get => (DenyType)(_type ?? 0); set => _type = (int)value; }
    public bool HasType => _type.HasValue;
    public void ResetType() => _type = null;

    [ProtoMember(6, Name = "name")]
    private string? _name;
    public string Name { get => _name ?? ""; set => _name = value; }
    public bool HasName => _name is not null;
    public void ResetName() => _name = null;
}

/// <summary>
/// Holds the groups and access rules of one channel. Several flags default to true when absent,
/// here and in both nested classes, unlike the false used by the other messages apart from
/// CodecVersion.PreferAlpha, so turning one off requires an explicit assignment.
/// </summary>
[ProtoContract(Name = "ACL")]
public sealed class Acl : Extensible
{
    [ProtoMember(1, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    /// <summary>
    /// Falls back to true, so a new Acl inherits. Setting false writes 10 00; simply leaving the
    /// field out would be read as true at the other end. ResetInheritAcls therefore turns
    /// inheritance back on as far as readers can see.
    /// </summary>
    [ProtoMember(2, Name = "inherit_acls")]
    private bool? _inheritAcls;
    public bool InheritAcls { get => _inheritAcls ?? true; set => _inheritAcls = value; }
    public bool HasInheritAcls => _inheritAcls.HasValue;
    public void ResetInheritAcls() => _inheritAcls = null;

    [ProtoMember(3, Name = "groups")]
    public List<ChanGroup> Groups { get; } = new();

    /// <summary>
    /// The list keeps insertion order through serialization. Where rules are evaluated in sequence,
    /// sorting or regrouping them changes the outcome.
    /// </summary>
    [ProtoMember(4, Name = "acls")]
    public List<ChanACL> Acls { get; } = new();

    /// <summary>
    /// Separates a request for the rules from a message that supplies them. Since the default is
    /// false, an Acl with only ChannelId set is not marked as a query, and its empty lists could be
    /// taken for new contents.
    /// </summary>
    [ProtoMember(5, Name = "query")]
    private bool? _query;
    public bool Query { get => _query ?? false; set => _query = value; }
    public bool HasQuery => _query.HasValue;
    public void ResetQuery() => _query = null;

    /// <summary>
    /// Three similar flags with different wire numbers: Inherited (2), Inherit (3) and Inheritable
    /// (4). All read as true when absent, so swapping them goes unnoticed until one is set to
    /// false.
    /// </summary>
    [ProtoContract(Name = "ChanGroup")]
    public sealed class ChanGroup : Extensible
    {
        [ProtoMember(1, Name = "name")]
        private string? _name;
        public string Name { get => _name ?? ""; set => _name = value; }
        public bool HasName => _name is not null;
        public void ResetName() => _name = null;

        /// <summary>
        /// A group built locally reads as inherited until this is set to false, which code creating
        /// a new group for a channel has to keep in mind.
        /// </summary>
        [ProtoMember(2, Name = "inherited")]
        private bool? _inherited;
        public bool Inherited { get => _inherited ?? true; set => _inherited = value; }
        public bool HasInherited => _inherited.HasValue;
        public void ResetInherited() => _inherited = null;

        [ProtoMember(3, Name = "inherit")]
        private bool? _inherit;
        public bool Inherit { get => _inherit ?? true; set => _inherit = value; }
        public bool HasInherit => _inherit.HasValue;
        public void ResetInherit() => _inherit = null;

        [ProtoMember(4, Name = "inheritable")]
        private bool? _inheritable;
        public bool Inheritable { get => _inheritable ?? true; set => _inheritable = value; }
        public bool HasInheritable => _inheritable.HasValue;
        public void ResetInheritable() => _inheritable = null;

        /// <summary>
        /// User ids in three separate lists: Add, Remove and InheritedMembers. No effective
        /// membership is computed here, so a consumer has to combine them itself.
        /// </summary>
        [ProtoMember(5, Name = "add")]
        public List<uint> Add { get; } = new();

        [ProtoMember(6, Name = "remove")]
        public List<uint> Remove { get; } = new();

        [ProtoMember(7, Name = "inherited_members")]
        public List<uint> InheritedMembers { get; } = new();
    }

    /// <summary>
    /// One access rule. ApplyHere and ApplySubs give its reach, UserId or Group its subject, and
    /// Grant and Deny its effect; the evaluation happens elsewhere.
    /// </summary>
    [ProtoContract(Name = "ChanACL")]
    public sealed class ChanACL : Extensible
    {
        [ProtoMember(1, Name = "apply_here")]
        private bool? _applyHere;
        public bool ApplyHere { get => _applyHere ?? true; set => _applyHere = value; }
        public bool HasApplyHere => _applyHere.HasValue;
        public void ResetApplyHere() => _applyHere = null;

        [ProtoMember(2, Name = "apply_subs")]
        private bool? _applySubs;
        public bool ApplySubs { get => _applySubs ?? true; set => _applySubs = value; }
        public bool HasApplySubs => _applySubs.HasValue;
        public void ResetApplySubs() => _applySubs = null;

        [ProtoMember(3, Name = "inherited")]
        private bool? _inherited;
        public bool Inherited { get => _inherited ?? true; set => _inherited = value; }
        public bool HasInherited => _inherited.HasValue;
        public void ResetInherited() => _inherited = null;

        /// <summary>
        /// Use HasUserId to choose between a user rule and a group rule. Comparing with 0 would
        /// mistake a rule for user 0 for a group rule, and both fields can be set at once as far as
        /// this class is concerned.
        /// </summary>
        [ProtoMember(4, Name = "user_id")]
        private uint? _userId;
        public uint UserId { get => _userId ?? 0; set => _userId = value; }
        public bool HasUserId => _userId.HasValue;
        public void ResetUserId() => _userId = null;

        [ProtoMember(5, Name = "group")]
        private string? _group;
        public string Group { get => _group ?? ""; set => _group = value; }
        public bool HasGroup => _group is not null;
        public void ResetGroup() => _group = null;

        /// <summary>
        /// Independent of Deny: the same bit can be set in both, and precedence is left to the
        /// evaluator. Both read as 0 when absent, which changes nothing if they are used as bit
        /// masks.
        /// </summary>
        [ProtoMember(6, Name = "grant")]
        private uint? _grant;
        public uint Grant { get => _grant ?? 0; set => _grant = value; }
        public bool HasGrant => _grant.HasValue;
        public void ResetGrant() => _grant = null;

        [ProtoMember(7, Name = "deny")]
        private uint? _deny;
        public uint Deny { get => _deny ?? 0; set => _deny = value; }
        public bool HasDeny => _deny.HasValue;
        public void ResetDeny() => _deny = null;
    }
}

/// <summary>
/// Two independent lists. If ids and names are to be paired by index, whoever fills them must add
/// to both in step, because neither length nor order is checked.
/// </summary>
[ProtoContract(Name = "QueryUsers")]
public sealed class QueryUsers : Extensible
{
    [ProtoMember(1, Name = "ids")]
    public List<uint> Ids { get; } = new();

    [ProtoMember(2, Name = "names")]
    public List<string> Names { get; } = new();
}

/// <summary>
/// Key and nonces are separately optional, so a message may bring only one of them. Select by the
/// Has members: an absent value reads as a zero-length array, which is no usable key or nonce.
/// </summary>
[ProtoContract(Name = "CryptSetup")]
public sealed class CryptSetup : Extensible
{
    [ProtoMember(1, Name = "key")]
    private byte[]? _key;
    public byte[] Key { get => _key ?? []; set => _key = value; }
    public bool HasKey => _key is not null;
    public void ResetKey() => _key = null;

    /// <summary>
    /// The setter keeps the caller's array. A nonce buffer that is incremented in place after the
    /// assignment would alter this message too, so assign a copy if the buffer stays in use.
    /// </summary>
    [ProtoMember(2, Name = "client_nonce")]
    private byte[]? _clientNonce;
    public byte[] ClientNonce { get => _clientNonce ?? []; set => _clientNonce = value; }
    public bool HasClientNonce => _clientNonce is not null;
    public void ResetClientNonce() => _clientNonce = null;

    [ProtoMember(3, Name = "server_nonce")]
    private byte[]? _serverNonce;
    public byte[] ServerNonce { get => _serverNonce ?? []; set => _serverNonce = value; }
    public bool HasServerNonce => _serverNonce is not null;
    public void ResetServerNonce() => _serverNonce = null;
}

/// <summary>
/// Registers or withdraws an action by its Action string, which ContextAction carries as well. Text
/// is a separate string, so it should not be used as the identifier.
/// </summary>
[ProtoContract(Name = "ContextActionModify")]
public sealed class ContextActionModify : Extensible
{
    /// <summary>
    /// Powers of two, so members combine with a bitwise OR: Server | User is 1 | 4 = 5. There is no
    /// member for 0, which is what an unset context reads as.
    /// </summary>
    public enum Context
    {
        Server = 1,
        Channel = 2,
        User = 4,
    }

    public enum Operation
    {
        Add = 0,
        Remove = 1,
    }

    [ProtoMember(1, Name = "action")]
    private string? _action;
    public string Action { get => _action ?? ""; set => _action = value; }
    public bool HasAction => _action is not null;
    public void ResetAction() => _action = null;

    [ProtoMember(2, Name = "text")]
    private string? _text;
    public string Text { get => _text ?? ""; set => _text = value; }
    public bool HasText => _text is not null;
    public void ResetText() => _text = null;

    [ProtoMember(3, Name = "context")]
    private uint? _context;
    /// <summary>
    /// A uint and not the enum, so combinations need a cast, as in (uint)(Context.Server |
    /// Context.User). Test for one bit with &amp; instead of ==, since 5 equals neither member. The
    /// name avoids a clash with the nested Context type.
    /// </summary>
    public uint ContextValue { get => _context ?? 0; set => _context = value; }
    public bool HasContextValue => _context.HasValue;
    public void ResetContextValue() => _context = null;

    [ProtoMember(4, Name = "operation")]
    private int? _operation;
    /// <summary>
    /// Named apart from the nested Operation enum, which already occupies that name in the class.
    /// An unset operation reads as Add, so a removal must always be stated.
    /// </summary>
    public Operation OperationValue { get => (Operation)(_operation ?? 0); set => _operation = (int)value; }
    public bool HasOperationValue => _operation.HasValue;
    public void ResetOperationValue() => _operation = null;
}

/// <summary>
/// Session and ChannelId describe what the action was invoked on. Both can be missing, and their 0
/// defaults should not be looked up as a real user or channel.
/// </summary>
[ProtoContract(Name = "ContextAction")]
public sealed class ContextAction : Extensible
{
    [ProtoMember(1, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    [ProtoMember(2, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    [ProtoMember(3, Name = "action")]
    private string? _action;
    public string Action { get => _action ?? ""; set => _action = value; }
    public bool HasAction => _action is not null;
    public void ResetAction() => _action = null;
}

/// <summary>
/// Wraps a single list because a protobuf message needs a named field to repeat. An empty UserList
/// serializes to zero bytes, which is still a valid body.
/// </summary>
[ProtoContract(Name = "UserList")]
public sealed class UserList : Extensible
{
    [ProtoMember(1, Name = "users")]
    public List<User> Users { get; } = new();

    [ProtoContract(Name = "User")]
    public sealed class User : Extensible
    {
        [ProtoMember(1, Name = "user_id")]
        private uint? _userId;
        public uint UserId { get => _userId ?? 0; set => _userId = value; }
        public bool HasUserId => _userId.HasValue;
        public void ResetUserId() => _userId = null;

        /// <summary>
        /// HasName tells an entry without a name from one whose name is set to the empty string; a
        /// consumer that gives these different meanings must not test the text alone.
        /// </summary>
        [ProtoMember(2, Name = "name")]
        private string? _name;
        public string Name { get => _name ?? ""; set => _name = value; }
        public bool HasName => _name is not null;
        public void ResetName() => _name = null;

        [ProtoMember(3, Name = "last_seen")]
        private string? _lastSeen;
        public string LastSeen { get => _lastSeen ?? ""; set => _lastSeen = value; }
        public bool HasLastSeen => _lastSeen is not null;
        public void ResetLastSeen() => _lastSeen = null;

        /// <summary>
        /// A missing last channel reads as 0, the same number as a real channel, so HasLastChannel
        /// decides whether there is anything to show.
        /// </summary>
        [ProtoMember(4, Name = "last_channel")]
        private uint? _lastChannel;
        public uint LastChannel { get => _lastChannel ?? 0; set => _lastChannel = value; }
        public bool HasLastChannel => _lastChannel.HasValue;
        public void ResetLastChannel() => _lastChannel = null;
    }
}

/// <summary>
/// Binds one id to a list of targets. Parsing into an instance that already has targets appends to
/// them, so use a new object for each message.
/// </summary>
[ProtoContract(Name = "VoiceTarget")]
public sealed class VoiceTarget : Extensible
{
    [ProtoMember(1, Name = "id")]
    private uint? _id;
    public uint Id { get => _id ?? 0; set => _id = value; }
    public bool HasId => _id.HasValue;
    public void ResetId() => _id = null;

    [ProtoMember(2, Name = "targets")]
    public List<Target> Targets { get; } = new();

    /// <summary>
    /// Mixes a list of sessions with a single channel. Addressing two channels takes two Target
    /// entries, whereas two users fit into one.
    /// </summary>
    [ProtoContract(Name = "Target")]
    public sealed class Target : Extensible
    {
        [ProtoMember(1, Name = "session")]
        public List<uint> Session { get; } = new();

        [ProtoMember(2, Name = "channel_id")]
        private uint? _channelId;
        public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
        public bool HasChannelId => _channelId.HasValue;
        public void ResetChannelId() => _channelId = null;

        [ProtoMember(3, Name = "group")]
        private string? _group;
        public string Group { get => _group ?? ""; set => _group = value; }
        public bool HasGroup => _group is not null;
        public void ResetGroup() => _group = null;

        /// <summary>
        /// A bool here, unlike ChannelState.Links, which lists channel ids. Links and Children
        /// default to false, so extending the target beyond the named channel is opt-in.
        /// </summary>
        [ProtoMember(4, Name = "links")]
        private bool? _links;
        public bool Links { get => _links ?? false; set => _links = value; }
        public bool HasLinks => _links.HasValue;
        public void ResetLinks() => _links = null;

        [ProtoMember(5, Name = "children")]
        private bool? _children;
        public bool Children { get => _children ?? false; set => _children = value; }
        public bool HasChildren => _children.HasValue;
        public void ResetChildren() => _children = null;
    }
}

[ProtoContract(Name = "PermissionQuery")]
public sealed class PermissionQuery : Extensible
{
    [ProtoMember(1, Name = "channel_id")]
    private uint? _channelId;
    public uint ChannelId { get => _channelId ?? 0; set => _channelId = value; }
    public bool HasChannelId => _channelId.HasValue;
    public void ResetChannelId() => _channelId = null;

    /// <summary>
    /// Narrower than the ulong in ServerSync, so a common store for both should be 64 bits wide.
    /// Absent reads as 0, which would pass for "no rights" if HasPermissions were ignored.
    /// </summary>
    [ProtoMember(2, Name = "permissions")]
    private uint? _permissions;
    public uint Permissions { get => _permissions ?? 0; set => _permissions = value; }
    public bool HasPermissions => _permissions.HasValue;
    public void ResetPermissions() => _permissions = null;

    [ProtoMember(3, Name = "flush")]
    private bool? _flush;
    public bool Flush { get => _flush ?? false; set => _flush = value; }
    public bool HasFlush => _flush.HasValue;
    public void ResetFlush() => _flush = null;
}

/// <summary>
/// Two version numbers and a flag that picks one, plus a separate Opus flag. Keep Alpha and Beta as
/// signed ints, matching CeltVersions, so that they can be compared directly.
/// </summary>
[ProtoContract(Name = "CodecVersion")]
public sealed class CodecVersion : Extensible
{
    [ProtoMember(1, Name = "alpha")]
    private int? _alpha;
    public int Alpha { get => _alpha ?? 0; set => _alpha = value; }
    public bool HasAlpha => _alpha.HasValue;
    public void ResetAlpha() => _alpha = null;

    [ProtoMember(2, Name = "beta")]
    private int? _beta;
    public int Beta { get => _beta ?? 0; set => _beta = value; }
    public bool HasBeta => _beta.HasValue;
    public void ResetBeta() => _beta = null;

    /// <summary>
    /// Defaults to true: with the field absent the choice falls on Alpha, and preferring Beta
    /// requires an explicit false. For example, Alpha = 7, Beta = 9 and no flag selects 7.
    /// </summary>
    [ProtoMember(3, Name = "prefer_alpha")]
    private bool? _preferAlpha;
    public bool PreferAlpha { get => _preferAlpha ?? true; set => _preferAlpha = value; }
    public bool HasPreferAlpha => _preferAlpha.HasValue;
    public void ResetPreferAlpha() => _preferAlpha = null;

    [ProtoMember(4, Name = "opus")]
    private bool? _opus;
    public bool Opus { get => _opus ?? false; set => _opus = value; }
    public bool HasOpus => _opus.HasValue;
    public void ResetOpus() => _opus = null;
}

/// <summary>
/// Collects connection details of one user, with most fields optional. StatsOnly is the place to
/// look for a reduced set, but the Has members remain the way to learn which values were really
/// sent.
/// </summary>
[ProtoContract(Name = "UserStats")]
public sealed class UserStats : Extensible
{
    [ProtoMember(1, Name = "session")]
    private uint? _session;
    public uint Session { get => _session ?? 0; set => _session = value; }
    public bool HasSession => _session.HasValue;
    public void ResetSession() => _session = null;

    [ProtoMember(2, Name = "stats_only")]
    private bool? _statsOnly;
    public bool StatsOnly { get => _statsOnly ?? false; set => _statsOnly = value; }
    public bool HasStatsOnly => _statsOnly.HasValue;
    public void ResetStatsOnly() => _statsOnly = null;

    /// <summary>
    /// Every element is one separate byte array and the order is preserved on the wire, so a chain
    /// must be added in the order its reader expects.
    /// </summary>
    [ProtoMember(3, Name = "certificates")]
    public List<byte[]> Certificates { get; } = new();

    /// <summary>
    /// Nested messages get no substitute default: the property returns null when the field is
    /// absent. Check HasFromClient or use ?. before reading counters, unlike the scalar properties,
    /// which can be read blindly.
    /// </summary>
    [ProtoMember(4, Name = "from_client")]
    private Stats? _fromClient;
    public Stats? FromClient { get => _fromClient; set => _fromClient = value; }
    public bool HasFromClient => _fromClient is not null;
    public void ResetFromClient() => _fromClient = null;

    [ProtoMember(5, Name = "from_server")]
    private Stats? _fromServer;
    public Stats? FromServer { get => _fromServer; set => _fromServer = value; }
    public bool HasFromServer => _fromServer is not null;
    public void ResetFromServer() => _fromServer = null;

    [ProtoMember(6, Name = "udp_packets")]
    private uint? _udpPackets;
    public uint UdpPackets { get => _udpPackets ?? 0; set => _udpPackets = value; }
    public bool HasUdpPackets => _udpPackets.HasValue;
    public void ResetUdpPackets() => _udpPackets = null;

    [ProtoMember(7, Name = "tcp_packets")]
    private uint? _tcpPackets;
    public uint TcpPackets { get => _tcpPackets ?? 0; set => _tcpPackets = value; }
    public bool HasTcpPackets => _tcpPackets.HasValue;
    public void ResetTcpPackets() => _tcpPackets = null;

    [ProtoMember(8, Name = "udp_ping_avg")]
    private float? _udpPingAvg;
    public float UdpPingAvg { get => _udpPingAvg ?? 0; set => _udpPingAvg = value; }
    public bool HasUdpPingAvg => _udpPingAvg.HasValue;
    public void ResetUdpPingAvg() => _udpPingAvg = null;

    [ProtoMember(9, Name = "udp_ping_var")]
    private float? _udpPingVar;
    public float UdpPingVar { get => _udpPingVar ?? 0; set => _udpPingVar = value; }
    public bool HasUdpPingVar => _udpPingVar.HasValue;
    public void ResetUdpPingVar() => _udpPingVar = null;

    [ProtoMember(10, Name = "tcp_ping_avg")]
    private float? _tcpPingAvg;
    public float TcpPingAvg { get => _tcpPingAvg ?? 0; set => _tcpPingAvg = value; }
    public bool HasTcpPingAvg => _tcpPingAvg.HasValue;
    public void ResetTcpPingAvg() => _tcpPingAvg = null;

    [ProtoMember(11, Name = "tcp_ping_var")]
    private float? _tcpPingVar;
    public float TcpPingVar { get => _tcpPingVar ?? 0; set => _tcpPingVar = value; }
    public bool HasTcpPingVar => _tcpPingVar.HasValue;
    public void ResetTcpPingVar() => _tcpPingVar = null;

    /// <summary>
    /// A nested message with the details of the client, not the uint of the same name in
    /// SuggestConfig. Property and type share the name Version, which C# resolves by context.
    /// </summary>
    [ProtoMember(12, Name = "version")]
    private Version? _version;
    public Version? Version { get => _version; set => _version = value; }
    public bool HasVersion => _version is not null;
    public void ResetVersion() => _version = null;

    [ProtoMember(13, Name = "celt_versions")]
    public List<int> CeltVersions { get; } = new();

    [ProtoMember(14, Name = "address")]
    private byte[]? _address;
    public byte[] Address { get => _address ?? []; set => _address = value; }
    public bool HasAddress => _address is not null;
    public void ResetAddress() => _address = null;

    [ProtoMember(15, Name = "bandwidth")]
    private uint? _bandwidth;
    public uint Bandwidth { get => _bandwidth ?? 0; set => _bandwidth = value; }
    public bool HasBandwidth => _bandwidth.HasValue;
    public void ResetBandwidth() => _bandwidth = null;

    /// <summary>
    /// Unsigned, like Idlesecs. Subtracting the two as uint wraps to a huge number if idle time is
    /// the larger one, so widen to long before taking a difference.
    /// </summary>
    [ProtoMember(16, Name = "onlinesecs")]
    private uint? _onlinesecs;
    public uint Onlinesecs { get => _onlinesecs ?? 0; set => _onlinesecs = value; }
    public bool HasOnlinesecs => _onlinesecs.HasValue;
    public void ResetOnlinesecs() => _onlinesecs = null;

    [ProtoMember(17, Name = "idlesecs")]
    private uint? _idlesecs;
    public uint Idlesecs { get => _idlesecs ?? 0; set => _idlesecs = value; }
    public bool HasIdlesecs => _idlesecs.HasValue;
    public void ResetIdlesecs() => _idlesecs = null;

    [ProtoMember(18, Name = "strong_certificate")]
    private bool? _strongCertificate;
    public bool StrongCertificate { get => _strongCertificate ?? false; set => _strongCertificate = value; }
    public bool HasStrongCertificate => _strongCertificate.HasValue;
    public void ResetStrongCertificate() => _strongCertificate = null;

    [ProtoMember(19, Name = "opus")]
    private bool? _opus;
    public bool Opus { get => _opus ?? false; set => _opus = value; }
    public bool HasOpus => _opus.HasValue;
    public void ResetOpus() => _opus = null;

    /// <summary>
    /// A separate type so that the client's and the server's view can be carried side by side with
    /// identical fields. A present but empty Stats makes HasFromClient true while its counters
    /// remain unset.
    /// </summary>
    [ProtoContract(Name = "Stats")]
    public sealed class Stats : Extensible
    {
        [ProtoMember(1, Name = "good")]
        private uint? _good;
        public uint Good { get => _good ?? 0; set => _good = value; }
        public bool HasGood => _good.HasValue;
        public void ResetGood() => _good = null;

        [ProtoMember(2, Name = "late")]
        private uint? _late;
        public uint Late { get => _late ?? 0; set => _late = value; }
        public bool HasLate => _late.HasValue;
        public void ResetLate() => _late = null;

        [ProtoMember(3, Name = "lost")]
        private uint? _lost;
        public uint Lost { get => _lost ?? 0; set => _lost = value; }
        public bool HasLost => _lost.HasValue;
        public void ResetLost() => _lost = null;

        [ProtoMember(4, Name = "resync")]
        private uint? _resync;
        public uint Resync { get => _resync ?? 0; set => _resync = value; }
        public bool HasResync => _resync.HasValue;
        public void ResetResync() => _resync = null;
    }
}

/// <summary>
/// Asks for large contents by id. In Mumble's protocol a state message may carry only a hash, after
/// which the client requests the body; SessionTexture and SessionComment take session numbers and
/// ChannelDescription takes channel ids.
/// </summary>
[ProtoContract(Name = "RequestBlob")]
public sealed class RequestBlob : Extensible
{
    [ProtoMember(1, Name = "session_texture")]
    public List<uint> SessionTexture { get; } = new();

    [ProtoMember(2, Name = "session_comment")]
    public List<uint> SessionComment { get; } = new();

    [ProtoMember(3, Name = "channel_description")]
    public List<uint> ChannelDescription { get; } = new();
}

/// <summary>
/// Limits and settings that may arrive in part. Merge only the fields that are present, since a
/// missing limit reads as 0 and would otherwise block all bandwidth, text or users.
/// </summary>
[ProtoContract(Name = "ServerConfig")]
public sealed class ServerConfig : Extensible
{
    [ProtoMember(1, Name = "max_bandwidth")]
    private uint? _maxBandwidth;
    public uint MaxBandwidth { get => _maxBandwidth ?? 0; set => _maxBandwidth = value; }
    public bool HasMaxBandwidth => _maxBandwidth.HasValue;
    public void ResetMaxBandwidth() => _maxBandwidth = null;

    [ProtoMember(2, Name = "welcome_text")]
    private string? _welcomeText;
    public string WelcomeText { get => _welcomeText ?? ""; set => _welcomeText = value; }
    public bool HasWelcomeText => _welcomeText is not null;
    public void ResetWelcomeText() => _welcomeText = null;

    [ProtoMember(3, Name = "allow_html")]
    private bool? _allowHtml;
    public bool AllowHtml { get => _allowHtml ?? false; set => _allowHtml = value; }
    public bool HasAllowHtml => _allowHtml.HasValue;
    public void ResetAllowHtml() => _allowHtml = null;

    [ProtoMember(4, Name = "message_length")]
    private uint? _messageLength;
    public uint MessageLength { get => _messageLength ?? 0; set => _messageLength = value; }
    public bool HasMessageLength => _messageLength.HasValue;
    public void ResetMessageLength() => _messageLength = null;

    /// <summary>
    /// Independent of MessageLength, with no fallback between the two. If this one is absent, the
    /// getter does not return the text limit but 0.
    /// </summary>
    [ProtoMember(5, Name = "image_message_length")]
    private uint? _imageMessageLength;
    public uint ImageMessageLength { get => _imageMessageLength ?? 0; set => _imageMessageLength = value; }
    public bool HasImageMessageLength => _imageMessageLength.HasValue;
    public void ResetImageMessageLength() => _imageMessageLength = null;

    [ProtoMember(6, Name = "max_users")]
    private uint? _maxUsers;
    public uint MaxUsers { get => _maxUsers ?? 0; set => _maxUsers = value; }
    public bool HasMaxUsers => _maxUsers.HasValue;
    public void ResetMaxUsers() => _maxUsers = null;
}

/// <summary>
/// Recommendations, where "no opinion" is a meaningful answer. Positional and PushToTalk therefore
/// have to be read together with their Has members: a false that was sent advises against the
/// feature, an absent one says nothing.
/// </summary>
[ProtoContract(Name = "SuggestConfig")]
public sealed class SuggestConfig : Extensible
{
    /// <summary>
    /// A uint comparable with Version.VersionValue. Within this class the simple name refers to
    /// this property, not to the message class.
    /// </summary>
    [ProtoMember(1, Name = "version")]
    private uint? _version;
    public uint Version { get => _version ?? 0; set => _version = value; }
    public bool HasVersion => _version.HasValue;
    public void ResetVersion() => _version = null;

    [ProtoMember(2, Name = "positional")]
    private bool? _positional;
    public bool Positional { get => _positional ?? false; set => _positional = value; }
    public bool HasPositional => _positional.HasValue;
    public void ResetPositional() => _positional = null;

    [ProtoMember(3, Name = "push_to_talk")]
    private bool? _pushToTalk;
    public bool PushToTalk { get => _pushToTalk ?? false; set => _pushToTalk = value; }
    public bool HasPushToTalk => _pushToTalk.HasValue;
    public void ResetPushToTalk() => _pushToTalk = null;
}
