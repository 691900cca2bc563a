namespace Platform.Core.Hosting;

/// <summary>
/// The instance that code outside any frame falls back to (the first world, the first network manager): the first one
/// created in the current flow of execution (a thread and the tasks and threads it starts), else the first one of the
/// process. A program has one flow that creates its instances, so both answers agree there; when several engines run
/// side by side in one process (tests), each flow keeps finding its own instead of whichever was created first.
/// </summary>
public sealed class FlowDefault<T> where T : class
{
    private readonly AsyncLocal<Slot?> _flow = new();
    private T? _process;

    /// <summary>The flow's own instance, else the process's; null when neither is alive.</summary>
    public T? Value => _flow.Value?.Instance ?? Volatile.Read(ref _process);

    /// <summary>
    /// Offers a new instance: it becomes the current flow's default when the flow has none alive, and the process's
    /// when the process has none. The returned slot is given back to <see cref="Release"/>.
    /// </summary>
    public Slot Claim(T instance)
    {
        var slot = new Slot(instance);
        if (_flow.Value?.Instance is null) _flow.Value = slot;
        slot.ProcessWide = Interlocked.CompareExchange(ref _process, instance, null) is null;
        return slot;
    }

    /// <summary>The instance ends: no flow and not the process fall back to it any longer (any thread).</summary>
    public void Release(Slot slot)
    {
        var instance = Volatile.Read(ref slot.InstanceField);
        if (instance is null) return;
        Volatile.Write(ref slot.InstanceField, null);
        Interlocked.CompareExchange(ref _process, null, instance);
    }

    /// <summary>One claim; shared by the flows that inherited it, so a release from any thread reaches them all.</summary>
    public sealed class Slot
    {
        internal T? InstanceField;

        internal Slot(T instance) => InstanceField = instance;

        /// <summary>Whether the claim also made the instance the process's default.</summary>
        public bool ProcessWide { get; internal set; }

        internal T? Instance => Volatile.Read(ref InstanceField);
    }
}
