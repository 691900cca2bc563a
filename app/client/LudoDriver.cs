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

    /// <summary>The table's screen as this client shows it; null without one.</summary>
    [AutomationProcedure("GetLudoScreen")]
    public Dictionary<string, object?>? GetLudoScreen(string name)
    {
        if (Find(name)?.uiManager is not Game.Minigames.Ludo.UI.UIManager screen) return null;
        var board = screen.board;
        return new Dictionary<string, object?>
        {
            ["yourTurn"] = screen.yourTurn,
            ["rollShown"] = screen.turnController?.RollShown,
            ["turnName"] = screen.turnController?.displayNameTxt?.Text,
            ["face"] = screen.turnController?.dice?.Face,
            ["notice"] = screen.snackWithText is { IsDestroyed: false } s ? s.snackData?.Body : null,
            ["help"] = screen.tutorialHandler?.tutorial is { IsDestroyed: false } t && t.GameObject.ActiveInHierarchy,
            ["hit"] = screen.HitAnotherPiece,
            ["hits"] = screen.HitsHandled,
            ["outOfLives"] = screen.outOfLifeGameEnd?.ActiveSelf,
            ["timeOut"] = screen.timeOutGameEnd?.ActiveSelf,
            ["names"] = board?.names.Select(n => n.Text).ToList(),
            ["progress"] = board?.progressionViewController?.items.Select(i => $"{i.playerId}:{i.text?.Text}").ToList(),
            ["pieces"] = board?.pieces.ToDictionary(kv => kv.Key.ToString(System.Globalization.CultureInfo.InvariantCulture),
                kv => kv.Value.Select(p => p.position).ToList()),
            ["outlined"] = board is not null && board.pieces.TryGetValue(screen.gameManager?.LocalId ?? 0, out var own)
                ? own.Where(p => p.OutlineShown).Select(p => p.pieceIndex).ToList() : [],
        };
    }

    /// <summary>Where the local player's piece shows on the screen, for a tap: its centre in window pixels; null without it.</summary>
    [AutomationProcedure("LudoPieceAt")]
    public Dictionary<string, float>? LudoPieceAt(string name, int pieceIndex)
    {
        if (Find(name) is not { } game || game.uiManager is not Game.Minigames.Ludo.UI.UIManager screen) return null;
        if (screen.board?.PieceOf(game.LocalId, pieceIndex)?.pieceImage is not { } image) return null;
        var rect = image.GetComponent<Platform.UI.Canvas.RectTransform>()!;
        var canvas = image.GetComponentInParent<Platform.UI.Canvas.Canvas>(true);
        var at = Platform.UI.Canvas.RectTransformUtility.ScreenRect(rect, canvas?.EventCamera);
        return new Dictionary<string, float> { ["x"] = at.X + at.Width / 2, ["y"] = at.Y + at.Height / 2 };
    }

    /// <summary>Sends the first emote of this client's picker ("love" before the picker has loaded); its key, or null without the relay.</summary>
    [AutomationProcedure("LudoSendEmote")]
    public string? LudoSendEmote()
    {
        var key = world.FindObjectsOfType<Game.Cosmetics.EmoteButton>(includeInactive: true).Select(b => b.GetKey()).FirstOrDefault(k => !string.IsNullOrEmpty(k)) ?? "love";
        var relay = world.FindObjectsOfType<Game.Cosmetics.EmoteManager>(includeInactive: true).FirstOrDefault();
        if (relay is null) return null;
        relay.SendEmoteServerRpc(key);
        return key;
    }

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
