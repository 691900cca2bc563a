using System.Net.Http.Headers;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>The test driver's side of a client's automation endpoint: one JSON call per request, under the run token.</summary>
public sealed class AutomationClient(int port, string token, Func<string>? describe = null) : IDisposable
{
    private readonly HttpClient _http = new() { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(40) };

    // Calls that only read: one whose connection dropped is asked again once.
    private static readonly HashSet<string> Reads = new(StringComparer.Ordinal) { "Ping", "ListElements", "ListAvatars", "UiAt", "WorldAt", "GetLogLines" };

    public JToken? Call(string method, params object[] args)
    {
        try { return Send(method, args); }
        catch (HttpRequestException) when (Reads.Contains(method))
        {
            Thread.Sleep(200);
            return Send(method, args);
        }
    }

    private JToken? Send(string method, object[] args)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Content = new StringContent(new JObject { ["method"] = method, ["args"] = JArray.FromObject(args) }.ToString(), Encoding.UTF8, "application/json");
        HttpResponseMessage response;
        try { response = _http.Send(request); }
        catch (HttpRequestException error) when (describe is not null)
        {
            // Which call, and what the program said last: a dropped connection alone tells nothing.
            throw new HttpRequestException($"{method}: {error.Message} ({error.InnerException?.Message}); {describe()}", error);
        }
        using var _ = response;
        var body = JObject.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        Assert.True(response.IsSuccessStatusCode, $"{method}: {body}");
        return body["result"];
    }

    /// <summary>The UI elements whose path ends with <paramref name="suffix"/>.</summary>
    public IReadOnlyList<JObject> Elements(string suffix) =>
        ((JArray)Call("ListElements")!).OfType<JObject>().Where(e => ((string)e["path"]!).EndsWith(suffix, StringComparison.Ordinal)).ToList();

    public bool IsActive(string suffix) => Elements(suffix).Any(e => (bool)e["active"]!);

    /// <summary>Whether the screen rectangles of two listed elements share any area (touching edges do not).</summary>
    public static bool Overlap(JObject a, JObject b)
    {
        static (float X, float Y, float W, float H) R(JObject e) => ((float)e["x"]!, (float)e["y"]!, (float)e["width"]!, (float)e["height"]!);
        var (ax, ay, aw, ah) = R(a);
        var (bx, by, bw, bh) = R(b);
        return ax < bx + bw && bx < ax + aw && ay < by + bh && by < ay + ah;
    }

    /// <summary>Waits for the element at <paramref name="suffix"/> to show, then clicks it.</summary>
    public void Tap(string suffix)
    {
        WaitUntil(() => IsActive(suffix), suffix);
        Click(suffix);
    }

    /// <summary>The avatars this window knows, its own marked "isLocal".</summary>
    public List<JObject> Avatars() => ((JArray)Call("ListAvatars")!).OfType<JObject>().ToList();

    /// <summary>
    /// Moves the own avatar <paramref name="dx"/> along x by the server's debug teleport (its server runs with
    /// DEBUG_TELEPORT): a held key walks on for as long as the polls take, far past the mark on a loaded machine.
    /// </summary>
    public void StepAside(float dx)
    {
        var own = Avatars().Single(x => (bool)x["isLocal"]!);
        var (x, y) = ((float)own["x"]! + dx, (float)own["y"]!);
        Call("GoToPosition", x, y);
        WaitUntil(() => Math.Abs((float)Avatars().Single(a => (bool)a["isLocal"]!)["x"]! - x) < 0.2f, "a step of " + dx.ToString(System.Globalization.CultureInfo.InvariantCulture), seconds: 30);
    }

    /// <summary>With two windows: the avatar of <paramref name="owner"/>'s player as this window shows it.</summary>
    public JObject AvatarOf(AutomationClient owner) => Avatars().Single(x => (bool)x["isLocal"]! == (this == owner));

    /// <summary>
    /// Waits until <paramref name="read"/> gives the same value twice in a row, a poll apart: something that moves
    /// (a slide, an avatar walking, a camera following) has come to rest. Returns that value.
    /// </summary>
    public T WaitUntilStill<T>(Func<T> read, string what, double seconds = 30)
    {
        var last = read();
        var now = last;
        WaitUntil(() =>
        {
            Thread.Sleep(300); // moving: read again a little later; the equal reads, not the delay, decide
            now = read();
            var still = EqualityComparer<T>.Default.Equals(now, last);
            last = now;
            return still;
        }, what + " at rest", seconds, () => "last read " + now);
        return now;
    }

    /// <summary>Clicks the one active element at <paramref name="suffix"/> through the real input path, once it stopped moving and takes presses.</summary>
    public void Click(string suffix)
    {
        JObject element = null!;
        WaitUntilStill(() =>
        {
            element = Assert.Single(Elements(suffix), e => (bool)e["active"]!);
            return ((float)element["x"]!, (float)element["y"]!);
        }, suffix);
        // A button that takes no presses yet (a pop-up still growing in) drops the press: wait a while for it to take them.
        bool TakesPresses()
        {
            element = Elements(suffix).FirstOrDefault(e => (bool)e["active"]!) ?? element;
            return (bool?)element["interactable"] != false;
        }
        TryWaitUntil(TakesPresses, 15);
        var path = (string)element["path"]!;
        var centre = ((float)element["x"]! + (float)element["width"]! / 2, (float)element["y"]! + (float)element["height"]! / 2);
        // What the press meets first: a cover still going (the loading screen, a fade, a closing panel) would take it,
        // so wait a while for the element to be uncovered. A wait that fails after the press says what took it.
        var first = "nothing";
        bool Uncovered()
        {
            first = ((JArray)Call("UiAt", centre.Item1, centre.Item2)!).Select(p => (string)p!).FirstOrDefault() ?? "nothing";
            return Related(first, path);
        }
        TryWaitUntil(Uncovered, 15);
        _lastClick = suffix + ", which met " + first + " first";
        Assert.True((bool)Call("ClickElement", path)!);
    }

    /// <summary>
    /// Clicks the element, once it takes presses, until <paramref name="done"/> holds: a press that went astray (a frame
    /// still settling on a loaded machine) is made again, as a player taps again. Fails when it never holds.
    /// </summary>
    public void ClickUntil(string suffix, Func<bool> done, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) WaitUntil(done, what, 0);
            if (Elements(suffix).Any(e => (bool)e["active"]! && (bool?)e["interactable"] != false))
            {
                try { Click(suffix); }
                catch (Xunit.Sdk.XunitException) when (done()) { return; } // it went while being looked at
            }
            TryWaitUntil(done, 10);
        }
    }

    /// <summary>
    /// Walks to (<paramref name="x"/>, <paramref name="y"/>) and taps the sit icon of <paramref name="place"/> once it
    /// shows. A walk asked before the avatar is placed, or undone by the server's correction on a loaded machine, is not
    /// kept: the walk is asked again until the icon shows.
    /// </summary>
    public void WalkAndTapSitIcon(string place, float x, float y, string what, double seconds = 60) =>
        WalkUntil(() => (bool)Call("TapSitIcon", place)!, x, y, what, seconds);

    /// <summary>Walks to (<paramref name="x"/>, <paramref name="y"/>), asked again as above, until the sit icon of <paramref name="place"/> shows.</summary>
    public void WalkToSitIcon(string place, float x, float y, string what, double seconds = 60) =>
        WalkUntil(() => ((JArray)Call("GetPlaces")!).OfType<JObject>().Any(p => (string?)p["name"] == place && (bool?)p["iconShown"] == true),
            x, y, what, seconds);

    // The walk is asked again at every poll that finds the avatar not there yet.
    private void WalkUntil(Func<bool> there, float x, float y, string what, double seconds)
    {
        WaitUntil(() =>
        {
            if (there()) return true;
            Call("GoToPosition", x, y);
            return false;
        }, what, seconds);
    }

    /// <summary>
    /// Taps the boarding icon over the avatar <paramref name="avatar"/> reads, where it is now, until <paramref name="done"/>
    /// holds: the icon rides on an avatar and a camera that may still be settling, so a tap that missed is made again.
    /// </summary>
    public void TapIconUntil(Func<JObject> avatar, Func<bool> done, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) WaitUntil(done, what, 0);
            if (avatar() is var icon && (bool?)icon["mountIconShown"] == true)
                Call("ClickAt", (float)icon["mountIconX"]!, (float)icon["mountIconY"]!);
            TryWaitUntil(done, 5);
        }
    }

    private string? _lastClick;

    // A press on an element lands on it, on a child drawn over it, on the parent that takes its presses or on a
    // sibling under that parent (a background); a press that meets nothing has no cover to wait for.
    private static bool Related(string hit, string element)
    {
        if (hit == "nothing" || hit == element || hit.StartsWith(element + "/", StringComparison.Ordinal) || element.StartsWith(hit + "/", StringComparison.Ordinal))
            return true;
        var parent = element.LastIndexOf('/');
        return parent > 0 && hit.StartsWith(element[..(parent + 1)], StringComparison.Ordinal);
    }

    /// <summary>
    /// Waits at most <paramref name="seconds"/> for <paramref name="condition"/>; false when it did not come. For a step
    /// that a loop offers again (a turn's move that may miss), never in place of an assertion.
    /// </summary>
    public bool TryWaitUntil(Func<bool> condition, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Between();
            Thread.Sleep(100); // polling a separate process; the condition, not the delay, decides
        }
        return true;
    }

    public void WaitUntil(Func<bool> condition, string what, double seconds = 30, Func<string>? detail = null)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                Assert.Fail("client: " + what + " did not happen in time" + (_lastClick is null ? "" : " (the last click: " + _lastClick + ")")
                    + (detail is null ? "" : "; " + detail())
                    + (describe is null ? "" : "; " + describe().ReplaceLineEndings(" ¶ ")));
            Between();
            Thread.Sleep(100); // polling a separate process; the condition, not the delay, decides
        }
    }

    /// <summary>
    /// Run between the polls of every wait (never from within itself): what a player does whenever it comes up,
    /// whatever the test is waiting for.
    /// </summary>
    public Action? BetweenPolls { get; set; }

    private bool _inBetween;

    private void Between()
    {
        if (BetweenPolls is not { } between || _inBetween) return;
        _inBetween = true;
        try { between(); }
        finally { _inBetween = false; }
    }

    public void Dispose() => _http.Dispose();
}
