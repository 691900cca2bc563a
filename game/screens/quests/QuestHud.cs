using System.Numerics;
using Game.Progression.Onboarding;
using Game.UI;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Layout;
using Platform.UI.Graphics;
using Platform.UI.Text;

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
        var count = UIViews.AddLabel(world, badge.Transform, "count", 20, UIViews.White, bold: true);
        count.RectTransform.StretchToParent();
        count.VerticalAlignment = VerticalAlign.Middle;
        var view = go.AddComponent<Quest.ButtonView>();
        (view.badge, view.badgeCounter) = (badge, count);
        button.OnClick.AddListener(view.Click);
        c.InjectHierarchy(go);
        go.SetActive(true);
        return view;
    }
}
