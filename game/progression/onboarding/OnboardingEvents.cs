using Quest = Game.Progression.Onboarding.Quests.Data.Quest;

#pragma warning disable IDE1006 // payload names as the event catalogue gives them

namespace Game.Core;

public static partial class GameEvents
{
    public static class Quests
    {
        /// <summary>The quest button's banner: a payload without a quest leaves it as it is.</summary>
        public readonly record struct OnActiveQuestSet(bool active, Quest? questData, bool claim, Action? onClick);
    }
}
