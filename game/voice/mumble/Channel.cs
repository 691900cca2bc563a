using MumbleProto;

namespace Game.Voice.Mumble;

/// <summary>A server channel: the first ChannelState received for its id, updated in place, and the channels it shares audio with.</summary>
public sealed class Channel
{
    private readonly object _sharedLock = new();
    private readonly List<Channel> _sharedAudioChannels = new();

    public Channel(ChannelState state)
    {
        State = state;
        // The record's own additions and removals apply to its initial link set.
        var added = state.LinksAdd.Count > 0 ? state.LinksAdd.ToArray() : null;
        var removed = state.LinksRemove.Count > 0 ? state.LinksRemove.ToArray() : null;
        _links = state.Links.Count > 0 ? state.Links.ToArray() : null;
        if (added is not null || removed is not null) UpdateLinks(added, removed);
    }

    private uint[]? _links;

    public ChannelState State { get; }
    public string Name => State.Name;
    public uint ChannelId => State.ChannelId;
    /// <summary>Linked channel ids; none when the channel never had links.</summary>
    public uint[]? Links => _links;

    /// <summary>Merges an update; the id and the temporary flag never change.</summary>
    public void UpdateFromState(ChannelState update)
    {
        if (update.HasParent) State.Parent = update.Parent;
        if (update.HasDescription) State.Description = update.Description;
        if (update.HasName) State.Name = update.Name;
        if (update.HasDescriptionHash) State.DescriptionHash = update.DescriptionHash;
        if (update.HasMaxUsers) State.MaxUsers = update.MaxUsers;
        if (update.HasPosition) State.Position = update.Position;
        if (update.Links.Count > 0) _links = update.Links.ToArray();
        UpdateLinks(update.LinksAdd.Count > 0 ? update.LinksAdd.ToArray() : null,
            update.LinksRemove.Count > 0 ? update.LinksRemove.ToArray() : null);
    }

    public void UpdateLinks(uint[]? addedLinks, uint[]? removedLinks)
    {
        if (_links is null || _links.Length == 0)
        {
            _links = addedLinks;
            return;
        }
        var next = new List<uint>(_links.Length + (addedLinks?.Length ?? 0));
        foreach (var id in _links)
            if (removedLinks is null || Array.IndexOf(removedLinks, id) < 0) next.Add(id);
        if (addedLinks is not null) next.AddRange(addedLinks);
        _links = next.ToArray();
    }

    /// <summary>Every known channel reachable over links, never this one. Called under the client's table lock.</summary>
    public void UpdateSharedAudioChannels(IReadOnlyDictionary<uint, Channel> channels)
    {
        lock (_sharedLock)
        {
            _sharedAudioChannels.Clear();
            if (_links is null || _links.Length == 0) return;
            var visited = new HashSet<uint>();
            var stack = new Stack<Channel>();
            stack.Push(this);
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                visited.Add(c.ChannelId);
                if (c._links is null) continue;
                foreach (var id in c._links)
                {
                    if (visited.Contains(id) || !channels.TryGetValue(id, out var linked)) continue;
                    _sharedAudioChannels.Add(linked);
                    stack.Push(linked);
                }
            }
        }
    }

    public bool DoesShareAudio(Channel other)
    {
        lock (_sharedLock) return other.ChannelId == ChannelId || _sharedAudioChannels.Contains(other);
    }

    public string Links2String() => "[" + string.Join(",", _links ?? []) + "]";

    public override string ToString() => $"'{Name}'(Id:{ChannelId})";
}
