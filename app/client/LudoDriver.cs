#if PARK_AUTOMATION
using Game.Minigames.Ludo;
using Platform.UI.Automation;

namespace Client;

/// <summary>The Ludo and Ruzez Erez tables as this client plays them: the turn, the last die, the offered pieces.</summary>
public sealed class LudoDriver(Platform.Engine.Scene.EngineWorld world)
{
    private GameManager? Find(string name) =>
        world.FindObjectsOfType<GameManager>().FirstOrDefault(t => !t.IsDestroyed && t.GameObject.Name == name);

    /// <summary>The named table's match as this client knows it; null when there is no such table.</summary>
    [AutomationProcedure("GetLudo")]
    public Dictionary<string, object?>? GetLudo(string name) => Find(name) is not { } game ? null : new Dictionary<string, object?>
    {
        ["state"] = game.State.ToString(),
        ["running"] = game.IsGamePlaying.CurrentValue,
        ["yourTurn"] = game.IsLocalTurn,
        ["turn"] = game.Turn,
        ["canRoll"] = game.CanRoll,
        ["dice"] = game.LastDice,
        ["offered"] = game.OfferedPieces.ToList(),
        ["players"] = game.players.Select(p => $"{p.PlayerID}:{p.DisplayName}:{p.State}").ToList(),
        ["points"] = game.playersPoint.Select(p => $"{p.PlayerID}:{p.Point}").ToList(),
        ["time"] = game.GameRemainingTime.CurrentValue,
    };

    /// <summary>Rolls when the die is this client's to roll; false otherwise.</summary>
    [AutomationProcedure("LudoRoll")]
    public bool LudoRoll(string name)
    {
        if (Find(name) is not { CanRoll: true } game) return false;
        game.ClickOnDiceServerRpc();
        return true;
    }

    /// <summary>Chooses the offered piece at <paramref name="choice"/> in the offer (the first when out of range); the piece index, or -1.</summary>
    [AutomationProcedure("LudoChoose")]
    public int LudoChoose(string name, int choice)
    {
        if (Find(name) is not { } game || game.OfferedPieces.Length == 0) return -1;
        var piece = game.OfferedPieces[choice >= 0 && choice < game.OfferedPieces.Length ? choice : 0];
        game.ClickOnOnPieceServerRpc(piece);
        return piece;
    }
}
#endif
