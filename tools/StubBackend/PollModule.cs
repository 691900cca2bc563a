using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Tools.StubBackend;

/// <summary>The one poll the stub runs, and its votes.</summary>
public sealed class PollStore
{
    private readonly object _gate = new();
    private JObject? _poll;
    private bool _made;

    /// <summary>How far ahead of the first request a new store's poll ends.</summary>
    public static readonly TimeSpan DefaultLength = TimeSpan.FromMinutes(90);

    /// <summary>A two-option poll ending at <paramref name="endUtc"/>, with no votes.</summary>
    public static JObject NewPoll(DateTime endUtc) => new()
    {
        ["id"] = 1,
        ["title"] = "نظرسنجی هفته",
        ["question"] = "جشن آخر هفته‌ی پارک کجا برگزار بشه؟",
        ["options"] = new JObject
        {
            ["1"] = new JObject { ["text"] = "کنار دریاچه", ["image"] = "", ["color"] = "#E85E5E" },
            ["2"] = new JObject { ["text"] = "توی کافه", ["image"] = "", ["color"] = "#3C8DE1" },
        },
        ["started_at"] = endUtc.AddDays(-3).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        ["ended_at"] = endUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        ["result"] = new JObject { ["1"] = 0, ["2"] = 0 },
    };

    /// <summary>The active poll (made on first use), or null when none runs.</summary>
    public JObject? Active(DateTime utcNow)
    {
        lock (_gate)
        {
            if (!_made)
            {
                _made = true;
                _poll = NewPoll(utcNow + DefaultLength);
            }
            return (JObject?)_poll?.DeepClone();
        }
    }

    /// <summary>Replaces the poll; null means no poll runs.</summary>
    public void Set(JObject? poll)
    {
        lock (_gate)
        {
            _made = true;
            _poll = poll;
        }
    }

    /// <summary>Counts one vote; the option's colour, or null when the option does not exist.</summary>
    public string? Vote(string optionId)
    {
        lock (_gate)
        {
            if (_poll?["options"]?[optionId] is not JObject option) return null;
            var result = _poll["result"] as JObject ?? new JObject();
            result[optionId] = (int?)result[optionId] + 1 ?? 1;
            _poll["result"] = result;
            return (string?)option["color"] ?? "";
        }
    }
}

/// <summary>
/// "GET api/poll": the active poll, or 404 when none runs. "POST api/poll/vote" {"uuid", "option_id"}: the voter is the
/// session's user (another "uuid" answers 403); counts the vote and sets the voter's "metadata.poll_color" to the option's colour.
/// </summary>
public sealed class PollModule : IStubModule
{
    public const string Endpoint = "api/poll";
    public const string VoteEndpoint = "api/poll/vote";

    public void Register(StubServer stub)
    {
        stub.Map("GET", Endpoint, request =>
        {
            var poll = request.Server.Store<PollStore>().Active(request.Server.Time.GetUtcNow().UtcDateTime);
            return poll is null ? StubAnswer.NotFound("No active poll.") : StubAnswer.Envelope(poll);
        }, requireSession: true);
        stub.Map("POST", VoteEndpoint, request =>
        {
            if (request.Json() is not JObject body) return StubAnswer.Error(422, "The body must be an object.");
            var user = request.SessionUserId!;
            if ((string?)body["uuid"] != user) return StubAnswer.Error(403, "This action is unauthorized.");
            var option = (string?)body["option_id"] ?? "";
            var store = request.Server.Store<PollStore>();
            if (store.Active(request.Server.Time.GetUtcNow().UtcDateTime) is null) return StubAnswer.NotFound("No active poll.");
            if (store.Vote(option) is not { } color) return StubAnswer.Error(422, "The selected option id is invalid.");
            request.Server.Store<ProfileStore>().Merge(user, new JObject { ["metadata"] = new JObject { ["poll_color"] = color } });
            return StubAnswer.Envelope(new { option_id = option });
        }, requireSession: true);
    }
}
