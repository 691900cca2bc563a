using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>
/// The live events the stub serves and each player's collected steps. A test scripts the events (windows relative
/// to its clock) and credits a collect as the backend does after reading it from the broker: the step is logged and
/// "event.progress" pushed to the player's notifier channel.
/// </summary>
public sealed class LiveEventsStore
{
    private readonly object _gate = new();
    private JArray _events = [];
    private readonly Dictionary<(string User, int Event), List<(int Task, List<int> Steps)>> _progress = [];

    /// <summary>Sends a realtime event (channel, event name, data as JSON text); nothing is pushed without it.</summary>
    public Func<string, string, string, Task>? Push { get; set; }

    public void SetEvents(JArray events)
    {
        lock (_gate) _events = (JArray)events.DeepClone();
    }

    public JArray Events()
    {
        lock (_gate) return (JArray)_events.DeepClone();
    }

    /// <summary>The player's entries of an event: one per task of the event, in task order, with the logged steps.</summary>
    public JArray Progress(string user, int eventId)
    {
        lock (_gate)
        {
            var entries = Entries(user, eventId);
            return new JArray(entries.Select(e => Entry(e.Task, e.Steps)));
        }
    }

    private List<(int Task, List<int> Steps)> Entries(string user, int eventId)
    {
        if (_progress.TryGetValue((user, eventId), out var list)) return list;
        list = [];
        var e = _events.OfType<JObject>().FirstOrDefault(x => (int?)x["id"] == eventId);
        foreach (var task in e?["eventable"]?["list"]?.OfType<JObject>() ?? []) list.Add(((int)task["id"]!, []));
        _progress[(user, eventId)] = list;
        return list;
    }

    private static JObject Entry(int task, List<int> steps) => new()
    {
        ["event_task_id"] = task,
        ["logs"] = new JArray(steps.Select(s => new JObject { ["progress_number"] = s })),
    };

    /// <summary>Logs <paramref name="step"/> for the task (once) and pushes the task's new entry; the pushed data as JSON text.</summary>
    public async Task<string> Credit(string user, int eventId, int taskId, int step)
    {
        string data;
        lock (_gate)
        {
            var entries = Entries(user, eventId);
            var index = entries.FindIndex(e => e.Task == taskId);
            if (index < 0)
            {
                entries.Add((taskId, []));
                index = entries.Count - 1;
            }
            if (!entries[index].Steps.Contains(step)) entries[index].Steps.Add(step);
            data = Entry(taskId, entries[index].Steps).ToString(Formatting.None);
        }
        if (Push is { } push) await push(FriendshipModule.Channel + user, "event.progress", data).ConfigureAwait(false);
        return data;
    }
}

/// <summary>"GET api/events" (the scripted events) and "GET api/user/events/{:id}/progress" (the session user's steps).</summary>
public sealed class LiveEventsModule : IStubModule
{
    public const string EventsEndpoint = "api/events";
    public const string ProgressEndpoint = "api/user/events/{:id}/progress";

    public void Register(StubServer stub)
    {
        stub.Map("GET", EventsEndpoint, r => StubAnswer.Envelope(r.Server.Store<LiveEventsStore>().Events()));
        stub.Map("GET", ProgressEndpoint, r =>
        {
            if (!int.TryParse(r.Route("id"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) return StubAnswer.NotFound();
            return StubAnswer.Envelope(r.Server.Store<LiveEventsStore>().Progress(r.SessionUserId!, id));
        }, requireSession: true);
    }

    /// <summary>
    /// A running event for the local run: three tasks of one-hour windows, the first open from ten minutes before
    /// <paramref name="nowUtc"/>, each later task's an hour on, each with a skin as its prize; its icon, pattern and
    /// information picture come from the content host at <paramref name="contentHost"/>.
    /// </summary>
    /// <summary>The demo tasks' prizes: skins the default pack draws, so that the cards show their pictures.</summary>
    private static readonly string[] DemoSkins = ["wolf1", "sheep1", "girl1"];

    public static JArray Demo(DateTime nowUtc, string contentHost = RemoteConfigStore.LocalContentHost)
    {
        var start = nowUtc.AddMinutes(-10);
        var tasks = new JArray();
        for (var t = 0; t < 3; t++)
        {
            var windows = new JArray();
            for (var w = 0; w < 3; w++) windows.Add(Window(start.AddHours(t + w), start.AddHours(t + w + 1)));
            tasks.Add(new JObject
            {
                ["id"] = t + 1, ["goal"] = 3, ["is_spoiler"] = false,
                ["started_at"] = start.AddHours(t).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                ["ended_at"] = start.AddHours(t + 3).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                ["reward"] = new JObject
                {
                    ["type"] = "cosmetic",
                    ["item"] = new JObject { ["id"] = 900 + t, ["title"] = "اسکین ایونت " + (t + 1), ["category"] = "skin", ["addressable_id"] = DemoSkins[t] },
                },
                ["goal_range"] = windows,
            });
        }
        return
        [
            new JObject
            {
                ["id"] = 1, ["title"] = "ایونت صندوقچه‌ها", ["description"] = "صندوقچه‌ها رو توی پارک پیدا کن!",
                ["started_at"] = start.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                ["ended_at"] = start.AddDays(1).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
                ["eventable"] = new JObject { ["type"] = "task-base", ["list"] = tasks },
                ["reward"] = new JObject
                {
                    ["type"] = "cosmetic",
                    ["item"] = new JObject { ["id"] = 12, ["title"] = "اسب کوچک", ["category"] = "mount", ["addressable_id"] = "pony" },
                },
                ["background"] = "#1E2A44", ["theme"] = "#F2B134",
                ["icon"] = contentHost + "files/live_events/icon.png",
                ["pattern"] = contentHost + "files/live_events/pattern.png",
                ["info"] = contentHost + "files/live_events/info.png",
            },
        ];
    }

    /// <summary>A window of an event as the backend writes it, in UTC.</summary>
    public static JObject Window(DateTime startUtc, DateTime endUtc) => new()
    {
        ["started_at"] = startUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        ["ended_at"] = endUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
    };
}
