using Platform.Engine.Animation;

namespace Game.Shop;

/// <summary>The local player's skin as the shop's cards see it (the player feature stands behind it).</summary>
public interface ILocalSkin
{
    /// <summary>The skin the local player wears now; empty when no avatar is known.</summary>
    string CurrentSkin { get; }

    /// <summary>Patches the profile with this skin and nothing else; true when the patch was accepted.</summary>
    Task<bool> Wear(string skinId);

    /// <summary>Tells the game the local player now wears <paramref name="skinId"/> (the skin-change signal).</summary>
    void Announce(string skinId);

    /// <summary>Raised with the new skin id whenever the local player's skin changes, here or elsewhere.</summary>
    event Action<string>? LocalSkinChanged;
}

/// <summary>The skin's character model and its clips, for the preview (the content's skin loader stands behind it).</summary>
public interface ISkinModels
{
    Task<Template?> LoadPrefab(string skinId);

    Task<(AnimationClip? Idle, AnimationClip? Walk)> LoadAnimation(string skinId);

    /// <summary>Gives the model's animator these clips under their state names.</summary>
    void SetClips(GameObject model, IReadOnlyDictionary<string, AnimationClip?> clips);
}

/// <summary>Remote configuration values the cards read (the remote configuration stands behind it).</summary>
public interface IShopRemoteValues
{
    /// <summary>The number under <paramref name="key"/>, or none when the configuration does not hold it.</summary>
    float? GetFloat(string key);
}
