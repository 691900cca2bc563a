/*
 * Keeps the list of voice channel members in step with the manager's notices and reports when
 * their playback starts or stops. Start registers three route handlers, which update both the
 * users list and the playback of the voice engine's PlayerHandler. A polling loop then compares
 * each listed member's playback with its stored speaking flag and raises an event on a difference.
 * OnDestroy stops the loop and removes the handlers.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;

namespace Game.Voice.Vantrel;

/// <summary>
/// The voice channel's member list as the manager announces it: each member gets a peer playback, and whether that
/// playback is audible is turned into speaking events, checked four times a second. Main thread only.
/// </summary>
public class ClientHandler : Behaviour
{
    public const int CountCheckPerSeconds = 4;

    /// <summary>The body of "channel/join" and "channel/left" requests; a leave writes "channel" as null.</summary>
    public sealed class JoinData
    {
        [JsonProperty("channel")] public string? channel;
    }

    /// <summary>One member as the manager announces it.</summary>
    public sealed class UserData
    {
        [JsonProperty("userId", Order = 1)] public int userId;

        [JsonProperty("metaData", Order = 2)] public string? metaData;

        [JsonProperty("segmentCount", Order = 3)] public int segmentCount;

        /// <summary>
        /// Starts with the announced value and is then overwritten by CheckSpeaking, so a member
        /// announced as speaking whose playback is silent causes a false event at the first check.
        /// </summary>
        [JsonProperty("speaking", Order = 4)] public bool speaking;
    }

#pragma warning disable IDE1006 // scene member names
    public Receiver? receiver;
    public Voice? voice;
    public readonly List<UserData> users = [];
    public Action<string?>? OnPlayerJoin;
    public Action<string?>? OnPlayerLeft;
#pragma warning restore IDE1006

    private readonly Action<JToken?> joinHandler;
    private readonly Action<JToken?> leftHandler;
    private readonly Action<JToken?> membersHandler;
    private readonly CancellationTokenSource life = new();
    /// <summary>
    /// The receiver actually registered with, so that OnDestroy unregisters there even if the
    /// public receiver field has since been reassigned.
    /// </summary>
    private Receiver? registeredOn;

    public ClientHandler()
    {
        joinHandler = AddPlayer;
        leftHandler = RemovePlayer;
        membersHandler = AddAllPlayer;
    }

    /// <summary>Speaking changes (speaking, metadata); subscription is safe from any thread.</summary>
    public event Action<bool, string?>? OnPlayerSpeakUpdate;

    protected override void Start()
    {
        if (receiver is { } r)
        {
            r.Register(Routes.ChannelJoin, joinHandler);
            r.Register(Routes.ChannelLeft, leftHandler);
            r.Register(Routes.ChannelMembers, membersHandler);
            registeredOn = r;
        }
        // Runs without a receiver too, since members can also be added through the public methods.
        SpeakingLoopAsync(life.Token).Forget();
    }

    protected override void OnDestroy()
    {
        life.Cancel();
        if (registeredOn is { } r)
        {
            r.Unregister(Routes.ChannelJoin, joinHandler);
            r.Unregister(Routes.ChannelLeft, leftHandler);
            r.Unregister(Routes.ChannelMembers, membersHandler);
        }
    }

    public UserData? GetUser(int userId) => users.Find(u => u.userId == userId);

    /// <summary>Called for every audio packet received from a member; the speaking state comes from its playback.</summary>
    public void OnPlayerSpeaking(int userId) { }

    /// <summary>
    /// Adds members not yet listed and skips null entries and known ids. It does not remove listed
    /// members that are absent from the array.
    /// </summary>
    public void AddAllPlayer(JToken? data)
    {
        if (data is not JArray array) throw new FormatException("\"channel/members\" data is not an array of members.");
        var members = array.ToObject<UserData?[]>(JsonConventions.Reader) ?? [];
        // Fetched before the loop, so a missing voice engine throws before any member is listed,
        // even for an empty array.
        var players = PeerPlayback();
        foreach (var member in members)
        {
            if (member is null || GetUser(member.userId) is not null) continue;
            // Playback comes before the list entry: if this throws, the member stays unlisted and
            // a later notice can add it.
            players.AddAudioClip(member.userId, member.metaData);
            users.Add(member);
            OnPlayerJoin?.Invoke(member.metaData);
        }
    }

    /// <summary>
    /// A repeated join still passes the new metadata to playback, but only refreshes the listed
    /// entry's metadata: it adds no duplicate and raises no join event.
    /// </summary>
    public void AddPlayer(JToken? data)
    {
        var member = Member(data, Routes.ChannelJoin);
        PeerPlayback().AddAudioClip(member.userId, member.metaData);
        if (GetUser(member.userId) is { } listed)
        {
            listed.metaData = member.metaData;
            return;
        }
        users.Add(member);
        OnPlayerJoin?.Invoke(member.metaData);
    }

    /// <summary>
    /// The left event carries the metadata of the notice, not of the list, and is raised even when
    /// the id was not listed.
    /// </summary>
    public void RemovePlayer(JToken? data)
    {
        var member = Member(data, Routes.ChannelLeft);
        PeerPlayback().RemoveAudioClip(member.userId);
        users.RemoveAll(u => u.userId == member.userId);
        OnPlayerLeft?.Invoke(member.metaData);
    }

    /// <summary>
    /// The JObject test turns away null, JSON null and arrays with a FormatException naming the
    /// route.
    /// </summary>
    private static UserData Member(JToken? data, string route) =>
        data is JObject o ? o.ToObject<UserData>(JsonConventions.Reader)! : throw new FormatException($"\"{route}\" data is not a member object.");

    private PlayerHandler PeerPlayback() =>
        voice?.PlayerHandler ?? throw new InvalidOperationException("The voice engine is not initialised; member notices have no playback to follow.");

    private async Task SpeakingLoopAsync(CancellationToken cancellation)
    {
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                // 1.0 / 4 waits 0.25 s of scaled time; the floating-point 1.0 matters, because
                // integer division would give 0.
                await World.Loop.Delay(1.0 / CountCheckPerSeconds, TimeKind.Scaled, FrameTiming.Update, cancellation);
                CheckSpeaking();
            }
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
        }
    }

    private void CheckSpeaking()
    {
        // Without a playback handler the round is skipped, not failed, so the loop can start
        // before the voice engine is ready.
        if (voice?.PlayerHandler is not { } players) return;
        // Works on a copy because an event handler may add or remove members, and changing a List
        // during its own enumeration throws.
        foreach (var member in users.ToArray())
        {
            var playing = players.IsPlaying(member.userId);
            if (playing == member.speaking) continue;
            // Stored before the event, so a handler that looks the member up through GetUser sees
            // the new state.
            member.speaking = playing;
            OnPlayerSpeakUpdate?.Invoke(playing, member.metaData);
        }
    }
}
