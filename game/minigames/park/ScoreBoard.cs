namespace Game.Minigames.Park;

/// <summary>The in-world score board. The park mini-games fill in its members.</summary>
public class ScoreBoard
{
    public class Manager
    {
        /// <summary>One score row.</summary>
        public class Data;
    }
}
