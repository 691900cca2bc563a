namespace Game.Progression.Onboarding.Quests;

/// <summary>Quest records. The onboarding and quests subsystem fills in their members.</summary>
public static class Data
{
    public class Quest;
}
