/*
 * Accepts HTTP calls on the loopback address in an endless loop and hands each to Handle on the
 * thread pool. Handle reads the body, picks a case by "METHOD /path" under the lock, and has
 * Answer write the JSON and close the response. The state lives in record, count and values, which
 * the handlers share, and lasts as long as the process.
 */
using System.Net;
using System.Text;
using Newtonsoft.Json.Linq;

// A loopback fake of the fleet manager's local SDK REST gateway: answers every documented call with 2xx, holds the
// "players" counter and list, and prints each call. Usage: FleetGateway [--port 9358] [--capacity 100]
var port = 9358;
long capacity = 100, count = 0;
// Arguments are read in pairs: an unknown name is skipped with its value, and a last name without
// a value is ignored.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--port") port = int.Parse(args[i + 1]);
    else if (args[i] == "--capacity") capacity = long.Parse(args[i + 1]);
}
var values = new List<string>();
// Guards record, count and values, since several Handle calls can run at once.
var gate = new object();
var listener = new HttpListener();
listener.Prefixes.Add($"http://127.0.0.1:{port}/");
listener.Start();
Console.WriteLine($"fleet gateway on 127.0.0.1:{port}");
var record = new JObject
{
    ["object_meta"] = new JObject { ["name"] = "local", ["labels"] = new JObject(), ["annotations"] = new JObject() },
    ["status"] = new JObject { ["state"] = "Scheduled" }
};

while (true)
{
    var ctx = await listener.GetContextAsync();
    // Not awaited, so a slow call does not hold up the next one.
    _ = Task.Run(() => Handle(ctx));
}

void Handle(HttpListenerContext ctx)
{
    var key = ctx.Request.HttpMethod + " " + ctx.Request.Url!.AbsolutePath;
    // Read before the lock is taken, so a slow sender does not block the other calls.
    var body = new StreamReader(ctx.Request.InputStream, Encoding.UTF8).ReadToEnd();
    Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {key} {body}");
    try
    {
        // A case that returns has dealt with its own response. One that breaks, like a path with
        // no case, goes on to the empty 200 below the switch.
        lock (gate)
        {
            switch (key)
            {
                case "GET /watch/gameserver":
                    ctx.Response.SendChunked = true;
                    // AutoFlush sends the line at once although the stream stays open, and the
                    // encoding writes no byte order mark ahead of the JSON. Only the current
                    // record is sent.
                    var w = new StreamWriter(ctx.Response.OutputStream, new UTF8Encoding(false)) { AutoFlush = true };
                    w.WriteLine(new JObject { ["result"] = record }.ToString(Newtonsoft.Json.Formatting.None));
                    return; // left open: a real gateway streams every change
                case "GET /gameserver": Answer(ctx, 200, record); return;
                case "POST /ready": record["status"]!["state"] = "Ready"; break;
                case "POST /allocate": record["status"]!["state"] = "Allocated"; break;
                case "POST /shutdown": record["status"]!["state"] = "Shutdown"; break;
                case "GET /v1beta1/counters/players":
                    Answer(ctx, 200, new JObject { ["name"] = "players", ["count"] = count.ToString(), ["capacity"] = capacity.ToString() });
                    return;
                case "PATCH /v1beta1/counters/players":
                    // Replaces the count rather than adding to it. ToString lets both 5 and "5"
                    // through; a missing or non-numeric count throws and is answered with 400.
                    count = long.Parse(JObject.Parse(body)["count"]!.ToString());
                    break;
                case "GET /v1beta1/lists/players":
                    Answer(ctx, 200, new JObject { ["name"] = "players", ["values"] = new JArray(values.ToArray()) });
                    return;
                case "POST /v1beta1/lists/players:removeValue":
                    Answer(ctx, values.Remove(JObject.Parse(body)["value"]!.ToString()) ? 200 : 404, new JObject());
                    return;
            }
        }
        Answer(ctx, 200, new JObject());
    }
    catch (Exception e)
    {
        Console.WriteLine("bad request: " + e.Message);
        Answer(ctx, 400, new JObject());
    }
}

static void Answer(HttpListenerContext ctx, int status, JObject json)
{
    var bytes = Encoding.UTF8.GetBytes(json.ToString(Newtonsoft.Json.Formatting.None));
    ctx.Response.StatusCode = status;
    ctx.Response.ContentType = "application/json";
    // The length is in bytes, not characters: "é" counts as 2.
    ctx.Response.ContentLength64 = bytes.Length;
    ctx.Response.OutputStream.Write(bytes);
    ctx.Response.Close();
}
