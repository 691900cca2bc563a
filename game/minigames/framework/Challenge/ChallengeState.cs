namespace Game.Minigames.Framework;

public static partial class MiniGames
{
    /// <summary>
    /// Whether the local player is free to receive a challenge. One per client program (bound in its container), so
    /// that clients sharing a process keep their own.
    /// </summary>
    public sealed class GameState
    {
        public enum State
        {
            WaitingForResponse = 0,
            Responding = 1,
            InGame = 2,
            Free = 3,
        }

#pragma warning disable IDE1006 // the state's own name
        public State playerState { get; set; } = State.Free;
#pragma warning restore IDE1006
    }
}
