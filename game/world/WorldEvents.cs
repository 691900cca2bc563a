/*
 * Holds the payloads of the world's signals: small immutable values for seating, billboards,
 * places and suggestion modals, with no logic of their own. WorldSignals.Declare lists each type
 * to the container, so a payload added here needs a matching entry there. ChairGameSitComplete is
 * declared apart from the rest, with an optional subscriber.
 */
using BillboardList = Game.World.BillboardList;
using PlaceBase = Game.World.PlaceBase;
using PlayerBase = Game.Player.PlayerBase;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct ChairGameCanSit(bool canSit, string id);
    public readonly record struct BillboardData(BillboardList list);
    public readonly record struct ChangeCanCreate(bool canCreate);
    /// <summary>
    /// Declared as optional, so firing it while nothing is subscribed is accepted.
    /// </summary>
    public readonly record struct ChairGameSitComplete(ulong netCodeId, string nakamaId);

    public static partial class PlaceEvents
    {
        /// <summary>
        /// Carries no data; its arrival is the whole message.
        /// </summary>
        public readonly record struct ServerInitialized;
        public readonly record struct AddToPlaceComplete(PlaceBase place, PlayerBase playerBase);
        public readonly record struct AddToPlaceError(PlaceBase place, PlayerBase playerBase, PlaceBase.RequestStatus status);
        public readonly record struct ExitPlace(PlaceBase place, PlayerBase playerBase);
        public readonly record struct ExitPlaceComplete(PlaceBase place, PlayerBase playerBase);
    }

    public static class Suggestion
    {
        public readonly record struct SpawnSuggestionModal(string placeName);
        public readonly record struct DespawnSuggestionModal(string placeName);
        public readonly record struct PlayerVoted(string placeName, string status);
    }
}
