using System.Runtime.CompilerServices;
using Platform.Net.Serialization;

namespace Game.Chat;

/// <summary>
/// One public or place chat line as it travels between a client and the city server: the text as typed (never
/// masked), its type, the place it was said in, the sender and the ranges that receivers show masked. A value of
/// fixed size, copied whole wherever it goes.
/// </summary>
public partial record struct Chat : INetworkSerializable
{
    public const string PublicMessageKey = "public";
    public const string PrivateMessageKey = "private";
    public const string ChatMessageKey = "chat";
    public const string EmoteMessageKey = "emote";

    public enum MessageType
    {
        None = 0,
        Chat = 1,
        Emote = 2,
    }

    /// <summary>The text after tag removal, or the emote's key.</summary>
    public FixedString512Bytes message;

    /// <summary>"public_chat", "public_emote", "private_chat" or "private_emote" ("private": said at a place).</summary>
    public FixedString32Bytes messageType;

    /// <summary>The place's id (GUID text); empty for public chat.</summary>
    public FixedString64Bytes placeID;

    /// <summary>The sender's subscription has the subscriber look.</summary>
    public bool hasSubscription;

    public User sender;

    /// <summary>Pairs (start, length) in UTF-16 units of <see cref="message"/>, sorted, apart, at most 15 pairs.</summary>
    public FixedIntList filteredIndices;

    /// <summary>The type text: "public" or "private", "_", then "chat" or "emote".</summary>
    public static string BuildMessageType(bool atPlace, bool emote) =>
        (atPlace ? PrivateMessageKey : PublicMessageKey) + "_" + (emote ? EmoteMessageKey : ChatMessageKey);

    /// <summary>One of the two built-in system senders ("admin" in any letter case).</summary>
    public readonly bool IsAdmin()
    {
        var name = sender.username.Value;
        return name.Length > 0 && string.Compare(name, "admin", CultureInfo.InvariantCulture, CompareOptions.IgnoreCase) == 0;
    }

    /// <summary>Chat when the type holds "chat", else Emote when it holds "emote", else None.</summary>
    public readonly MessageType GetMessageType()
    {
        var type = messageType.Value;
        if (type.Contains(ChatMessageKey, StringComparison.Ordinal)) return MessageType.Chat;
        if (type.Contains(EmoteMessageKey, StringComparison.Ordinal)) return MessageType.Emote;
        return MessageType.None;
    }

    /// <summary>The text with one '*' for each masked code unit; positions outside the text are skipped.</summary>
    public readonly string GetFilteredChat()
    {
        var text = message.Value;
        if (filteredIndices.Count == 0 || text.Length == 0) return text;
        var chars = text.ToCharArray();
        for (var i = 0; i + 1 < filteredIndices.Count; i += 2)
        {
            long start = filteredIndices[i];
            var end = Math.Min(start + filteredIndices[i + 1], chars.Length);
            for (var p = Math.Max(start, 0); p < end; p++) chars[p] = '*';
        }
        return new string(chars);
    }

    /// <summary>
    /// Wire order: message, type, place, the sender's three texts, the flag, the count, the values. A count below 0,
    /// above the list's capacity or beyond the bytes left rejects the whole record.
    /// </summary>
    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeValue(ref message);
        serializer.SerializeValue(ref messageType);
        serializer.SerializeValue(ref placeID);
        serializer.SerializeValue(ref sender.username);
        serializer.SerializeValue(ref sender.deviceID);
        serializer.SerializeValue(ref sender.name);
        serializer.SerializeValue(ref hasSubscription);
        if (serializer.IsWriter)
        {
            var writer = serializer.GetFastBufferWriter();
            writer.WriteInt32(filteredIndices.Count);
            for (var i = 0; i < filteredIndices.Count; i++) writer.WriteInt32(filteredIndices[i]);
            return;
        }
        var reader = serializer.GetFastBufferReader();
        filteredIndices.Clear();
        var count = reader.CheckCount(reader.ReadInt32(), FixedIntList.Capacity, sizeof(int));
        for (var i = 0; i < count; i++) filteredIndices.Add(reader.ReadInt32());
    }
}

/// <summary>Who said a chat line.</summary>
public record struct User
{
    /// <summary>The account's user name; "admin" in any letter case marks a system sender.</summary>
    public FixedString32Bytes username;

    /// <summary>Empty for players; only the system senders carry one.</summary>
    public FixedString64Bytes deviceID;

    /// <summary>The display name shown beside the line.</summary>
    public FixedString32Bytes name;
}

/// <summary>A list of at most 31 integers held inside the value that owns it, so copying the owner copies it.</summary>
public struct FixedIntList : IEquatable<FixedIntList>
{
    public const int Capacity = 31;

    [InlineArray(Capacity)]
    private struct Slots
    {
        private int _first;
    }

    private Slots _slots;
    private int _count;

    public readonly int Count => _count;

    public readonly int this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _slots[index];
        }
    }

    /// <summary>Appends a value; a full list refuses it.</summary>
    public void Add(int value)
    {
        if (_count >= Capacity) throw new InvalidOperationException($"the list holds at most {Capacity} values");
        _slots[_count++] = value;
    }

    public void Clear()
    {
        ((Span<int>)_slots).Clear();
        _count = 0;
    }

    public readonly int[] ToArray() => ((ReadOnlySpan<int>)_slots)[.._count].ToArray();

    public readonly bool Equals(FixedIntList other) =>
        ((ReadOnlySpan<int>)_slots)[.._count].SequenceEqual(((ReadOnlySpan<int>)other._slots)[..other._count]);

    public override readonly bool Equals(object? obj) => obj is FixedIntList other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        foreach (var v in ((ReadOnlySpan<int>)_slots)[.._count]) hash.Add(v);
        return hash.ToHashCode();
    }

    public override readonly string ToString() => "[" + string.Join(", ", ToArray()) + "]";

    public static bool operator ==(FixedIntList a, FixedIntList b) => a.Equals(b);

    public static bool operator !=(FixedIntList a, FixedIntList b) => !a.Equals(b);
}
