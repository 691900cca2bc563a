using Game.Content;
using Game.Cosmetics;
using Platform.Engine.Animation;

namespace Game.Composition;

/// <summary>The content catalogue's mount loader as the source of mount objects and ride clips.</summary>
public sealed class MountLoaderSource(MountLoader loader) : IMountSource
{
    public Task<Template?> LoadPrefab(string mountId) => loader.LoadPrefab(mountId);

    public Task<AnimationClip?> LoadAnimation(string mountId) => loader.LoadAnimation(mountId);
}

/// <summary>The content catalogue's pet loader as the source of pet models.</summary>
public sealed class PetLoaderSource(PetLoader loader) : IPetSource
{
    public Task<Template?> LoadPrefab(string key) => loader.LoadPrefab(key);
}
