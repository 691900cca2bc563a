using System.Numerics;
using Game.UI;
using Platform.Content.Runtime;
using Platform.Core.DI;
using Platform.Engine.Mathematics;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using Platform.UI.Graphics;
using Platform.UI.Text;
using Platform.UI.Widgets;
using UISprite = Platform.UI.Graphics.Sprite;

namespace Game.Minigames.Park;

/// <summary>The Tag panel and the join icon, built in code over the pack's Tag art (plain shapes without it).</summary>
public static class TagTemplates
{
    static UISprite? Ui(DiContainer c, string key) =>
        c.TryResolve<BuiltInResources>() is { } builtIn ? Game.UI.UIViews.Art(builtIn, key) : null;

    /// <summary>The panel: the clock on its background, the count under it, the searching label and the exit button.</summary>
    public static Tag.UIManager Panel(DiContainer c, Action exit)
    {
        var world = c.Resolve<EngineWorld>();
        var root = UIViews.NewObject(world, "TagPanel", null, new Vector2(300, 210));
        root.Layer = Layers.UI;
        root.SetActive(false);
        // Top centre: the top-left corner holds the wallet and the profile card.
        UIViews.PlaceAt(root, new Vector2(0.5f, 1), new Vector2(0, -16)).Pivot = new Vector2(0.5f, 1);
        UIViews.AddPanel(root, new Color(1, 1, 1, 0.92f));
        var panel = root.AddComponent<Tag.UIManager>();

        var back = UIViews.NewObject(world, "timerBack", root.Transform, new Vector2(220, 70));
        UIViews.PlaceAt(back, new Vector2(0.5f, 1), new Vector2(0, -14)).Pivot = new Vector2(0.5f, 1);
        panel.timerbackSprites = [Ui(c, Tag.TimerWaitKey), Ui(c, Tag.TimerCloseKey), Ui(c, Tag.TimerMatchKey)];
        panel.timerBack = UIViews.AddPanel(back, panel.timerbackSprites[0] is null ? UIViews.Hex("#1565C0") : UIViews.White, panel.timerbackSprites[0]);
        back.SetActive(false);
        var clock = UIViews.AddLabel(world, back.Transform, "timer", 36, UIViews.White, bold: true);
        clock.RectTransform.StretchToParent();
        clock.VerticalAlignment = VerticalAlign.Middle;
        // Digits and the colon in logical order: the clock reads left to right.
        clock.Direction = TextBaseDirection.Ltr;
        panel.timer = clock;

        var count = UIViews.AddLabel(world, root.Transform, "playerCount", 26, UIViews.TextDark, bold: true, height: 36);
        UIViews.PlaceAt(count.GameObject, new Vector2(0.5f, 1), new Vector2(0, -96)).Pivot = new Vector2(0.5f, 1);
        count.RectTransform.SizeDelta = new Vector2(220, 36);
        count.Direction = TextBaseDirection.Ltr;
        panel.playerCount = count;

        var search = UIViews.AddLabel(world, root.Transform, "searchText", 20, UIViews.TextDark, height: 30);
        search.Text = Tag.UIManager.SearchingText;
        search.Direction = TextBaseDirection.Rtl;
        UIViews.PlaceAt(search.GameObject, new Vector2(0.5f, 1), new Vector2(0, -132)).Pivot = new Vector2(0.5f, 1);
        search.RectTransform.SizeDelta = new Vector2(280, 30);
        panel.searchText = search.GameObject;

        var button = UIViews.AddButton(world, root.Transform, "exitButton", new Vector2(160, 44), UIViews.Red, UIViews.White, 22);
        UIViews.PlaceAt(button.GameObject, new Vector2(0.5f, 0), new Vector2(0, 10)).Pivot = new Vector2(0.5f, 0);
        if (button.GetComponentInChildren<Label>(true) is { } label) label.Text = "خروج";
        panel.exitButton = button;
        panel.onExitClick = exit;

        c.InjectHierarchy(root);
        root.SetActive(true);
        return panel;
    }

    /// <summary>The HUD's join icon, hidden until the local player walks into a Tag area.</summary>
    public static Tag.JoinIcon JoinIcon(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var holder = UIViews.NewObject(world, "TagJoinIcon", parent, new Vector2(150, 150));
        holder.Layer = Layers.UI;
        UIViews.PlaceAt(holder, new Vector2(0.5f, 0), new Vector2(0, 200));
        var icon = holder.AddComponent<Tag.JoinIcon>();
        var button = UIViews.AddButton(world, holder.Transform, "button", new Vector2(150, 150), UIViews.Hex("#E53935"), UIViews.White, 26);
        button.GetComponent<RectTransform>()!.StretchToParent();
        if (Ui(c, Tag.JoinIconKey) is { } art && button.TargetGraphic is Image image)
        {
            image.Sprite = art;
            image.Type = ImageType.Simple;
            image.Color = new Color(1, 1, 1, 1);
        }
        else if (button.GetComponentInChildren<Label>(true) is { } label) label.Text = "گرگ";
        button.GameObject.SetActive(false);
        icon.button = button;
        c.InjectHierarchy(holder);
        return icon;
    }
}
