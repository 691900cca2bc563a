using Platform.Engine.Animation;

namespace Game.Content;

/// <summary>Where skin models come from: the content catalogue's skin loader in the game, a stand-in in tests.</summary>
public interface ISkinModelSource
{
    Task<Template?> LoadPrefab(string skinId);

    Task<SkinLoader.AnimationModel> LoadAnimation(string skinId);
}

/// <summary>The skin loader as a model source.</summary>
public sealed class SkinLoaderModelSource(SkinLoader loader) : ISkinModelSource
{
    public Task<Template?> LoadPrefab(string skinId) => loader.LoadPrefab(skinId);

    public Task<SkinLoader.AnimationModel> LoadAnimation(string skinId) => loader.LoadAnimation(skinId);
}

/// <summary>A skin model's clip slots, which take the idle and run clips its catalogue entry gives.</summary>
public interface ISkinClipSlots
{
    void SetIdleAndRun(AnimationClip? idle, AnimationClip? run);
}
