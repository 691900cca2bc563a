#if PARK_AUTOMATION
using Game.Progression.LiveEvents;
using Platform.Engine.Scene;
using Platform.UI.Automation;

namespace Client;

/// <summary>
/// The live event as this window shows it: the park's chest (where a finger presses it, its hint and hand), the
/// hold's fill, the found-it pop-up, the HUD button's texts, the event page's task cards and the reward page.
/// </summary>
public sealed class LiveEventProbe(EngineWorld world)
{
    private static string? Shown(Platform.UI.Graphics.Label? label) => label is { GameObject.ActiveInHierarchy: true } ? label.Text : null;

    private static bool Shown(GameObject? go) => go is { ActiveInHierarchy: true };

    [AutomationProcedure("GetLiveEvent")]
    public Dictionary<string, object?> GetLiveEvent() => new()
    {
        ["chest"] = Chest(),
        ["hold"] = world.SceneManager.ActiveScene?.Container is { IsDisposed: false } scene && scene.TryResolve<CollectableVM>() is { } vm
            ? new Dictionary<string, object?> { ["holding"] = vm.IsHolding, ["progress"] = vm.Progress.CurrentValue } : null,
        ["slider"] = world.FindObjectsOfType<Platform.UI.Canvas.RectTransform>().Any(r => !r.IsDestroyed && r.GameObject.Name == "HoldSlider" && r.GameObject.ActiveInHierarchy),
        ["popUp"] = world.FindObjectsOfType<CollectableRewardView>().LastOrDefault(v => !v.IsDestroyed) is { } p
            ? new Dictionary<string, object?> { ["title"] = p.title?.Text, ["closing"] = p.IsClosing } : null,
        ["button"] = world.FindObjectOfType<ButtonOpenerView>(includeInactive: true) is { } b
            ? new Dictionary<string, object?> { ["shown"] = b.GameObject.ActiveInHierarchy, ["timer"] = Shown(b.timerTxt), ["badge"] = Shown(b.badgeObject) ? b.badgeText?.Text : null } : null,
        ["cards"] = world.FindObjectsOfType<TaskItemView>().Where(c => !c.IsDestroyed && c.GameObject.ActiveInHierarchy).Select(Card).ToList(),
        ["reward"] = world.FindObjectsOfType<RewardView>().LastOrDefault(v => !v.IsDestroyed && v.GameObject.ActiveInHierarchy) is { } r
            ? new Dictionary<string, object?> { ["title"] = r.title?.Text, ["description"] = r.description?.Text } : null,
    };

    private Dictionary<string, object?>? Chest()
    {
        if (world.FindObjectsOfType<CollectableItemView>().FirstOrDefault(c => c.Exists) is not { } item) return null;
        var camera = Platform.Engine.World.RenderWorld.Of(world).MainCamera;
        // The middle of its box, above the foot: where a finger presses it (automation pixels, y up).
        var screen = camera?.WorldToScreenPoint(item.Transform.Position + new System.Numerics.Vector3(0, 0.4f, 0));
        return new()
        {
            ["x"] = item.Transform.Position.X, ["y"] = item.Transform.Position.Y,
            ["tapX"] = screen?.X, ["tapY"] = screen is { } at && camera is not null ? camera.PixelRect.Height - at.Y : null,
            ["hint"] = item.clickOnMeText is { ActiveInHierarchy: true } hint ? hint.Transform.LocalScale.X : 0f,
            ["hand"] = item.clickOnMeTutorial is { ActiveInHierarchy: true } hand ? hand.Transform.LocalScale.X : 0f,
            ["handY"] = item.clickOnMeTutorial?.Transform.LocalPosition.Y,
        };
    }

    private static Dictionary<string, object?> Card(TaskItemView c)
    {
        var shards = (c.skinImage is { GameObject.ActiveInHierarchy: true } ? c.skinImage : c.cosmeticsImage)?.Fractures ?? [];
        return new()
        {
            ["task"] = c.TaskID, ["phase"] = c.Phase.ToString(), ["title"] = Shown(c.titleText), ["progress"] = Shown(c.progressText),
            ["header"] = Shown(c.headerText), ["timer"] = Shown(c.timerText), ["comeBack"] = Shown(c.nextStepTimer),
            ["locked"] = Shown(c.lockedText), ["claim"] = c.claimButton is { GameObject.ActiveInHierarchy: true },
            ["footer"] = Shown(c.footerObject),
            // A collected shard fades out: its fill's alpha falls to 0.
            ["shards"] = shards.Count, ["shardsGone"] = shards.Count(s => s.Fill.Color.A <= 0.01f),
        };
    }
}
#endif
