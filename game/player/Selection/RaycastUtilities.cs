using Platform.UI.Events;

namespace Game.Player.Selection;

/// <summary>Keeps taps on the interface from reaching the world.</summary>
public static class RaycastUtilities
{
    /// <summary>True when any interface element under the screen point (pixels, y up) lies on the "UI" layer.</summary>
    public static bool PointerIsOverUI(Vector2 screenPos) =>
        EventSystem.Current is { } events && PointerIsOverUI(events, screenPos);

    public static bool PointerIsOverUI(EventSystem eventSystem, Vector2 screenPos)
    {
        // Every hit counts, not only the first: a decoration on another layer may lie over a button.
        var hits = Platform.UI.Events.RaycastUtilities.RaycastAll(eventSystem, screenPos);
        foreach (var hit in hits)
            if (hit.Layer == Layers.UI) return true;
        return false;
    }
}
