
namespace Game.Social.Referral;

/// <summary>
/// The roadmap of the "referral" achievement that the referral panel shows above its invitees. The achievements
/// build it; without them the panel has none.
/// </summary>
public interface IReferralRoadmap
{
    /// <summary>Builds the roadmap under <paramref name="parent"/>.</summary>
    IReferralRoadmapView Create(Transform parent);
}

/// <summary>A built roadmap, refreshed each time the panel opens.</summary>
public interface IReferralRoadmapView
{
    void OnOpenRoadmap();
}
