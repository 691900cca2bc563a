/*
 * Defines three signal payloads: one carries the data of a snack with a button, the others only
 * their type.
 */
using SnackWithButtonData = Game.UI.SnackWithButtonData;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct InitUIManagerSnackData(SnackWithButtonData data);
    public readonly record struct OnStartConnect;
    public readonly record struct OnOnlineSceneChanged;
}
