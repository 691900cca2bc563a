namespace Tools.ContentArt;

public sealed partial class PackData
{
    private const string TricksterSheetPath = "data/minigames/trickster/PlayerMatchData.template.json";

    /// <summary>
    /// The park's Trickster table: four seats around the park table, the seat table (max 4, min 2, 30 s countdown,
    /// entry 50) with the game's components, and the match timer sheet's template the bridge spawns for the players.
    /// </summary>
    private object TricksterTable(List<object> keys)
    {
        Json(TricksterSheetPath, new
        {
            name = "TricksterPlayerMatchData",
            root = new
            {
                name = "TricksterPlayerMatchData",
                components = new object[] { new { type = "NetworkObject" }, new { type = "Game.Minigames.Trickster.Shared.PlayerMatchData" } },
            },
        });
        keys.Add(Entry("MiniGames/Trickster/PlayerMatchData", "template", TricksterSheetPath));
        object SeatAt(int i, float x, float y, bool facesRight) =>
            new { name = $"seat_{i}", position = new[] { x, y }, components = new object[] { new { type = "Location", fields = new { isFacingRight = facesRight } } } };
        return new
        {
            name = "TricksterTable",
            position = new[] { -4.5f, -8f },
            components = new object[]
            {
                new { type = "NetworkObject" },
                new { type = "EventInstaller" },
                new
                {
                    type = "BoardGamesMatchMaker",
                    fields = new Dictionary<string, object>
                    {
                        ["matchInfo"] = new { maxPlayers = 4, minPlayers = 2, matchMakeTime = 30, matchEntryPrice = 50 },
                        ["exitPoint"] = new Dictionary<string, object> { ["$ref"] = "TricksterTable_exit" },
                    },
                },
                new { type = "Game.Minigames.Trickster.Shared.GameManagerAdapter" },
                new
                {
                    type = "Game.Minigames.Trickster.Shared.Bridge",
                    fields = new Dictionary<string, object> { ["playerMatchDataPrefab"] = new Dictionary<string, object> { ["$template"] = TricksterSheetPath } },
                },
                new { type = "Game.Minigames.Trickster.Client.GameManager" },
                new { type = "BoxCollider2D", fields = new { isTrigger = true, size = new[] { 3f, 2.4f } } },
            },
            children = new object[]
            {
                new { name = "sprite", components = new[] { Sprite("Park/table") } },
                new { name = "stool_0", position = new[] { -1.1f, 0f }, components = new[] { Sprite("Park/stool", -1) } },
                new { name = "stool_1", position = new[] { 1.1f, 0f }, components = new[] { Sprite("Park/stool", -1) } },
                new { name = "stool_2", position = new[] { -0.5f, -0.7f }, components = new[] { Sprite("Park/stool", 1) } },
                new { name = "stool_3", position = new[] { 0.5f, -0.7f }, components = new[] { Sprite("Park/stool", 1) } },
                SeatAt(0, -1.1f, 1.15f, true), SeatAt(1, 1.1f, 1.15f, false), SeatAt(2, -0.5f, 0.45f, true), SeatAt(3, 0.5f, 0.45f, false),
                new { name = "exit", id = "TricksterTable_exit", position = new[] { 0f, -1.4f } },
            },
        };
    }
}
