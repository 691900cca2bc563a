using Game.Backend.Rest;

namespace Game.Progression.LiveEvents;

public static class Achievement
{
    /// <summary>The achievement service, as far as the profile panel reads it.</summary>
    public interface IManager
    {
        /// <summary>A user's total achievement points.</summary>
        Task<ApiResponse<int>> GetTotalAchievementPoint(string userId);
    }
}
