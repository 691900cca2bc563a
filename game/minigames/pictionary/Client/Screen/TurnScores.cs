/*
 * Provides two timed helpers of the table screen: the reminder to guess and the list of points
 * after a turn. ToolTipHandler waits, then shows a tooltip unless it was stopped or restarted
 * meanwhile. GameScorePresenter works out what each player gained since its last call and takes
 * ScorePresenter lines from the pool one after another. Each ShowScores needs a HideScores before
 * the next, which returns the lines and drops those still waiting.
 */
using Game.Minigames.Pictionary.Shared;
using Game.UI.Tooltips;

#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>Reminds a guesser who has not opened the chat that guesses are typed there, ten seconds after each start.</summary>
public sealed class ToolTipHandler : Behaviour
{
    public const int MillisecondsDelay = 10000;
    public const string ReminderText = "بدون حدس زدن نمی\u200cشه بازی کرد!";

    [InjectOptional] public GeneralTooltip.Factory? tooltipFactory;
    public RectTransform? position;
    public GeneralTooltip? tooltip;
    public TooltipData data = new() { style = TooltipPosition.LeftDown, text = ReminderText };

    private CancellationTokenSource? cts;

    public bool IsShown => tooltip is { IsDestroyed: false };

    public void StartTimers()
    {
        // Cancelling the earlier wait first leaves at most one reminder pending, and a restart
        // counts the full ten seconds again.
        cts?.Cancel();
        // Linked to the component's lifetime, so the wait also ends when the component does.
        cts = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        Remind(cts.Token).Forget();
    }

    public void StopTimers()
    {
        if (IsShown) EngineObject.Destroy(tooltip!.GameObject);
        tooltip = null;
        cts?.Cancel();
        cts = null;
    }

    private async Task Remind(CancellationToken token)
    {
        await World.Loop.Delay(MillisecondsDelay / 1000.0, TimeKind.Unscaled, cancellation: token);
        // Checked after the wait, because the anchor may have been destroyed or a tooltip shown in
        // the meantime.
        if (IsShown || tooltipFactory is null || position is null || position.IsDestroyed) return;
        tooltip = tooltipFactory.Create(position, data);
    }

    protected override void OnDestroy() => cts?.Cancel();
}

/// <summary>One line of the turn's points: the player's name and the points, green, black or red.</summary>
public sealed class ScorePresenter : Behaviour
{
    public const string ScoreFormat = "{0}: <b><color=#{2}>{1}</b> امتیاز";

    public sealed class Data
    {
        public string name = "";
        public int score;
    }

    public Label? text;
    public Color correctColor = new(0, 1, 0, 1);
    public Color normalColor = new(0, 0, 0, 1);
    public Color wrongColor = new(1, 0, 0, 1);

    /// <summary>
    /// Built at first use and then kept: a colour field changed after that has no effect on this
    /// line.
    /// </summary>
    private string? _correct, _normal, _wrong;

    private static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{Channel(c.R):X2}{Channel(c.G):X2}{Channel(c.B):X2}");

    /// <summary>
    /// Clamping first keeps the result within 0 to 255, so each channel fits two hex digits: 1
    /// gives FF, 0.5 gives 80.
    /// </summary>
    private static int Channel(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);

    /// <summary>The colour of a score: won points, none, or a drawer's penalty.</summary>
    public string GetColor(int score)
    {
        _correct ??= Hex(correctColor);
        _normal ??= Hex(normalColor);
        _wrong ??= Hex(wrongColor);
        return score > 0 ? _correct : score == 0 ? _normal : _wrong;
    }

    public void Initialize(Data data)
    {
        if (text is null) return;
        text.RichText = true;
        // The name is the player's own: it is shown as typed, never read as markup.
        text.Text = string.Format(CultureInfo.InvariantCulture, ScoreFormat, RichText.Escape(data.name), data.score, GetColor(data.score));
    }

    /// <summary>Lines re-initialised from their data each time they are handed out; idle ones are hidden.</summary>
    public sealed class Pool : MemoryPool<Data, ScorePresenter>
    {
        protected override void Reinitialize(Data data, ScorePresenter item)
        {
            item.GameObject.SetActive(true);
            item.Initialize(data);
        }

        protected override void OnCreated(ScorePresenter item) => item.GameObject.SetActive(false);

        protected override void OnDespawned(ScorePresenter item)
        {
            if (!item.IsDestroyed) item.GameObject.SetActive(false);
        }

        protected override void OnDestroyed(ScorePresenter item)
        {
            if (!item.IsDestroyed) EngineObject.Destroy(item.GameObject);
        }
    }
}

/// <summary>The points each player won in the turn just played, one line every 0.2 s, highest total first.</summary>
public sealed class GameScorePresenter : Behaviour
{
    public const float ScoreDelaySpawn = 0.2f;

    [InjectOptional] public ScorePresenter.Pool? scorePresenterPool;
    public Transform? scoresContainer;
    public Label? roundHeadline;
    public GameObject? scorePresenterParent;
    /// <summary>
    /// One entry per player, reused each turn: its score is overwritten with the latest gain.
    /// </summary>
    public readonly Dictionary<ulong, ScorePresenter.Data> scorePresentersData = [];
    /// <summary>
    /// The total each player had at the last call, which the next gain is measured from.
    /// </summary>
    public readonly Dictionary<ulong, uint> playerScores = [];

    private readonly List<ScorePresenter> _shown = [];
    private readonly List<TweenHandle> _pending = [];

    public IReadOnlyList<ScorePresenter> Shown => _shown;

    public void ShowScores(IReadOnlyList<PlayerMatchData.Data> scores, int roundNumber)
    {
        (scorePresenterParent ?? GameObject).SetActive(true);
        // Ordered by total, not by the turn's gain; equal totals keep the order they came in.
        var ordered = scores.OrderByDescending(s => s.score).ToList();
        var tweens = UISystem.Get(World).Tweens;
        for (var i = 0; i < ordered.Count; i++)
        {
            var data = LineData(ordered[i]);
            // The first line appears at once, the others at 0.2 s, 0.4 s and so on. Their handles
            // are kept so that HideScores can stop them.
            if (i == 0) Spawn(data);
            else _pending.Add(tweens.DelayedCall(i * ScoreDelaySpawn, () => Spawn(data), TimeKind.Unscaled).SetLink(this));
        }
    }

    private ScorePresenter.Data LineData(in PlayerMatchData.Data line)
    {
        // A player seen for the first time has the whole total as gain. Totals of 30, 50 and 40 in
        // turn give 30, 20 and -10; the subtraction is done in long so that a falling unsigned
        // total does not wrap.
        if (!scorePresentersData.TryGetValue(line.playerId, out var data))
        {
            data = new ScorePresenter.Data { name = line.name.ToString(), score = (int)line.score };
            scorePresentersData[line.playerId] = data;
        }
        else data.score = (int)((long)line.score - playerScores.GetValueOrDefault(line.playerId));
        playerScores[line.playerId] = line.score;
        return data;
    }

    private void Spawn(ScorePresenter.Data data)
    {
        if (scorePresenterPool is null || IsDestroyed) return;
        var line = scorePresenterPool.Spawn(data);
        line.Transform.SetParent(scoresContainer ?? Transform, false);
        // A reused line may still sit at its old place among the siblings; moving it last keeps
        // the list in spawn order.
        line.Transform.SetAsLastSibling();
        _shown.Add(line);
    }

    /// <summary>Hides the panel and gives every line back; lines not yet shown are dropped.</summary>
    public void HideScores()
    {
        // Stopped before the panel is hidden, or a late line would spawn into a closed list.
        foreach (var t in _pending) t.Kill();
        _pending.Clear();
        (scorePresenterParent ?? GameObject).SetActive(false);
        foreach (var line in _shown)
            if (!line.IsDestroyed) scorePresenterPool?.Despawn(line);
        _shown.Clear();
    }

    protected override void OnDestroy()
    {
        foreach (var t in _pending) t.Kill();
        _pending.Clear();
        foreach (var line in _shown)
            if (!line.IsDestroyed) scorePresenterPool?.Despawn(line);
        _shown.Clear();
        // Comes after the lines are handed back, so that they are idle and the pool can destroy
        // them too.
        scorePresenterPool?.Resize(0);
    }
}
