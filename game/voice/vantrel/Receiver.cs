using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Platform.Core.Json;
using Platform.Core.Logging;

namespace Game.Voice.Vantrel;

/// <summary>
/// The one route table of the control connection: parses each received body on the main thread and calls the
/// handlers of its route in registration order. Main thread only, so it has no lock.
/// </summary>
public sealed class Receiver : Behaviour
{
    private readonly List<ReceiveModel> entries = new();
    private VantrelEngine? engine;

    /// <summary>One handler of one route; an entry is its route together with its callback.</summary>
    public sealed class ReceiveModel(string key, Action<JToken?> action)
    {
        public string Key { get; } = key;

        public Action<JToken?> Action { get; } = action;
    }

    /// <summary>A received message: the route and any JSON value as data. Member names match in any case.</summary>
    public sealed class ReceiveClass
    {
        [JsonProperty("route")] public string? route;

        [JsonProperty("data")] public JToken? data;
    }

    private VantrelEngine Engine => engine ??= VantrelEngine.For(World.Loop);

    /// <summary>Entries in registration order.</summary>
    public IReadOnlyList<ReceiveModel> Entries => entries;

    protected override void Awake() => engine = VantrelEngine.For(World.Loop);

    public void Register(string? route, Action<JToken?>? action)
    {
        if (string.IsNullOrEmpty(route) || action is null) return;
        foreach (var entry in entries)
            if (entry.Key == route && entry.Action.Equals(action)) return;
        entries.Add(new ReceiveModel(route, action));
    }

    public void Unregister(string? route, Action<JToken?>? action)
    {
        if (route is null || action is null) return;
        entries.RemoveAll(e => e.Key == route && e.Action.Equals(action));
    }

    /// <summary>Parses one frame body and dispatches it; a bad body is logged and dropped, never thrown.</summary>
    public void ReceiveData(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        ReceiveClass? message;
        try { message = JsonConventions.Deserialize<ReceiveClass>(text); }
        catch (JsonException error)
        {
            // The parser's message only: the frame may carry a voice token.
            Engine.PeerLog.Write("invalid-message", LogLevel.Warning, "[Vantrel] Invalid manager message: " + PeerText.Escape(error.Message));
            return;
        }
        if (message is null || string.IsNullOrEmpty(message.route)) return;

        var route = message.route;
        ReceiveModel[]? snapshot = null;
        var count = 0;
        foreach (var entry in entries)
        {
            if (entry.Key != route) continue;
            snapshot ??= new ReceiveModel[entries.Count];
            snapshot[count++] = entry;
        }
        for (var i = 0; i < count; i++)
        {
            try { snapshot![i].Action(message.data); }
            catch (Exception error)
            {
                // The error's text may quote the peer's data, so it goes escaped, with the stack of our own code.
                Engine.PeerLog.Write("handler", LogLevel.Exception, "[Vantrel] Handler of route " + PeerText.Escape(route) + " failed: "
                    + error.GetType().Name + ": " + PeerText.Escape(error.Message) + Environment.NewLine + error.StackTrace);
            }
        }
    }
}
