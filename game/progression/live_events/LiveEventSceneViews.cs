/*
 * Fills the slots of LiveEventViewFactories with functions that build the park's views on demand.
 * The functions keep the container and world given to Bind, and look up the spawner, HUD and view
 * model at each call, so these may appear after binding. When something they need is missing, they
 * return null or do nothing instead of throwing. Effects and the slider are handed back as
 * disposables, through which the caller removes them.
 */
using Platform.Content.Runtime;
using static Game.UI.UIViews;

namespace Game.Progression.LiveEvents;

/// <summary>
/// The park's live-event views: the chest from its template at a point of the spawn areas, the collect effects and
/// the hold slider over the touch. Client only; a slot whose content is missing stays empty.
/// </summary>
public static class LiveEventSceneViews
{
    public const string CollectableItemKey = "LiveEvents/Templates/CollectableItem";
    public const string CollectEffectKey = "LiveEvents/Templates/CollectEffect";
    public const string SpecialCollectEffectKey = "LiveEvents/Templates/SpecialCollectEffect";
    /// <summary>How far above the touch the hold slider stands, in canvas units.</summary>
    public const float SliderRise = 10;
    /// <summary>How long a collect effect stays before it removes itself.</summary>
    public const float EffectSeconds = 2;

    /// <summary>
    /// Slots are set with ??=, so a factory registered earlier is kept and a second call does not
    /// replace the first one's functions.
    /// </summary>
    public static void Bind(DiContainer container, EngineWorld world)
    {
        var factories = container.Resolve<LiveEventViewFactories>();
        var builtIn = container.TryResolve<BuiltInResources>();
        Template? Load(string key)
        {
            if (builtIn is null) return null;
            // A failed load is logged and becomes null, which leaves that one view out and lets
            // the rest go on.
            try { return builtIn.Load<Template>(key); }
            catch (Exception e)
            {
                Game.Core.Logger.LogError(e);
                return null;
            }
        }
        // Searched anew each time and inactive objects count too, so a spawner in a switched-off
        // part of the scene is found.
        ItemSpawner? Spawner() => world.FindObjectOfType<ItemSpawner>(includeInactive: true) is { IsDestroyed: false } s ? s : null;

        factories.CollectableItem ??= data =>
        {
            if (Spawner() is not { } spawner || Load(CollectableItemKey) is not { } template) return null;
            return spawner.SpawnItem(template, data)?.GetComponent<CollectableItemView>();
        };
        factories.MoveItemToRandomPosition ??= view =>
        {
            if (view is CollectableItemView item && Spawner() is { } spawner) spawner.MoveItemToRandomPosition(item.GameObject);
        };
        factories.CollectEffect ??= (special, position) =>
        {
            if (Load(special ? SpecialCollectEffectKey : CollectEffectKey) is not { } template) return null;
            var effect = (GameObject)container.InstantiateTemplate(template, null);
            effect.Transform.Position = new Vector3(position, -1);
            // Removal is scheduled at once, so the effect goes away even if the caller never
            // disposes the result; disposing it sooner ends it early.
            EngineObject.Destroy(effect, EffectSeconds);
            return new Removal(effect);
        };
        factories.CollectableReward ??= data => CollectableRewardViews.Create(container, data);
        EventPageTemplates.Bind(container);
        factories.CollectableSlider ??= touch =>
        {
            if (container.TryResolveId<RectTransform>(HudIds.Hud) is not { } hud || container.TryResolve<CollectableVM>() is not { } vm) return null;
            return HoldSlider(world, hud, vm, touch);
        };
    }

    /// <summary>A bar over the touch (window pixels, y down) that fills with the hold's progress; disposing it removes it.</summary>
    public static IDisposable HoldSlider(EngineWorld world, RectTransform hud, CollectableVM vm, Vector2 touch)
    {
        var go = NewObject(world, "HoldSlider", hud.Transform, new Vector2(160, 22));
        var rect = go.GetComponent<RectTransform>()!;
        var ui = UISystem.Get(world);
        // Touches count y from the top, the UI from the bottom: on a screen 1080 high, a touch at
        // y 300 becomes 780.
        var screen = new Vector2(touch.X, ui.ScreenSize.Y - touch.Y);
        var local = RectTransformUtility.ScreenPointToLocalPointInRectangle(hud, screen, null, out var p) ? p : Vector2.Zero;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the bottom centre, the bar's lower edge stands SliderRise above the
        // touch and the bar is centred on it.
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = local + new Vector2(0, SliderRise);
        // Neither panel is a raycast target, so the bar does not catch the touch that is being
        // held.
        AddPanel(go, new Color(0, 0, 0, 0.6f)).RaycastTarget = false;
        var fill = NewObject(world, "fill", go.Transform, Vector2.Zero);
        var fillRect = fill.GetComponent<RectTransform>()!;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.Pivot = Vector2.Zero;
        fillRect.OffsetMin = new Vector2(3, 3);
        fillRect.OffsetMax = new Vector2(-3, -3);
        AddPanel(fill, Hex("#F5C23B")).RaycastTarget = false;
        var subscription = vm.Progress.Subscribe(v =>
        {
            // The right anchor carries the progress and the offsets keep a 3-unit border: at 0.5
            // the fill is 160 × 0.5 − 6 = 74 wide. The check covers a bar destroyed from elsewhere
            // while the subscription still lives.
            if (!fill.IsDestroyed) fillRect.AnchorMax = new Vector2(Math.Clamp(v, 0, 1), 1);
        });
        return new Removal(go, subscription);
    }

    private sealed class Removal(GameObject go, IDisposable? subscription = null) : IDisposable
    {
        public void Dispose()
        {
            // Unsubscribes before destroying, so no progress value reaches a removed bar. An
            // object that is already gone, such as an effect whose time ran out, is left alone.
            subscription?.Dispose();
            if (!go.IsDestroyed) EngineObject.Destroy(go);
        }
    }
}
