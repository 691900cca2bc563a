/*
 * Draws a Ludo match on the client. Board maps rule positions to Transforms, builds the path of a
 * move and hands it to a PieceObject, which walks it as a tween sequence and becomes a child of
 * each square it reaches. The House on a square then spreads out the pieces standing there.
 * InitializePlayerPieces must run before any move, because it gives corners their owners and
 * creates the pieces. The progress list, die, lives, screen shake and scale-in elements are
 * separate behaviours that hold only display state, and their tweens and timers run on unscaled
 * time.
 */
using Game.Minigames.Framework;
using Game.Minigames.Ludo.Data;
using Platform.Engine.Tweens;
using Platform.UI.Tweens;
using LudoColor = Game.Minigames.Ludo.Data.Color;
using PlayerData = Game.Minigames.Ludo.Data.PlayerData;

#pragma warning disable IDE1006 // the template's field names

namespace Game.Minigames.Ludo.UI;

/// <summary>Delays and tweens of the board, all on the real clock and tied to the owner's life.</summary>
internal static class BoardTweens
{
    public static TweenManager Of(Component owner) => TransformTweens.ManagerOf(owner.World);

    /// <summary>
    /// Runs the action once after the delay, unaffected by time scaling. The link ties the call to
    /// the owner, and the check inside keeps the action from touching an owner that is already
    /// destroyed.
    /// </summary>
    public static TweenHandle After(this Component owner, float seconds, Action action) =>
        Of(owner).DelayedCall(seconds, () =>
        {
            if (!owner.IsDestroyed) action();
        }, TimeKind.Unscaled).SetLink(owner);

    public static TweenHandle Real(this TweenHandle handle, Component owner) => handle.SetTimeKind(TimeKind.Unscaled).SetLink(owner);
}

/// <summary>One corner of the board: its owner, home slots, home column, entry square and turn highlight.</summary>
public sealed class PlayerPoints
{
    /// <summary>
    /// OnPlayerLeft writes 0 here to free the corner. GetBoardPosition and HighlightTurnPlayer find
    /// a corner by this id.
    /// </summary>
    public ulong ownerId;
    public List<Transform> startPoints = [];
    public List<Transform> winPoints = [];
    public Transform? safePoint;
    public Image? highLightObject;

    public void SetOwnerId(ulong id) => ownerId = id;
}

/// <summary>The pieces struck by the move being shown.</summary>
public readonly record struct StruckedPieceInfo(ulong InterceptedPlayerID, int[] InterceptedPieceIndexes)
{
    public static readonly StruckedPieceInfo None = new(0, []);

    /// <summary>
    /// Returns a new value and leaves this one unchanged, so the caller must keep the result.
    /// </summary>
    public StruckedPieceInfo SetData(ulong interceptedPlayerID, int[] interceptedPieceIndexes) => new(interceptedPlayerID, interceptedPieceIndexes);
}

/// <summary>A marker on the piece objects.</summary>
public sealed class PieceObjectIndicator : Behaviour;

/// <summary>
/// The board: turns the rules' position numbers into squares and walks pieces between them. It decides nothing; the
/// screen tells it every move.
/// </summary>
public sealed class Board : Behaviour
{
    [InjectOptional] public PieceObject.Factory? pieceObjectFactory;
    [InjectOptional] public SignalBus? signalBus;
    public LudoPieceData[] piecesPrefabs = [];

    /// <summary>Loads a piece entry's picture; the templates set it from the pack.</summary>
    public Func<LudoPieceData, UISprite?>? spriteOf;
    public List<PlayerPoints> playerPoints = [];
    public List<Transform> sharePoints = [];
    public ProgressionViewController? progressionViewController;
    public List<GameObject> playersHomeParent = [];
    public List<Label> names = [];
    /// <summary>
    /// Keyed by player id. The place in each list is the piece index, which PieceOf relies on, so
    /// the lists must keep their creation order.
    /// </summary>
    public readonly Dictionary<ulong, List<PieceObject>> pieces = [];

    /// <summary>The colour flashes the pieces copy: blue, green, red, yellow.</summary>
    public GameObject[] flashes = [];

    /// <summary>The progress that counts as 100 %: every piece home.</summary>
    public int maxProgress = new BoardData().MaximumPoints;

    /// <summary>
    /// Corner owners are left as they are; InitializePlayerPieces overwrites them for the players
    /// it is given.
    /// </summary>
    public void ClearExistingPieces()
    {
        foreach (var list in pieces.Values)
            foreach (var piece in list)
                if (!piece.IsDestroyed) EngineObject.Destroy(piece.GameObject);
        pieces.Clear();
        progressionViewController?.RemoveAll();
        foreach (var label in names) label.Text = "";
    }

    public void InitializePlayerPieces(IReadOnlyList<PlayerData> players, int localPlayerIndex)
    {
        // The index in the player list picks the corner, the name label and the colour alike, so
        // the list order must match the corner order. Players beyond the number of corners are
        // skipped.
        for (var i = 0; i < players.Count && i < playerPoints.Count; i++)
        {
            var player = players[i];
            // Plain text: a name is never read as markup.
            if (i < names.Count) names[i].Text = player.name.Value ?? "";
            // The owner must be set before the pieces are created, because CreatePlayerPieces
            // reads the id from the corner.
            playerPoints[i].SetOwnerId(player.id);
            // A repeated call keeps the pieces a player already has, along with their positions.
            if (!pieces.ContainsKey(player.id)) pieces[player.id] = CreatePlayerPieces(i);
            progressionViewController?.OnPlayerAdded(player.id, (LudoColor)i);
        }
    }

    /// <summary>
    /// Makes up to four pieces, one per start point. Without a factory the list is empty, and
    /// PieceOf then answers null for every index.
    /// </summary>
    public List<PieceObject> CreatePlayerPieces(int playerIndex)
    {
        var corner = playerPoints[playerIndex];
        var color = (LudoColor)playerIndex;
        var sprite = SpriteOf(color);
        var list = new List<PieceObject>();
        if (pieceObjectFactory is null) return list;
        for (var k = 0; k < 4 && k < corner.startPoints.Count; k++)
        {
            var piece = pieceObjectFactory.Create(corner.ownerId, k, color, sprite);
            piece.Transform.SetParent(corner.startPoints[k], false);
            piece.Transform.LocalPosition = Vector3.Zero;
            list.Add(piece);
        }
        return list;
    }

    /// <summary>
    /// The first prefab entry of the colour decides. The result is null when no entry matches or no
    /// loader is set.
    /// </summary>
    public UISprite? SpriteOf(LudoColor color)
    {
        foreach (var p in piecesPrefabs)
            if (p.color == color) return spriteOf?.Invoke(p);
        return null;
    }

    public void OnPlayerLeft(PlayerData playerData, int localPlayerIndex, int leftedPlayerIndex)
    {
        // Taking the list out of the dictionary first means later moves for this player find no
        // piece and are ignored.
        if (pieces.Remove(playerData.id, out var list))
            foreach (var piece in list)
                if (!piece.IsDestroyed) EngineObject.Destroy(piece.GameObject);
        progressionViewController?.OnPlayerRemoved(playerData.id);
        for (var c = 0; c < playerPoints.Count; c++)
        {
            if (playerPoints[c].ownerId != playerData.id) continue;
            playerPoints[c].SetOwnerId(0);
            if (c < names.Count) names[c].Text = "";
        }
    }

    /// <summary>
    /// Answers null for an unknown player or an index out of range, and callers treat that as
    /// nothing to do.
    /// </summary>
    public PieceObject? PieceOf(ulong playerId, int pieceIndex) =>
        pieces.TryGetValue(playerId, out var list) && pieceIndex >= 0 && pieceIndex < list.Count ? list[pieceIndex] : null;

    public void MoveToTarget(int pieceIndex, int piecePosition, PlayerData data, bool moveToStart)
    {
        if (PieceOf(data.id, pieceIndex) is not { } piece) return;
        // The path starts from the piece's current position, so it must be built before
        // piece.MoveToTarget overwrites that position.
        var path = GetPathToVector3(data.id, piece.position, piecePosition, pieceIndex, moveToStart);
        // A piece being sent home is not the one striking, so its walk plays no colour flash, no
        // shake and no hit report.
        piece.MoveToTarget(path, piecePosition, piece, data, striking: !moveToStart);
        if (!moveToStart) return;
        piece.ActivateHitEffect();
        // A House may have shrunk the piece while it shared a square, so it goes home at full
        // size.
        piece.ResetPieceSize();
    }

    public void HandleHit(PlayerData playerData, int[] interceptedPieceIndexes)
    {
        // The piece index also picks the start point, so each struck piece returns to its own home
        // slot.
        foreach (var index in interceptedPieceIndexes) MoveToTarget(index, LudoStaticData.PieceStartPosition, playerData, true);
    }

    public void OnValidPiecesReceived(ulong playerID, int[] piecesIndex)
    {
        foreach (var index in piecesIndex) PieceOf(playerID, index)?.ActivateOutline(true);
    }

    public void OnValidPieceClicked(ulong playerID)
    {
        if (!pieces.TryGetValue(playerID, out var list)) return;
        // Clears the outline on every piece of the player, not just the clicked one, since the
        // choice is over.
        foreach (var piece in list) piece.ActivateOutline(false);
    }

    public void SetProggress(ulong playerId, int progress) => progressionViewController?.SetProgress(playerId, progress, maxProgress);

    public void HighlightTurnPlayer(ulong playerId, bool on)
    {
        // A call with on set to false changes nothing. A highlight goes out when another turn is
        // highlighted or DeactivateTurnHighlights is called.
        if (!on) return;
        DeactivateTurnHighlights();
        foreach (var corner in playerPoints)
        {
            if (corner.ownerId != playerId || corner.highLightObject is not { } image) continue;
            image.GameObject.SetActive(true);
            var c = image.Color;
            // Keeps the colour and makes the image fully opaque.
            image.Color = new Platform.Engine.Mathematics.Color(c.R, c.G, c.B, 1);
        }
    }

    public void DeactivateTurnHighlights()
    {
        foreach (var corner in playerPoints) corner.highLightObject?.GameObject.SetActive(false);
    }

    /// <summary>The square of a position; a client id owning no corner is a fault of the caller.</summary>
    public Transform? GetBoardPosition(ulong playerId, int realPosition, int indexForPieceStartPosition)
    {
        var c = playerPoints.FindIndex(p => p.ownerId == playerId);
        if (c < 0) throw new InvalidOperationException($"No corner is owned by client {playerId}.");
        var corner = playerPoints[c];
        var s = sharePoints.Count;
        // The two named positions are tested before the numeric ranges, so they win even where
        // their number would also fall inside a range.
        if (realPosition == LudoStaticData.PieceStartPosition)
            return indexForPieceStartPosition >= 0 && indexForPieceStartPosition < corner.startPoints.Count ? corner.startPoints[indexForPieceStartPosition] : null;
        if (realPosition == LudoStaticData.PieceSafePosition) return corner.safePoint;
        // Positions count from the player's own corner, and each corner is shifted a quarter of
        // the ring from the one before. With 52 shared squares, position 45 of corner 2 is (45 +
        // 26) % 52 = square 19.
        if (realPosition >= 0 && realPosition < s) return sharePoints[(realPosition + c * (s / 4)) % s];
        // Positions after the ring run into the corner's home column. With 52 shared squares,
        // position 55 is winPoints[3].
        if (realPosition >= s && realPosition < s + corner.winPoints.Count) return corner.winPoints[realPosition - s];
        return null;
    }

    public List<Transform> GetPathToVector3(ulong playerId, int realStartPosition, int realEndPosition, int indexForPieceStartPosition, bool moveToStart)
    {
        var path = new List<Transform>();
        // No distance gives an empty path, so the piece stays where it is.
        if (realStartPosition == realEndPosition) return path;
        if (moveToStart)
        {
            // The way home is a single step straight to the slot, not a walk back over the board.
            if (GetBoardPosition(playerId, realEndPosition, indexForPieceStartPosition) is { } home) path.Add(home);
            return path;
        }
        // The start square is left out and the end square included: from 10 to 13 the path is 11,
        // 12, 13. Positions without a square are skipped.
        for (var p = realStartPosition + 1; p <= realEndPosition; p++)
            if (GetBoardPosition(playerId, p, indexForPieceStartPosition) is { } square) path.Add(square);
        return path;
    }

    /// <summary>Turns the board towards a viewer; the table flow keeps every board the same way up.</summary>
    public void RotateTheBoard(IReadOnlyList<PlayerData> players, int localPlayerIndex)
    {
        // Labels are hidden for the turn because each will stand for a different player
        // afterwards. Those without a player stay hidden.
        foreach (var label in names) label.GameObject.SetActive(false);
        var angle = 90f * localPlayerIndex;
        Transform.DOLocalRotate(new Vector3(0, 0, angle), 1).Real(this).OnComplete(() =>
        {
            for (var i = 0; i < players.Count; i++)
            {
                // The remainder of a negative number is negative in C#, so 4 is added before the
                // second remainder. With local index 1, player 0 gives -1, then 3, while the local
                // player gets label 0.
                var label = names[((i - localPlayerIndex) % 4 + 4) % 4];
                label.Text = players[i].name.Value ?? "";
                label.GameObject.SetActive(true);
            }
        });
        // The homes turn the opposite way by the same angle, which cancels the board's turn and
        // keeps their contents upright.
        foreach (var home in playersHomeParent) home.Transform.DOLocalRotate(new Vector3(0, 0, -angle), 1).Real(this);
        // Fired as the turn begins, so listeners can turn together with the board.
        signalBus?.TryFire(new GameEvents.MiniGames.RotateLudoBoard(angle));
    }
}

/// <summary>One piece on the board: walks a path square by square and shows its outline, hit effect and colour flash.</summary>
public sealed class PieceObject : Behaviour
{
    public const float StepSeconds = 0.3f;
    public const float PauseSeconds = 0.1f;

    public ulong playerId;
    public int pieceIndex;
    public UISprite? playerPiece;
    public LudoColor pieceColor;
    public Image? pieceImage;
    public GameObject[] outline = [];
    public GameObject? hitEffect;
    public GameObject[] effects = [];
    public ScreenShake? screenShake;
    public UIManager? uIManager;
    public Transform? effectParent;
    public GameObject? activeEffectForColor;
    public float hitEffectDuration;
    /// <summary>
    /// The position in the rules, which can be ahead of what is seen: it changes as soon as a walk
    /// is started.
    /// </summary>
    public int position = LudoStaticData.PieceStartPosition;
    public Button? button;

    private SequenceHandle walk;
    private TweenHandle hideHit;

    /// <summary>
    /// Looked up on first use and kept. While no UIManager is found, each use looks again.
    /// </summary>
    public UIManager? UIManagerInstance => uIManager ??= GetComponentInParent<UIManager>(true);

    protected override void Start()
    {
        if (pieceImage is not null && playerPiece is not null) pieceImage.Sprite = playerPiece;
        effectParent = UIManagerInstance?.Transform;
        screenShake ??= UIManagerInstance?.GetComponent<ScreenShake>();
        // The board's flashes are taken only when the template gave the piece none of its own.
        if (effects.Length == 0 && UIManagerInstance?.board is { } board) effects = board.flashes;
        // Particle systems set how long the hit effect stays; without any the template's figure stands.
        if (hitEffect is not null)
        {
            var systems = hitEffect.GetComponentsInChildren<Platform.Engine.World.Particles.ParticleSystem>(true);
            // The effect stays until the slowest system is done. Systems of 0.5 + 0.2 and 0.6 + 0
            // seconds give 0.7.
            if (systems.Length > 0) hitEffectDuration = systems.Max(s => s.Main.Duration + s.Main.StartDelay.Maximum);
        }
        // The indexes follow the order of Board.flashes, so reordering that array would give
        // pieces the wrong flash.
        activeEffectForColor = pieceColor switch
        {
            LudoColor.Red => Effect(2),
            LudoColor.Green => Effect(1),
            LudoColor.Yellow => Effect(3),
            LudoColor.Blue => Effect(0),
            _ => activeEffectForColor,
        };
        button?.OnClick.AddListener(Click);
    }

    /// <summary>
    /// A missing entry at the end of the array leaves the template's effect in place.
    /// </summary>
    private GameObject? Effect(int index) => index < effects.Length ? effects[index] : activeEffectForColor;

    public int GetIndex() => pieceIndex;
    public int GetPosition() => position;

    /// <summary>Walks <paramref name="target"/>; the position is the announced one at once, so the next move starts from it.</summary>
    public void MoveToTarget(List<Transform> target, int targetPos, PieceObject pieceObject, PlayerData data, bool striking = true)
    {
        var screen = UIManagerInstance;
        // Read once when the move starts, so a later change of the screen's flag does not alter a
        // walk already running.
        var hitting = striking && screen is { HitAnotherPiece: true };
        // The parent is noted before the walk moves the piece, so the square it leaves can be laid
        // out again.
        var start = Transform.Parent;
        if (targetPos > 0 && hitting) PlayEffect();
        walk = BoardTweens.Of(this).Sequence();
        Transform? previous = null;
        // Each square takes 0.3 seconds of movement and 0.1 of pause, so a move of three squares
        // lasts 1.2 seconds.
        for (var i = 0; i < target.Count; i++)
        {
            var square = target[i];
            var first = i == 0;
            // The callback runs long after this loop has ended, when previous would already be the
            // last square. The copy keeps the square before this one.
            var before = previous;
            walk.Append(Transform.DOMove(square.Position, StepSeconds).SetEase(Ease.OutCubic).OnComplete(() =>
            {
                // A striking walk shakes the screen on every square it reaches, not only on the
                // last.
                if (hitting) screenShake?.TriggerHitEffect();
                // The piece joins the square before the layouts run, because House counts
                // children. Both squares are then arranged: the one entered gains a piece and the
                // one left closes its gap.
                Transform.SetParent(square, true);
                Relayout(square);
                Relayout(first ? start : before);
            }));
            walk.AppendInterval(PauseSeconds);
            previous = square;
        }
        walk.Tween.Real(this);
        // The screen hears of the hit only after the whole walk, when the striking piece has
        // arrived.
        if (hitting) walk.Tween.OnComplete(() => screen?.HandleHit());
        position = targetPos;
    }

    /// <summary>True while a walk is being shown.</summary>
    public bool IsWalking => walk.IsActive && walk.Tween.IsPlaying;

    private static void Relayout(Transform? square)
    {
        if (square?.GetComponent<House>() is { } house) house.OnChildrenCountChanged();
    }

    public void ActivateOutline(bool activate)
    {
        foreach (var o in outline) o.SetActive(activate);
    }

    /// <summary>
    /// The first outline object speaks for all, since ActivateOutline switches them together.
    /// </summary>
    public bool OutlineShown => outline.Length > 0 && outline[0].ActiveSelf;

    public void ActivateHitEffect()
    {
        if (hitEffect is null) return;
        hitEffect.SetActive(true);
        // Stops the timer of an earlier hit. With a duration of 1 second and a second hit at 0.8,
        // the old timer would hide the new effect after 0.2 seconds.
        hideHit.Kill();
        hideHit = this.After(hitEffectDuration, DeActiveHitEffect);
    }

    public void DeActiveHitEffect() => hitEffect?.SetActive(false);

    public void ResetPieceSize() => Transform.LocalScale = Vector3.One;

    /// <summary>The colour flash of this piece, over the screen root; the screen's one flash of a colour replays.</summary>
    public GameObject? PlayEffect()
    {
        // Start fills effectParent from the UIManager, so a piece outside one plays no flash.
        if (activeEffectForColor is not { } flash || effectParent is null) return null;
        flash.SetActive(true);
        flash.Transform.SetAsLastSibling();
        if (flash.GetComponent<Image>() is { } image)
        {
            var c = image.Color;
            image.Color = new Platform.Engine.Mathematics.Color(c.R, c.G, c.B, FlashAlpha);
            // The fade is linked to the image rather than to the piece, because the flash is
            // shared and must finish even if this piece is destroyed meanwhile.
            image.DOFade(0, FlashSeconds).Real(image).OnComplete(() => flash.SetActive(false));
        }
        else this.After(FlashSeconds, () => flash.SetActive(false));
        return flash;
    }

    public const float FlashAlpha = 0.35f;
    public const float FlashSeconds = 0.5f;

    public void HandleHit() => UIManagerInstance?.HandleHit();

    public void Click() => UIManagerInstance?.ClickOnPiece(pieceIndex, playerId);

    protected override void OnDestroy()
    {
        // Stops the callbacks of a running walk, which would otherwise reparent a destroyed piece.
        walk.Tween.Kill();
        hideHit.Kill();
    }

    public sealed class Factory : PlaceholderFactory<ulong, int, LudoColor, UISprite?, PieceObject>;
}

/// <summary>Lays out the pieces standing on one square side by side.</summary>
public sealed class House : Behaviour
{
    public const float MoveSeconds = 0.1f;

    public float nutsScaleFactor = 0.7f;
    public readonly List<Transform> nuts = [];
    public readonly List<Vector2> positions = [];
    /// <summary>
    /// A fifth of the square's height, and the distance of pieces from the centre on each axis.
    /// Zero means not measured yet.
    /// </summary>
    public float offset;

    private readonly List<TweenHandle> moves = [];

    protected override void Start()
    {
        if (GetComponent<RectTransform>() is { } rect) offset = rect.Height / 5;
    }

    /// <summary>The places of <paramref name="n"/> pieces; past five, the rest stack at the centre.</summary>
    public static Vector2[] Layout(int n, float o) => n switch
    {
        0 => [],
        1 => [Vector2.Zero],
        2 => [new(-o, o), new(o, -o)],
        3 => [new(0, o), new(-o, -o), new(o, -o)],
        4 => [new(-o, o), new(o, o), new(-o, -o), new(o, -o)],
        _ => [Vector2.Zero, new(-o, o), new(o, o), new(-o, -o), new(o, -o), .. Enumerable.Repeat(Vector2.Zero, n - 5)],
    };

    public void OnChildrenCountChanged()
    {
        // A piece can arrive before Start has run or before the square has a height, so the
        // measure is tried again here.
        if (offset == 0 && GetComponent<RectTransform>() is { } rect) offset = rect.Height / 5;
        nuts.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GetComponent<RectTransform>() is { } child) nuts.Add(child.Transform);
        var n = nuts.Count;
        if (n == 0) return;
        // A lone piece stands at full size; pieces sharing a square shrink to fit.
        var factor = n == 1 ? 1 : nutsScaleFactor;
        positions.Clear();
        // Three pieces with an offset of 10 go to (0, 10), (-10, -10) and (10, -10), in child
        // order.
        positions.AddRange(Layout(n, offset));
        // Earlier moves are stopped first, or two tweens could pull one piece towards different
        // places.
        foreach (var m in moves) m.Kill();
        moves.Clear();
        for (var i = 0; i < n; i++)
        {
            nuts[i].LocalScale = Vector3.One * factor;
            moves.Add(nuts[i].DOLocalMove(new Vector3(positions[i], 0), MoveSeconds).Real(this));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var m in moves) m.Kill();
    }
}

/// <summary>The progress list: one item per player, the leader first.</summary>
public sealed class ProgressionViewController : Behaviour
{
    [InjectOptional] public ProgressionViewItem.Factory? itemFactory;
    public readonly List<ProgressionViewItem> items = [];
    public GameData? gameData;
    public Func<LudoColor, UISprite?>? spriteOf;

    public void OnPlayerAdded(ulong playerId, LudoColor color)
    {
        // One row per player: a repeated id is ignored, and without a factory no row is made.
        if (items.Exists(i => i.playerId == playerId) || itemFactory is null) return;
        var item = itemFactory.Create(playerId, spriteOf?.Invoke(color));
        item.Transform.SetParent(Transform, false);
        item.SetProgress(0, 0, 0);
        items.Add(item);
    }

    public void OnPlayerRemoved(ulong playerId)
    {
        // The matches are copied to a list first, because the loop removes from items while it
        // runs.
        foreach (var item in items.Where(i => i.playerId == playerId).ToList())
        {
            items.Remove(item);
            EngineObject.Destroy(item.GameObject);
        }
    }

    public void RemoveAll()
    {
        foreach (var item in items) EngineObject.Destroy(item.GameObject);
        items.Clear();
    }

    public void OnGameStart()
    {
        foreach (var item in items) item.OnGameStart();
    }

    public void SetProgress(ulong playerId, int progress, int maxValue)
    {
        // Tenths of a percent, rounded down, computed in long so the product cannot overflow.
        // Progress 101 of 200 gives 505, shown as 50.5 % with a fill of 0.505. A maximum of zero
        // or less counts as 0.
        var perMille = maxValue <= 0 ? 0 : (int)((long)progress * 1000 / maxValue);
        if (items.Find(i => i.playerId == playerId) is not { } item) return;
        item.SetProgress(perMille, progress, perMille / 1000f);
        // A stable sort: equal progress keeps the previous order.
        var ordered = items.Select((it, i) => (it, i)).OrderByDescending(x => x.it.realProgress).ThenBy(x => x.i).Select(x => x.it).ToList();
        // The sorted list is already complete here, so clearing items does not empty it.
        items.Clear();
        items.AddRange(ordered);
        // Child order follows list order, which puts the leader's row first.
        for (var i = 0; i < items.Count; i++) items[i].Transform.SetSiblingIndex(i);
    }
}

/// <summary>A player's row in the progress list.</summary>
public sealed class ProgressionViewItem : Behaviour
{
    public ulong playerId;
    public UISprite? sprite;
    public Image? pieceObject;
    public Image? progressIndicator;
    public Label? text;
    /// <summary>
    /// The raw progress, not the per mille. The controller sorts by it, so rows that round to the
    /// same percentage still rank correctly.
    /// </summary>
    public int realProgress;

    /// <summary>"50.5 %": the whole percent, a point, the tenths, in reading order for the left-to-right digits field.</summary>
    public static string Text(int perMille) => string.Create(CultureInfo.InvariantCulture, $"{perMille / 10}.{perMille % 10} %");

    public void SetProgress(int perMille, int progress, float fill)
    {
        realProgress = progress;
        if (progressIndicator is not null) progressIndicator.FillAmount = fill;
        if (text is not null) text.Text = Text(perMille);
    }

    public void OnGameStart()
    {
        // The piece picture is set and shown only now, so a row added before the game carries no
        // sprite from here until it starts.
        if (pieceObject is null) return;
        if (sprite is not null) pieceObject.Sprite = sprite;
        pieceObject.GameObject.SetActive(true);
    }

    public int GetRealProgress() => realProgress;
    public ulong GetPlayerId() => playerId;

    public sealed class Factory : PlaceholderFactory<ulong, UISprite?, ProgressionViewItem>;
}

/// <summary>The die of the turn panel: eight quick random faces, then the rolled one.</summary>
public sealed class Dice : Behaviour
{
    /// <summary>
    /// Eight faces of 0.05 seconds each put the rolled one on show after 0.4 seconds.
    /// </summary>
    public const int Frames = 8;
    public const float FrameSeconds = 0.05f;

    public UISprite?[] data = new UISprite?[6];
    public Image? image;
    public Random random = new();

    /// <summary>The face shown now, 0 to 5.</summary>
    public int Face { get; private set; } = -1;

    private SequenceHandle roll;

    public void SetValue(int value) => Animation(value);

    public void Animation(int value)
    {
        // A roll still running is stopped, or its remaining faces would appear over the new
        // result.
        roll.Tween.Kill();
        roll = BoardTweens.Of(this).Sequence();
        for (var i = 0; i < Frames; i++)
        {
            var face = random.Next(0, 5);
            // The random faces are drawn while the sequence is built, and each callback holds its
            // own.
            roll.AppendCallback(() => Show(face)).AppendInterval(FrameSeconds);
        }
        roll.AppendCallback(() => Show(value));
        roll.Tween.Real(this);
    }

    private void Show(int face)
    {
        // Face and OnFace are updated even when there is no image or sprite, so a die without
        // pictures still follows the roll.
        Face = face;
        if (image is not null && face >= 0 && face < data.Length && data[face] is { } s) image.Sprite = s;
        OnFace?.Invoke(face);
    }

    /// <summary>Raised for every face shown; the code-drawn die paints its pips from it.</summary>
    public event Action<int>? OnFace;

    protected override void OnDestroy() => roll.Tween.Kill();
}

/// <summary>The turn player's lives.</summary>
public sealed class LivesViewController : Behaviour
{
    public GameObject[] liveObjs = [];

    public void SetLives(int lives)
    {
        // With two lives and three objects, the first two are on. A count of zero or less turns
        // all off, and one above the number of objects turns all on.
        for (var i = 0; i < liveObjs.Length; i++) liveObjs[i].SetActive(i < lives);
    }
}

/// <summary>Shakes and punches the screen root for a moment when a piece strikes.</summary>
public sealed class ScreenShake : Behaviour
{
    public RectTransform? rectTransform;
    public Vector2 initialPosition;
    public Vector3 initialScale = Vector3.One;
    public float duration = 0.1f;
    public float magnitude = 6;
    public float punchScale = 1.05f;
    public Random random = new();

    /// <summary>
    /// Seconds into the current shake; a negative value means none is running.
    /// </summary>
    private float elapsed = -1;

    /// <summary>True while a shake runs.</summary>
    public bool Shaking => elapsed >= 0;

    /// <summary>How many shakes have begun, for the screen's checks.</summary>
    public int Triggered { get; private set; }

    protected override void Start()
    {
        // A transform set in advance is kept. Otherwise the UIManager's is shaken, or this
        // object's own when there is no UIManager above it.
        rectTransform ??= (GetComponentInParent<UIManager>(true) ?? (Component)this).GetComponent<RectTransform>();
        if (rectTransform is null) return;
        initialPosition = rectTransform.AnchoredPosition;
        initialScale = rectTransform.Transform.LocalScale;
    }

    public void TriggerHitEffect()
    {
        Triggered++;
        if (rectTransform is null) return;
        // The rest pose is read only while idle. A second hit during a shake would otherwise take
        // the displaced pose as rest and leave the screen shifted.
        if (!Shaking)
        {
            initialPosition = rectTransform.AnchoredPosition;
            initialScale = rectTransform.Transform.LocalScale;
        }
        rectTransform.Transform.LocalScale = initialScale * punchScale;
        elapsed = 0;
    }

    protected override void Update()
    {
        if (!Shaking || rectTransform is null) return;
        elapsed += World.Clock.UnscaledDeltaTime;
        // The exact rest pose is put back at the end, so no random offset or leftover scale
        // remains.
        if (elapsed >= duration)
        {
            rectTransform.AnchoredPosition = initialPosition;
            rectTransform.Transform.LocalScale = initialScale;
            elapsed = -1;
            return;
        }
        float R() => (float)(random.NextDouble() * 2 - 1);
        // Offsets are taken from the rest position, not the last one, so they do not add up: at
        // most 6 each way on each axis with the default magnitude.
        rectTransform.AnchoredPosition = initialPosition + new Vector2(R() * magnitude, R() * magnitude);
        var t = Math.Clamp(elapsed / duration, 0, 1);
        // Blends from the current scale, so the punch fades faster as t grows. A first frame at
        // 0.05 of 0.1 seconds takes 1.05 to 1.025, and one at 0.075 then gives about 1.006.
        rectTransform.Transform.LocalScale = Vector3.Lerp(rectTransform.Transform.LocalScale, initialScale, t);
    }
}

/// <summary>Scales screen elements in one after another, and out again when asked.</summary>
public sealed class ElementManager : Behaviour
{
    public const float Step = 0.1f;

    public GameObject[] scaleUpObjects = [];
    public Image[] fadeObjects = [];
    public Platform.Engine.Audio.AudioClip? clip;
    public Platform.Engine.AudioComponents.AudioSource? audioSource;
    public float delay = 1;
    public bool scaleDown;
    public float scaleDownDelay;

    private bool destroying;

    protected override void Start()
    {
        // Start time of the next element. With a delay of 1 and three objects they start at 1.0,
        // 1.1 and 1.2 seconds, and all fades begin together at 1.3.
        var at = delay;
        for (var i = 0; i < scaleUpObjects.Length; i++)
        {
            var go = scaleUpObjects[i];
            // The callback runs after the loop has ended, when i would be past the last object, so
            // it needs its own copy.
            var index = i;
            this.After(at, () =>
            {
                go.Transform.DOScale(Vector3.One, 0.5f).SetEase(Ease.OutBack).Real(this);
                if (clip is not null) audioSource?.PlayOneShot(clip);
                // The wait counts from the start of this object's growth, not from its end.
                if (scaleDown) this.After(scaleDownDelay, () => ScaleDown(go, index));
            });
            at += Step;
        }
        foreach (var image in fadeObjects) this.After(at, () => image.DOFade(1, 1).Real(this));
    }

    /// <summary>
    /// Later objects shrink more slowly: 0.5 seconds for the first, 1.5 for the third.
    /// </summary>
    private void ScaleDown(GameObject go, int index) =>
        go.Transform.DOScale(Vector3.Zero, 0.5f * (index + 1)).SetEase(Ease.InBack).Real(this).OnComplete(() =>
        {
            // The first object to finish shrinking destroys this manager's own object. The flag
            // stops another completion from asking for it again.
            if (destroying || IsDestroyed) return;
            destroying = true;
            EngineObject.Destroy(GameObject);
        });
}
