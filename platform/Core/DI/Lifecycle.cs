namespace Platform.Core.DI;

/// <summary>Called once when its container starts, in binding order, after the parent container's.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called every frame in the update phase while its container lives.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called every frame in the late-update phase while its container lives.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>Called on every fixed step while its container lives.</summary>
public interface IFixedTickable
{
    void FixedTick();
}
