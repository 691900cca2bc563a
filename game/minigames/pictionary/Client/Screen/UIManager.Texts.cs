
/*
 * Holds the table screen's notices, its timing limits and the pure functions that turn seconds,
 * player counts and round numbers into text. Numbers are formatted with the invariant culture, so
 * they read the same on every device.
 */
namespace Game.Minigames.Pictionary.Client.UI;

public sealed partial class UIManager : Game.UI.Page
{
    public const string KickedText = "ترکیدی";
    public const string ResetText = "متاسفیم خطایی رخ داد و امکان ادامه بازی وجود نداره!!!!!";
    public const string OthersLeftText = "بقیه از بازی رفتن بیرون :(";
    public const string TimeOutText = "وقت تموم شد!!";
    public const string RoundStartFallbackName = "Player";
    public const string TurnFallbackName = "بازیکن";
    public const string SourceName = "pictionary";
    public const string CriticalColor = "#ff0000";
    public const uint CriticalSeconds = 10;
    public const float CriticalScale = 1.1f;
    public const float CriticalPulseSeconds = 0.5f;
    public const float ScoreCountSeconds = 0.5f;
    public const int OthersLeftDelayMs = 1000;

    private static readonly string[] RoundNames = ["اول", "دوم", "سوم", "چهارم", "پنجم", "ششم", "هفتم", "هشتم", "نهم", "دهم"];

    /// <summary>The turn timer's text: minutes then seconds, red from ten seconds down.</summary>
    public static string TurnTimerText(uint seconds)
    {
        var clock = ClockText(seconds);
        // The limit itself is red: 11 gives a plain 00:11, 10 gives 00:10 inside a colour tag. The
        // label needs rich text switched on, which OnTurnTime does.
        return seconds <= CriticalSeconds ? $"<color={CriticalColor}>{clock}</color>" : clock;
    }

    /// <summary>A clock as it reads: minutes, then seconds.</summary>
    public static string ClockText(uint seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{seconds / 60:D2}:{seconds % 60:D2}");

    /// <summary>The player counter as it reads: players present, then the table's size.</summary>
    public static string CounterText(int count, int max) => string.Create(CultureInfo.InvariantCulture, $"{count}/{max}");

    /// <summary>
    /// Rounds 1 to 10 map to index 0 to 9 of the names; a round outside them, such as 0 or 11, is
    /// shown as digits.
    /// </summary>
    public static string RoundName(int round) =>
        round is >= 1 and <= 10 ? RoundNames[round - 1] : round.ToString(CultureInfo.InvariantCulture);
}
