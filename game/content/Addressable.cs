using Platform.Content.References;

namespace Game.Content;

public static class Addressable
{
    /// <summary>
    /// Binds the cosmetic loaders in the project-wide container (so they exist before loading step 1 fires and outlive
    /// every reload of the game scene), each under its own type and its interfaces, with the reference of its table.
    /// </summary>
    public sealed class Installer : Platform.Core.DI.Installer
    {
        public AssetReference skinAssetReference = new(ContentTableKeys.Skins);
        public AssetReference petSkinRefrence = new(ContentTableKeys.Pets);
        public AssetReference mountSkinReference = new(ContentTableKeys.Mounts);
        public AssetReference customAnimationLibraryReference = new(ContentTableKeys.Gestures);
        public AssetReference emoteReference = new(ContentTableKeys.Emotes);
        public AssetReference auraAssetReference = new(ContentTableKeys.Auras);

        public override void InstallBindings()
        {
            Container.BindInterfacesAndSelfTo<SkinLoader>().AsSingle().WithArguments(skinAssetReference).NonLazy();
            Container.BindInterfacesAndSelfTo<PetLoader>().AsSingle().WithArguments(petSkinRefrence).NonLazy();
            Container.BindInterfacesAndSelfTo<MountLoader>().AsSingle().WithArguments(mountSkinReference).NonLazy();
            Container.BindInterfacesAndSelfTo<CustomAnimationLoader>().AsSingle().WithArguments(customAnimationLibraryReference).NonLazy();
            Container.BindInterfacesAndSelfTo<EmoteLoader>().AsSingle().WithArguments(emoteReference).NonLazy();
            Container.BindInterfacesAndSelfTo<AuraLoader>().AsSingle().WithArguments(auraAssetReference).NonLazy();
        }
    }
}

/// <summary>The catalogue keys of the reference tables in the default pack.</summary>
public static class ContentTableKeys
{
    public const string Skins = "SkinReference";
    public const string Pets = "PetSkin";
    public const string Mounts = "MountSkin";
    public const string Emotes = "EmoteReference";
    public const string Gestures = "CustomAnimationLibrary";
    public const string Auras = "AuraAssetsReference";
}
