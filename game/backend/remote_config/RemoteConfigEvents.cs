namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct OrmundManagerLoadingStepFail;

    // Raised by product analytics, which already reads remote configuration; the experiments here listen.
    public readonly record struct OnAnalyticsUserIdentified;

    public static class StartUp
    {
        public readonly record struct OnUpdateNoticeFinished;
    }
}
