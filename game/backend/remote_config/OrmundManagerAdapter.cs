namespace Game.Backend.RemoteConfig;

/// <summary>
/// The manager seen through a feature's own narrow interface: the fetch state and both change events forward here,
/// so that a subscriber added through the adapter is removed from the manager itself.
/// </summary>
public abstract class OrmundManagerAdapter(OrmundManager manager)
{
    protected OrmundManager Manager { get; } = manager;

    public bool Fetched => Manager.Fetched;

    public event Action? OnFetchCompleted
    {
        add => Manager.OnFetchCompleted += value;
        remove => Manager.OnFetchCompleted -= value;
    }

    public event Action? OnRemoteConfigChanged
    {
        add => Manager.OnRemoteConfigChanged += value;
        remove => Manager.OnRemoteConfigChanged -= value;
    }
}
