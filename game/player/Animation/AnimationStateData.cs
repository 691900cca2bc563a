using Game.Content;
using Platform.Engine.Animation;
using Platform.Net.Serialization;

namespace Game.Player.Animation;

public enum State
{
    Idle = 0,
    Run = 1,
    Sit = 2,
    Mount = 3,
    Dance = 4,
    Custom = 5,
}

/// <summary>What an avatar is doing; the name matters in <see cref="State.Custom"/> and survives later state changes.</summary>
public struct AnimationStateData : INetworkSerializable, IEquatable<AnimationStateData>
{
    public State State;
    public FixedString128Bytes CustomAnimName;

    public AnimationStateData(State state, string? customAnimName = null)
    {
        State = state;
        CustomAnimName = new FixedString128Bytes(customAnimName);
    }

    public void NetworkSerialize(BufferSerializer serializer)
    {
        serializer.SerializeEnum(ref State);
        serializer.SerializeValue(ref CustomAnimName);
    }

    public readonly bool Equals(AnimationStateData other) => State == other.State && CustomAnimName.Equals(other.CustomAnimName);

    public override readonly bool Equals(object? obj) => obj is AnimationStateData other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(State, CustomAnimName);

    public static bool operator ==(AnimationStateData a, AnimationStateData b) => a.Equals(b);

    public static bool operator !=(AnimationStateData a, AnimationStateData b) => !a.Equals(b);

    public override readonly string ToString() => State == State.Custom ? $"Custom({CustomAnimName.Value})" : State.ToString();
}

/// <summary>Where the custom state finds a gesture's clip and effect; the content loader on a client.</summary>
public interface ICustomAnimationSource
{
    Task<AnimationClip?> LoadClip(string name);

    Task<Template?> LoadEffect(string name);
}

/// <summary>The gesture library of the content catalogue as a clip source.</summary>
public sealed class CustomAnimationLoaderSource(CustomAnimationLoader loader) : ICustomAnimationSource
{
    public Task<AnimationClip?> LoadClip(string name) => loader.LoadClip(name);

    public Task<Template?> LoadEffect(string name) => loader.LoadEffect(name);
}

/// <summary>The server's bounds on custom-animation requests: it has no catalogue to check names against.</summary>
public static class CustomRequestRules
{
    public const float MaxDuration = 10f;
    public const int RequestsPerSecond = 2;

    /// <summary>A name the fixed text carries whole and that cannot read as a path.</summary>
    public static bool IsAcceptableName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (System.Text.Encoding.UTF8.GetByteCount(name) > FixedString128Bytes.MaxBytes) return false;
        if (name.Contains("..", StringComparison.Ordinal) || name.Contains('/') || name.Contains('\\') || name.Contains(':')) return false;
        foreach (var c in name)
            if (char.IsControl(c)) return false;
        return true;
    }

    /// <summary>Negative or not a number: 0; capped at <see cref="MaxDuration"/>.</summary>
    public static float BoundDuration(float duration) => float.IsNaN(duration) || duration < 0 ? 0 : MathF.Min(duration, MaxDuration);
}
