/*
 * Defines two signal payloads that AuthSignals declares; AuthenticatorRepository fires
 * SetSessionComplete whenever it stores a session.
 */
#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct NameChange(string name);
    public readonly record struct SetSessionComplete;
}
