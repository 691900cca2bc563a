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

/// <summary>Inert stand-in for the game's themed scenery slot; it keeps the fields the pack sets.</summary>
public sealed class ThemeSlotStandIn : Behaviour
{
    public string key = "";
    public List<GameObject?> DefaultTilemaps = [];
}

/// <summary>Inert stand-in for the marker of a themed slot's collider for one map variant.</summary>
public sealed class ThemeSlotColliderStandIn : Behaviour
{
    public string cityId = "";
}

/// <summary>Inert stand-in for a seasonal decoration.</summary>
public sealed class SeasonalItemStandIn : Behaviour
{
    public string itemId = "";
}

/// <summary>Inert stand-in for the music zone that crossfades to its own track.</summary>
public sealed class AudioZoneStandIn : Behaviour;

/// <summary>Inert stand-in for the music zone that moves the mixer to another state.</summary>
public sealed class MixerZoneStandIn : Behaviour
{
    public string targetSnapshot = "";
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
        .Register(typeof(ChatEmoteViewStandIn), "EmoteUIAnimationView")
        .Register(typeof(ThemeSlotStandIn), "Game.World.Themes.ThemeSlot")
        .Register(typeof(ThemeSlotColliderStandIn), "Game.World.Themes.ThemeSlotCollider")
        .Register(typeof(SeasonalItemStandIn), "Game.World.ItemView")
        .Register(typeof(AudioZoneStandIn), "Game.World.ApproximatelyAudioChanger")
        .Register(typeof(MixerZoneStandIn), "Game.World.ApproximatelySnapshotChanger");
}
