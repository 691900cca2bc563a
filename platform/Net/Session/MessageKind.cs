namespace Platform.Net.Session;

/// <summary>Kinds of framework messages. A frame is a run of [kind: u8][length: packed][body].</summary>
internal enum MessageKind : byte
{
    ConnectionRequest = 1,
    ConnectionApproved = 2,
    TimeSync = 3,
    NamedMessage = 4,
    Spawn = 10,
    Despawn = 11,
    Rpc = 12,
    VariableDelta = 13,
    ListDelta = 14,
    Ownership = 15,
    Transform = 16,
    Parent = 17,
    Animator = 18,
    ClientVariableWrite = 19,
    /// <summary>An in-scene object, matched by its scene id: the spawn body without a template.</summary>
    SceneSpawn = 20,
    Max = 32,
}
