namespace Game.Core;

/// <summary>
/// Game-wide notifications, one catalogue by name. Each feature adds its records from its own folder (its
/// *Events.cs file, beside the code that raises them); each nested record is one message and its fields are the
/// payload. u64 fields are network client ids.
/// </summary>
public static partial class GameEvents;
