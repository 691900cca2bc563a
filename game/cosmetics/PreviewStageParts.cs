using Game.Content;
using Game.Player.Animation;
using Platform.UI.WorldText;

namespace Game.Cosmetics;

/// <summary>What a keyed preview's factory hands it: the item's key, the owner's cancellation and the on-load action.</summary>
public sealed record PreviewRequest(string Key, CancellationToken Cancellation, Action? OnLoad);

/// <summary>The pieces the character previews of the shops build their stage from.</summary>
internal static class PreviewStageParts
{
    /// <summary>The character's holder on a preview stage, offset along x, with the name label under its feet.</summary>
    internal static (GameObject Character, WorldLabel Label) CharacterStage(EngineWorld world, GameObject root, float offset)
    {
        var character = world.CreateObject("Character", root.Transform);
        character.Transform.LocalPosition = new Vector3(offset, 0, 0);
        var label = world.CreateObject("Name", character.Transform).AddComponent<WorldLabel>();
        label.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        label.FontSize = 0.22f;
        label.Bold = true;
        label.Direction = TextBaseDirection.Rtl;
        label.Color = new Platform.Engine.Mathematics.Color(0.11f, 0.11f, 0.11f, 1);
        label.OutlineColor = Platform.Engine.Mathematics.Color.White;
        label.OutlineWidth = 4;
        label.SortingOrder = 120;
        return (character, label);
    }

    /// <summary>
    /// A new root named <paramref name="rootName"/> with the character's holder and its label, and the preview
    /// component <typeparamref name="T"/> on the root, not yet injected.
    /// </summary>
    internal static (T Preview, Transform Character, WorldLabel Label) Stage<T>(DiContainer c, string rootName, float offset) where T : Behaviour
    {
        var world = c.Resolve<EngineWorld>();
        var root = world.CreateObject(rootName);
        var (character, label) = CharacterStage(world, root, offset);
        return (root.AddComponent<T>(), character.Transform, label);
    }

    internal static AnimationClipSetter? ClipSetter(GameObject character) =>
        character.GetComponent<AnimationClipSetter>() ?? character.GetComponentInChildren<AnimationClipSetter>(true);

    /// <summary>Gives the character its skin's idle and run clips.</summary>
    internal static void SetIdleAndRun(GameObject character, SkinLoader.AnimationModel clips) =>
        ClipSetter(character)?.SetIdleAndRun(clips.idle, clips.walk);
}
