using System.Text;

#pragma warning disable IDE1006 // field names as the screen's template gives them

namespace Game.Minigames.Pictionary.Client.UI;

/// <summary>Shows a text one character more at each step, starting with none at once; one handle for the whole run.</summary>
internal static class TextReveal
{
    public static TweenHandle Start(Behaviour owner, Label label, string prefix, string content, float step)
    {
        label.Text = prefix;
        if (content.Length == 0) return default;
        var shown = 0;
        return UISystem.Get(owner.World).Tweens.Float(0, content.Length, content.Length * step, value =>
        {
            // A step ends a hair early on a float clock: count it once it is within rounding.
            var count = Math.Min(content.Length, (int)MathF.Floor(value + 1e-3f));
            if (count == shown || label.IsDestroyed) return;
            shown = count;
            label.Text = prefix + content[..count];
        }).SetEase(Ease.Linear).SetLink(owner);
    }
}

/// <summary>The word line above the board: the word for the drawer, the hint for the others, green once solved.</summary>
public sealed class WordIndicator : Behaviour
{
    public const string WordFormat = "کلمه: {0}";
    public const string PlayerWordFormat = "کلمه\u200cای که باید نقاشی کنی: {0}";

    public Label? wordText;
    public GameObject? wordContainer;
    public Color correctColor = new(0, 1, 0, 1);
    public Color normalColor = new(0, 0, 0, 1);
    public float revealDuration = 0.05f;

    private TweenHandle revealSequence;
    private CancellationTokenSource? _relayout;

    public void Show() => (wordContainer ?? GameObject).SetActive(true);

    public void Hide() => (wordContainer ?? GameObject).SetActive(false);

    public void SetColor(Color color)
    {
        if (wordText is not null) wordText.Color = color;
    }

    /// <summary>A hint (hidden letters are "-") with a space after every character but the last, so the blanks can be counted.</summary>
    public static string Spaced(string? word)
    {
        if (string.IsNullOrEmpty(word)) return "";
        if (!word.Contains('-')) return word;
        var b = new StringBuilder(word.Length * 2);
        foreach (var c in word)
        {
            if (b.Length > 0) b.Append(' ');
            b.Append(c);
        }
        return b.ToString();
    }

    public void SetWord(string? word, bool isPlayerTurn, bool isCorrect, bool animate)
    {
        revealSequence.Kill();
        SetColor(isCorrect ? correctColor : normalColor);
        var spaced = Spaced(word);
        var format = isPlayerTurn ? PlayerWordFormat : WordFormat;
        if (wordText is not null)
        {
            if (animate)
            {
                // The format's text before its placeholder; both formats end with it.
                var prefix = format.Replace("{0}", "", StringComparison.Ordinal);
                revealSequence = TextReveal.Start(this, wordText, prefix, spaced, revealDuration);
            }
            else wordText.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, spaced);
        }
        RelayoutNextFrame();
    }

    private void RelayoutNextFrame()
    {
        if ((wordContainer ?? GameObject).GetComponent<RectTransform>() is not { } rect) return;
        _relayout?.Cancel();
        _relayout = CancellationTokenSource.CreateLinkedTokenSource(LifetimeToken);
        Relayout(rect, _relayout.Token).Forget();
    }

    private async Task Relayout(RectTransform rect, CancellationToken token)
    {
        await World.Loop.NextFrame(cancellation: token);
        if (!rect.IsDestroyed) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    protected override void OnDestroy()
    {
        revealSequence.Kill();
        _relayout?.Cancel();
    }
}

/// <summary>The banner of a new turn: the word for the drawer, the drawer's name for the others, typed out.</summary>
public sealed class RoundInfo : Behaviour
{
    public const string WordFormat = "کلمه: {0}";
    public const string PlayerNameFormat = "{0} می\u200cخواد نقاشی بکشه...";

    public Label? roundText;
    public Label? playerNameText;
    public float charRevealDuration = 0.05f;

    private TweenHandle revealSequence;

    public void ShowRoundInfoDrawer(string? word) => Show(roundText, playerNameText, Format(WordFormat, word));

    public void ShowRoundInfo(string? playerName) => Show(playerNameText, roundText, Format(PlayerNameFormat, playerName));

    private static string Format(string format, string? value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value ?? "");

    private void Show(Label? shown, Label? hidden, string text)
    {
        GameObject.SetActive(true);
        revealSequence.Kill();
        hidden?.GameObject.SetActive(false);
        if (shown is null) return;
        shown.GameObject.SetActive(true);
        revealSequence = TextReveal.Start(this, shown, "", text, charRevealDuration);
    }

    public void Disable()
    {
        revealSequence.Kill();
        GameObject.SetActive(false);
    }

    protected override void OnDestroy() => revealSequence.Kill();
}
