using Game.Content;
using Platform.Engine.Scene;

namespace Game.Player.Skin;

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
