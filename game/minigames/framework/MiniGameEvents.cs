
/*
 * Payloads of the mini-games' signals, plain values without behaviour. MiniGameSignals.Declare
 * lists each record here by its type, so a record added here is declared only once it is named
 * there too; the interface is not a signal itself.
 */
#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct CloseProfileModal;

    public static partial class MiniGames
    {
        /// <summary>The profile's challenge to a duel: whom, and the stake.</summary>
        public interface ISelectDuel
        {
            string Id { get; }
            CurrencyType currencyType { get; }
            uint Cost { get; }
        }

        public readonly record struct SelectButtonButton(string Id, CurrencyType currencyType, uint Cost) : ISelectDuel;
        public readonly record struct SelectRockPaperScissors(string Id, CurrencyType currencyType, uint Cost) : ISelectDuel;
        public readonly record struct RockPaperScissorsComplete;
        public readonly record struct ButtonButtonComplete;
        /// <summary>
        /// The struct is read-only but the dictionary in it is not: copies of the payload share one
        /// dictionary, and equality compares its reference, not its entries.
        /// </summary>
        public readonly record struct PlayersID(Dictionary<int, ulong> playersId);
        public readonly record struct RotateLudoBoard(float angle);
    }
}
