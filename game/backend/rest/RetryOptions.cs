namespace Game.Backend.Rest;

public enum RetryStrategy
{
    None = 0,
    FixedDelay = 1,
    ExponentialBackoff = 2,
}

/// <summary>Retry settings for one call. The client clamps them in place (<see cref="Normalize"/>) when it uses them.</summary>
public sealed class RetryOptions
{
    public RetryStrategy Strategy { get; set; } = RetryStrategy.None;

    /// <summary>Retries after the first attempt: at most MaxRetries + 1 attempts.</summary>
    public int MaxRetries { get; set; }

    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Bound of a grown exponential wait; zero means none.</summary>
    public TimeSpan MaxDelay { get; set; } = TimeSpan.FromSeconds(30);

    public double BackoffFactor { get; set; } = 2.0;

    /// <summary>Replace each wait by a uniform draw between zero and it.</summary>
    public bool Jitter { get; set; } = true;

    public void Normalize()
    {
        if (MaxRetries < 0) MaxRetries = 0;
        if (Delay < TimeSpan.Zero) Delay = TimeSpan.Zero;
        if (MaxDelay < TimeSpan.Zero) MaxDelay = TimeSpan.Zero;
        if (MaxDelay != TimeSpan.Zero && Delay > MaxDelay) Delay = MaxDelay;
        if (!(BackoffFactor >= 1.0)) BackoffFactor = 1.0;
    }

    /// <summary>The policy for these options, or null when the call makes one attempt only.</summary>
    public static IRetryPolicy? CreatePolicy(RetryOptions? options, IApiWaits? waits = null)
    {
        if (options is null) return null;
        options.Normalize();
        if (options.MaxRetries == 0) return null;
        return options.Strategy switch
        {
            RetryStrategy.ExponentialBackoff => new ExponentialBackoffRetryPolicy(options, waits),
            RetryStrategy.FixedDelay => new FixedDelayRetryPolicy(options, waits),
            _ => null,
        };
    }
}
