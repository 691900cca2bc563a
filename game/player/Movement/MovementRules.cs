
namespace Game.Player.Movement;

/// <summary>The walking pace of an avatar template. Velocity = input × (speed × physics step × speed factor).</summary>
[Serializable]
public sealed class MoveData
{
    public float speed = 10f;
}

/// <summary>How the server holds owner-written input to range: non-finite reads as 0, then the component range.</summary>
public static class InputRange
{
    public static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public static Vector2 Clamp(Vector2 v) => new(Clamp(v.X), Clamp(v.Y));

    public static float ClampSpeed(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>
/// Speed factors an owner may ask for: on foot (1), the chasing role of a mini-game (1.2, only while a game grants
/// it to the avatar), riding (1.3, only while the avatar's mount is set). Anything else is refused. The server's own
/// writes do not pass here.
/// </summary>
public static class SpeedFactorRules
{
    public const float OnFoot = 1.0f;
    public const float Chaser = 1.2f;
    public const float Riding = 1.3f;

    public enum Verdict { Accept, NeedsMount, Refuse }

    public static Verdict Judge(float speed, bool riding, bool chasing)
    {
        if (speed == OnFoot) return Verdict.Accept;
        if (speed == Chaser) return chasing ? Verdict.Accept : Verdict.Refuse;
        if (speed == Riding) return riding ? Verdict.Accept : Verdict.NeedsMount;
        return Verdict.Refuse;
    }
}

/// <summary>
/// The server's debug switch for teleport requests: on only when DEBUG_TELEPORT is "1" and SERVER_MODE names a mode
/// other than Production (absent or unknown counts as Production).
/// </summary>
public sealed class TeleportSwitch(bool enabled)
{
    public const string Variable = "DEBUG_TELEPORT";

    public bool Enabled { get; } = enabled;

    public static TeleportSwitch FromEnvironment(IEnvironment env)
    {
        if (env.GetArg(Variable)?.Trim() != "1") return new TeleportSwitch(false);
        var mode = env.GetArg(Config.ServerModeVariable);
        if (mode is null || !Enum.TryParse<ModeConfig.Mode>(mode.Trim(), ignoreCase: true, out var parsed) || !Enum.IsDefined(parsed))
            return new TeleportSwitch(false);
        return new TeleportSwitch(parsed != ModeConfig.Mode.Production);
    }
}

/// <summary>Asks the server to drop this client's own connection.</summary>
public interface INetcodeDisconnector
{
    void DisconnectMe();
}
