using Platform.Engine.Scene;
using Platform.Engine.World;

namespace Tools.ContentViewer;

/// <summary>Inert stand-in for the game's skin announcer, which skin templates name; it keeps the same field.</summary>
public sealed class ReferenceSetterStandIn : Behaviour
{
    public SpriteRenderer? sprite;
}

/// <summary>Inert stand-in for the game's clip setter, which skin templates name.</summary>
public sealed class ClipSetterStandIn : Behaviour;

/// <summary>Inert stand-in for the game's mount view, which mount templates name; it keeps the same fields.</summary>
public sealed class MountViewStandIn : Behaviour
{
    public enum Kind { OneSeater = 0, TwoSeater = 1 }

    public Kind mountType;
    public Transform? targetPosition;
    public Transform? passengerTransform;
}

/// <summary>Inert stand-in for the game's animated chat emote, which emote chat views name; it keeps the same fields.</summary>
public sealed class ChatEmoteViewStandIn : Behaviour
{
    public float frameDelay;
    public Platform.UI.Graphics.RawImage? image;
    public Platform.UI.Widgets.Button? button;
    public Sprite[] sprites = [];
}

/// <summary>The engine's components plus stand-ins for the game components the pack's templates name.</summary>
public static class PackComponents
{
    public static ComponentRegistry CreateRegistry() => new ComponentRegistry()
        .RegisterAssembly(typeof(Component).Assembly)
        .RegisterAssembly(typeof(Platform.UI.Canvas.RectTransform).Assembly)
        .Register(typeof(ReferenceSetterStandIn), "PlayerReferenceSetter")
        .Register(typeof(ClipSetterStandIn), "AnimationClipSetter")
        .Register(typeof(MountViewStandIn), "MountView")
        .Register(typeof(ChatEmoteViewStandIn), "EmoteUIAnimationView");
}
