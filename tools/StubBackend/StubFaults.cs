namespace Tools.StubBackend;

/// <summary>What a route does instead of (or before) its normal answer.</summary>
public abstract record StubFault
{
    /// <summary>Answers with this instead of the route.</summary>
    public static StubFault Answer(StubAnswer answer) => new AnswerFault(answer);

    /// <summary>Answers with this status and body text (an error envelope when the body is left out).</summary>
    public static StubFault Status(int status, string? body = null) => new AnswerFault(body is null
        ? status >= 400 ? StubAnswer.Error(status, $"Fault {status}.") : StubAnswer.Empty(status)
        : StubAnswer.Json(body, status));

    /// <summary>Waits, then answers normally, or plays <paramref name="then"/> (a delay inside it is not played).</summary>
    public static StubFault Delay(TimeSpan delay, StubFault? then = null) => new DelayFault(delay, then);

    /// <summary>
    /// Holds the answer until <paramref name="open"/> completes, then answers normally or plays <paramref name="then"/>:
    /// a test opens it once it has seen the call in flight, whatever the machine's pace.
    /// </summary>
    public static StubFault Gate(Task open, StubFault? then = null) => new GateFault(open, then);

    /// <summary>Holds the connection open without answering until the client gives up or the stub stops.</summary>
    public static readonly StubFault NoAnswer = new NoAnswerFault();

    /// <summary>Closes the connection without an answer.</summary>
    public static readonly StubFault Close = new CloseFault();

    /// <summary>A step of a sequence that answers normally.</summary>
    public static readonly StubFault Pass = new PassFault();

    internal sealed record AnswerFault(StubAnswer Reply) : StubFault;
    internal sealed record DelayFault(TimeSpan Wait, StubFault? Then) : StubFault;
    internal sealed record GateFault(Task Open, StubFault? Then) : StubFault;
    internal sealed record NoAnswerFault : StubFault;
    internal sealed record CloseFault : StubFault;
    internal sealed record PassFault : StubFault;
}

/// <summary>Faults armed per route: once, n times, always, or as a scripted sequence.</summary>
public sealed class StubFaults
{
    public const int Always = -1;

    private readonly object _gate = new();
    private readonly List<Armed> _armed = new();

    private sealed class Armed(string method, StubTemplate template, Queue<StubFault>? steps, StubFault? fault, int remaining)
    {
        public string Method { get; } = method;
        public StubTemplate Template { get; } = template;
        public Queue<StubFault>? Steps { get; } = steps;
        public StubFault? Fault { get; } = fault;
        public int Remaining { get; set; } = remaining;
    }

    /// <summary>Arms <paramref name="fault"/> for <paramref name="times"/> requests (<see cref="Always"/> for every one).
    /// <paramref name="method"/> "*" matches every method.</summary>
    public void Arm(string method, string template, StubFault fault, int times = 1)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (times == 0 || times < Always) throw new ArgumentOutOfRangeException(nameof(times));
        lock (_gate) _armed.Add(new Armed(method.ToUpperInvariant(), new StubTemplate(template), null, fault, times));
    }

    /// <summary>Each step answers one request, in order (for example 500, then <see cref="StubFault.Pass"/>).</summary>
    public void ArmSequence(string method, string template, params StubFault[] steps)
    {
        if (steps.Length == 0) throw new ArgumentException("a sequence needs steps", nameof(steps));
        lock (_gate) _armed.Add(new Armed(method.ToUpperInvariant(), new StubTemplate(template), new Queue<StubFault>(steps), null, steps.Length));
    }

    /// <summary>
    /// Holds the next <paramref name="times"/> answers of the route until the test releases them (then each answers
    /// normally or plays <paramref name="then"/>): a call stays in flight exactly as long as the test needs it to.
    /// </summary>
    public StubHold Hold(string method, string template, StubFault? then = null, int times = 1)
    {
        var hold = new StubHold();
        Arm(method, template, StubFault.Gate(hold.Released, then), times);
        return hold;
    }

    public void Clear()
    {
        lock (_gate) _armed.Clear();
    }

    internal StubFault? Take(string method, string rawPath)
    {
        lock (_gate)
        {
            for (var i = 0; i < _armed.Count; i++)
            {
                var armed = _armed[i];
                if (armed.Method != "*" && armed.Method != method) continue;
                if (!armed.Template.TryMatch(rawPath, out _, out _)) continue;
                var fault = armed.Steps is { } steps ? steps.Dequeue() : armed.Fault!;
                if (armed.Remaining != Always && --armed.Remaining <= 0) _armed.RemoveAt(i);
                return fault;
            }
        }
        return null;
    }
}

/// <summary>Answers held by <see cref="StubFaults.Hold"/> until <see cref="Release"/>.</summary>
public sealed class StubHold
{
    private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public Task Released => _released.Task;

    public void Release() => _released.TrySetResult();
}
