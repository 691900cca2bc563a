using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// The park's Ruzez Erez table in real processes: two clients walk up, sit by the sit icon and play on the table screen
/// (the roll button, then a tap on an outlined piece): the turn panel, the die, the outlines and the pieces follow on
/// both windows.
/// </summary>
public sealed class LudoProcessTests : IDisposable
{
    private const string Table = "TurboLudoTable";
    private const float TableX = -13.0f, TableY = -7.5f;

    private readonly CityRun _city = new("ludo", "city-token-L", "ludo-driver");

    private static JObject Game(AutomationClient view) => (JObject)view.Call("GetLudo", Table)!;

    private static JObject? Screen(AutomationClient view) => view.Call("GetLudoScreen", Table) as JObject;

    /// <summary>The rate-the-game prompt would take the taps: its later button closes it.</summary>
    private static void DismissRating(AutomationClient view)
    {
        if (view.Elements("").FirstOrDefault(e => (bool)e["active"]! && ((string?)e["text"])?.Trim() is "بعداً" or "بعدا") is { } later)
            view.Call("ClickElement", (string)later["path"]!);
    }

    [Fact]
    public void Two_players_sit_by_the_sit_icon_and_play_on_the_screen()
    {
        foreach (var n in new[] { "bot-a", "bot-b" }) _city.SeedAccount(n, new JObject { ["name"] = n == "bot-a" ? "آرش" : "نگین" });
        var port = _city.StartServer(new Dictionary<string, string?> { ["DEBUG_TELEPORT"] = "1", [CityRun.QuickMatches] = "1" });
        var bots = new[] { "bot-a", "bot-b" }.Select(n => _city.StartClient(n, port).Driver).ToArray();
        foreach (var view in bots) view.WaitUntil(() => view.Call("GetLudo", Table) is JObject && view.Avatars().Count == 2, "the table and both avatars", seconds: 90);
        for (var i = 0; i < bots.Length; i++)
        {
            var view = bots[i];
            var (x, y) = (TableX - 0.8f + i * 0.8f, TableY - 0.8f);
            view.WalkAndTapSitIcon(Table, x, y, "the sit icon of the table");
        }
        foreach (var view in bots) view.WaitUntil(() => Screen(view) is not null, "the table screen", seconds: 30);
        Assert.Equal(["آرش", "نگین", "", ""], ((JArray)Screen(bots[0])!["names"]!).Select(n => (string)n!));
        bots[0].WaitUntil(() => (string)Game(bots[0])["state"]! == "InGame", "the match start", seconds: 90);

        var moves = 0;
        var rolled = false;
        var until = DateTime.UtcNow.AddMinutes(3);
        while (moves < 6 && DateTime.UtcNow < until)
        {
            foreach (var view in bots)
            {
                var game = Game(view);
                var screen = Screen(view);
                if (screen is null) continue;
                DismissRating(view);
                if ((bool)screen["yourTurn"]! && (bool)screen["rollShown"]!)
                {
                    Assert.Equal("نوبت شما", (string?)screen["turnName"]);
                    view.Click("/turnPanel/roll");
                    rolled = true;
                }
                else if (((JArray)game["offered"]!).Count > 0 && ((JArray)screen["outlined"]!).Count > 0)
                {
                    var piece = (int)((JArray)game["offered"]!)[0];
                    // The die stopped on the rolled face; each offered piece is outlined.
                    Assert.Equal((int)game["dice"]!, (int?)screen["face"]);
                    Assert.Equal(((JArray)game["offered"]!).Select(p => (int)p), ((JArray)screen["outlined"]!).Select(p => (int)p).Order());
                    // A tap while the board still moves may miss the piece: tapped again where it stands, until the choice went.
                    var tapped = DateTime.MinValue;
                    view.WaitUntil(() =>
                    {
                        if (((JArray)Game(view)["offered"]!).Count == 0) return true;
                        if (DateTime.UtcNow - tapped < TimeSpan.FromSeconds(2)) return false;
                        tapped = DateTime.UtcNow;
                        DismissRating(view); // it may come up while the choice waits
                        var at = (JObject)view.Call("LudoPieceAt", Table, piece)!;
                        view.Call("ClickAt", (float)at["x"]!, (float)at["y"]!);
                        return false;
                    }, "the piece choice sent", seconds: 30);
                    moves++;
                }
            }
            Thread.Sleep(300); // polling both windows; their turns, not the delay, decide
        }
        Assert.True(rolled);
        Assert.True(moves >= 6, $"{moves} moves in three minutes");
        // Both windows come to show every piece where the other shows it (the last move still travelling to one of them).
        string Pieces(AutomationClient view) => Screen(view)!["pieces"]!.ToString(Newtonsoft.Json.Formatting.None);
        bots[0].WaitUntil(() => Pieces(bots[0]) == Pieces(bots[1]), "both windows showing the same pieces", seconds: 30,
            detail: () => Pieces(bots[0]) + " against " + Pieces(bots[1]));
    }

    public void Dispose() => _city.Dispose();
}
