namespace Game.Minigames.Framework;

/// <summary>
/// The city server's switch for short matches, for runs that play whole matches through the real programs: seat-table
/// start countdowns, turn and round clocks and round counts take each game's short values. On only when
/// DEBUG_QUICK_MATCHES is "1" and SERVER_MODE names a mode other than Production (absent or unknown counts as
/// Production); off, every game keeps its own timings.
/// </summary>
public sealed record QuickMatches(bool Enabled)
{
    public const string Variable = "DEBUG_QUICK_MATCHES";

    /// <summary>The longest start countdown of a seat table while on.</summary>
    public const int SeatCountdownSeconds = 15;

    public static readonly QuickMatches Off = new(false);

    public static QuickMatches FromEnvironment(IEnvironment env)
    {
        if (env.GetArg(Variable)?.Trim() != "1") return Off;
        var mode = env.GetArg(Config.ServerModeVariable);
        if (mode is null || !Enum.TryParse<ModeConfig.Mode>(mode.Trim(), ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed)
            || parsed == ModeConfig.Mode.Production)
            return Off;
        return new QuickMatches(true);
    }

    /// <summary>The game's own value, or its short one while on.</summary>
    public T Pick<T>(T normal, T quick) => Enabled ? quick : normal;

    /// <summary>A seat table's start countdown: its own, or at most <see cref="SeatCountdownSeconds"/> while on.</summary>
    public int SeatCountdown(int seconds) => Enabled ? Math.Min(seconds, SeatCountdownSeconds) : seconds;
}
