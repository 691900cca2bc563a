using Game.Progression.Onboarding;
using Platform.Engine.Animation;

namespace Game.Screens.Quests;

/// <summary>
/// The quest button in the HUD's upper right-hand column, made once the scene is composed. Without the HUD's
/// column layout (tests) or the quest screens (the city server) it makes nothing.
/// </summary>
public sealed class QuestHud(DiContainer container) : IInitializable
{
    public const float ButtonSize = 96;
    public const string ButtonText = "ماموریت‌ها";

    public Quest.ButtonView? Button { get; private set; }

    public void Initialize()
    {
        if (Button is not null || container.TryResolve<HUDAutoLayout>() is not { } layout || !container.HasBinding<Quest.Ui.Modal.Factory>()) return;
        Button = Build(container);
        layout.SetTransform(Button.Transform, HUDAutoLayout.Position.RightUp);
    }

    /// <summary>A blue tile with its title and the count badge in its corner.</summary>
    public static Quest.ButtonView Build(DiContainer c)
    {
        var world = c.Resolve<EngineWorld>();
        var button = UIViews.AddButton(world, null, "QuestButton", new Vector2(ButtonSize, ButtonSize), UIViews.Blue, UIViews.White, 20);
        var go = button.GameObject;
        go.SetActive(false);
        go.Layer = Layers.UI;
        button.GetComponentInChildren<Label>(true)!.Text = ButtonText;
        var badge = UIViews.NewObject(world, "badge", go.Transform, new Vector2(32, 32));
        UIViews.PlaceAt(badge, new Vector2(1, 1), new Vector2(-10, -10));
        UIViews.AddPanel(badge, UIViews.Red);
        var count = UIViews.CentredLabel(world, badge.Transform, "count", 20, UIViews.White, bold: true);
        var view = go.AddComponent<Quest.ButtonView>();
        (view.badge, view.badgeCounter) = (badge, count);
        Banner(world, view);
        button.OnClick.AddListener(view.Click);
        return UIViews.Finish(c, go, view);
    }

    public const float BannerWidth = 360;

    /// <summary>The place banner left of the button: it grows in on "Open" and shrinks away on "Close".</summary>
    private static void Banner(EngineWorld world, Quest.ButtonView view)
    {
        var banner = UIViews.NewObject(world, "activeQuest", view.Transform, new Vector2(BannerWidth, 72));
        // Under the HUD's two top rows, its right end under the button, so that it covers no other button.
        UIViews.PlaceAt(banner, new Vector2(1, 0), new Vector2(-BannerWidth / 2, -160));
        var button = banner.AddComponent<Button>();
        button.TargetGraphic = UIViews.AddPanel(banner, UIViews.Hex("#FFF8E1"));
        var icon = UIViews.NewObject(world, "icon", banner.Transform, new Vector2(56, 56));
        UIViews.PlaceAt(icon, new Vector2(1, 0.5f), new Vector2(-36, 0));
        var iconImage = icon.AddComponent<Image>();
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var text = UIViews.Text(world, banner.Transform, "text", "", 22, UIViews.TextDark, bold: true);
        text.VerticalAlignment = VerticalAlign.Middle;
        UIViews.PlaceAt(text.GameObject, new Vector2(0.5f, 0.5f), new Vector2(-30, 0)).SizeDelta = new Vector2(BannerWidth - 84, 64);
        var animator = banner.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.RuntimeAnimatorController = BannerController();
        (view.activeQuest, view.activeQuestAnimator, view.activeQuestButton, view.activeQuestIcon, view.activeQuestText) =
            (banner, animator, button, iconImage, text);
    }

    public const float BannerSeconds = 0.3f;

    /// <summary>
    /// "Open" grows the banner from nothing, easing out; "Close" shrinks it back and it stays shrunk ("Hidden") until it
    /// opens again or is put away. Every state keys the scale, so no state falls back to the resting size.
    /// </summary>
    public static AnimatorController BannerController()
    {
        const float t = BannerSeconds;
        var c = new AnimatorController("quest_banner")
            .AddParameter(Quest.ButtonView.OpenTrigger, AnimatorParameterType.Trigger)
            .AddParameter(Quest.ButtonView.CloseTrigger, AnimatorParameterType.Trigger);
        var open = new AnimatorTransition("Open", new AnimatorCondition(Quest.ButtonView.OpenTrigger, AnimatorConditionMode.If));
        var close = new AnimatorTransition("Close", new AnimatorCondition(Quest.ButtonView.CloseTrigger, AnimatorConditionMode.If));
        // A close while hidden is spent here, so that it cannot cut short a later opening.
        var spent = new AnimatorTransition("Hidden", new AnimatorCondition(Quest.ButtonView.CloseTrigger, AnimatorConditionMode.If));
        c.AddState("Shown", Scale("shown", [new(0, 1)])).Transitions.AddRange([open, close]);
        c.AddState("Open", Scale("open", [new(0, 0), new(t * 0.5f, 0.8f), new(t, 1)])).Transitions.AddRange(
            [close, new AnimatorTransition("Shown") { HasExitTime = true, ExitTime = 1 }]);
        c.AddState("Close", Scale("close", [new(0, 1), new(t * 0.5f, 0.8f), new(t, 0)])).Transitions.AddRange(
            [open, new AnimatorTransition("Hidden") { HasExitTime = true, ExitTime = 1 }]);
        c.AddState("Hidden", Scale("hidden", [new(0, 0)])).Transitions.AddRange([open, spent]);
        return c;
    }

    private static AnimationClip Scale(string name, Keyframe[] keys) => new(name,
        [new CurveBinding("", AnimationBindings.LocalScaleX, new AnimationCurve(keys)), new CurveBinding("", AnimationBindings.LocalScaleY, new AnimationCurve(keys))],
        length: keys[^1].Time);
}
