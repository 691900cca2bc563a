using static Game.UI.UIViews;

namespace Game.Minigames.Park;

/// <summary>The Tag panel and the join icon, built in code over the pack's Tag art (plain shapes without it).</summary>
public static class TagTemplates
{
    /// <summary>The panel: the clock on its background, the count under it, the searching label and the exit button.</summary>
    public static Tag.UIManager Panel(DiContainer c, Action exit)
    {
        var world = c.Resolve<EngineWorld>();
        var root = Template(world, "TagPanel", new Vector2(300, 210));
        // Top centre: the top-left corner holds the wallet and the profile card.
        PlaceAt(root, new Vector2(0.5f, 1), new Vector2(0, -16)).Pivot = new Vector2(0.5f, 1);
        AddPanel(root, new Color(1, 1, 1, 0.92f));
        var panel = root.AddComponent<Tag.UIManager>();

        var back = NewObject(world, "timerBack", root.Transform, new Vector2(220, 70));
        PlaceAt(back, new Vector2(0.5f, 1), new Vector2(0, -14)).Pivot = new Vector2(0.5f, 1);
        panel.timerbackSprites = [Art(c, Tag.TimerWaitKey), Art(c, Tag.TimerCloseKey), Art(c, Tag.TimerMatchKey)];
        panel.timerBack = AddPanel(back, ArtTint(panel.timerbackSprites[0], Hex("#1565C0")), panel.timerbackSprites[0]);
        back.SetActive(false);
        // Digits and the colon in logical order: the clock reads left to right.
        panel.timer = Fill(world, back.Transform, "timer", "", new TextLook(36, White, true, TextBaseDirection.Ltr));

        panel.playerCount = Text(world, root.Transform, "playerCount", "", new TextLook(26, TextDark, true, TextBaseDirection.Ltr));
        PlaceAt(panel.playerCount.GameObject, new Vector2(0.5f, 1), new Vector2(0, -96)).Pivot = new Vector2(0.5f, 1);
        panel.playerCount.RectTransform.SizeDelta = new Vector2(220, 36);

        var search = Text(world, root.Transform, "searchText", Tag.UIManager.SearchingText, new TextLook(20, TextDark));
        PlaceAt(search.GameObject, new Vector2(0.5f, 1), new Vector2(0, -132)).Pivot = new Vector2(0.5f, 1);
        search.RectTransform.SizeDelta = new Vector2(280, 30);
        panel.searchText = search.GameObject;

        panel.exitButton = AddButton(world, root.Transform, "exitButton", new Vector2(160, 44), Red, White, 22, "خروج");
        PlaceAt(panel.exitButton.GameObject, new Vector2(0.5f, 0), new Vector2(0, 10)).Pivot = new Vector2(0.5f, 0);
        panel.onExitClick = exit;
        return Finish(c, root, panel);
    }

    /// <summary>The HUD's join icon, hidden until the local player walks into a Tag area.</summary>
    public static Tag.JoinIcon JoinIcon(DiContainer c, Transform parent)
    {
        var world = c.Resolve<EngineWorld>();
        var holder = NewObject(world, "TagJoinIcon", parent, new Vector2(150, 150));
        holder.Layer = Layers.UI;
        UIViews.PlaceAt(holder, new Vector2(0.5f, 0), new Vector2(0, 200));
        var icon = holder.AddComponent<Tag.JoinIcon>();
        var button = AddButton(world, holder.Transform, "button", new Vector2(150, 150), UIViews.Hex("#E53935"), UIViews.White, 26);
        button.GetComponent<RectTransform>()!.StretchToParent();
        if (Art(c, Tag.JoinIconKey) is { } art && button.TargetGraphic is Image image)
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
