namespace Game.Minigames.Trickster.Client.UI;

/// <summary>The pulse timing both bombs share.</summary>
public static class BombPulse
{
    public const int FirstTick = 10;

    /// <summary>Half-period of a pulse at countdown value <paramref name="v"/>: slow until the last ten seconds, then quicker.</summary>
    public static float HalfPeriod(int v, float minTickRate, float maxTickRate, int firstTick = FirstTick) =>
        minTickRate + (maxTickRate - minTickRate) * Math.Clamp(v / (float)firstTick, 0f, 1f);
}
