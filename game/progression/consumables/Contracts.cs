namespace Game.Progression.Consumables;

/// <summary>One usable backpack item: started on each peer when its use reaches it, reversed when an Effect ends.</summary>
public interface IConsumable
{
    int Id { get; }

    /// <summary>Whether the player may use the item now; when not, <paramref name="reason"/> is the text shown (may be empty).</summary>
    bool CanActionStart(PlayerProxy playerProxy, out string reason);

    void StartAction(PlayerProxy playerProxy, SharedData? sharedData);

    void ReverseAction(PlayerProxy playerProxy);

    /// <summary>A new empty payload of the item's class, to read received bytes into.</summary>
    SharedData CreateSharedData();
}

/// <summary>Started and reversed only in the city-server build.</summary>
public interface IServerOnlyConsumable;

/// <summary>Started and reversed only in the client build.</summary>
public interface IClientOnlyConsumable;

/// <summary>An item whose payload the server draws.</summary>
public interface ISharedDataGenerator
{
    SharedData GenerateSharedData(PlayerProxy? playerProxy);
}

/// <summary>An item that asks the user for choices before it is used; cancelled when the user gives up.</summary>
public interface IConsumableStepHandler
{
    Task<SharedData> HandleStepsAsync();
}

/// <summary>An item that checks a received payload on the server before it is broadcast.</summary>
public interface ISharedDataChecker
{
    bool Accepts(PlayerProxy playerProxy, SharedData? sharedData);
}

/// <summary>What the backpack asks of the consumable controller; <see cref="Controller.Manager"/> is the one implementation.</summary>
public interface IConsumableController
{
    /// <summary>Whether the networked session runs as a connected client and the local player's proxy exists.</summary>
    bool HasLocalPlayer { get; }

    bool CanActionStart(int id, out string reason);

    IConsumableStepHandler? GetStepHandler(int id);

    void CallActionRequest(int id, SharedData? data);

    void CancelActionRequest(int id);
}
