
/*
 * Builds the report confirmation modal that Report.Installer falls back on when no other factory
 * is bound. Title and message start empty; the caller fills them through SetModalTitle and
 * SetModalMessage.
 */
namespace Game.Social.Reports;

/// <summary>The report modal's built-in template: title, question, and the confirm and cancel buttons.</summary>
public static class ReportViews
{
    public const string ConfirmLabel = "گزارش";
    public const string CancelLabel = "انصراف";

    public static Report.Modal Modal(DiContainer c, ReportData data)
    {
        var world = c.Resolve<EngineWorld>();
        var (m, root, panel) = UIViews.ModalView<Report.Modal>(c, "ReportModal", 720);
        var title = UIViews.Text(world, panel.Transform, "title", "", 32, UIViews.TextDark, bold: true);
        title.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56;
        var message = UIViews.Text(world, panel.Transform, "message", "", 26, UIViews.TextDark);
        message.GameObject.AddComponent<LayoutElement>().PreferredHeight = 96;
        var row = UIViews.NewObject(world, "buttons", panel.Transform, new Vector2(0, 64));
        UIViews.Horizontal(row, 16, fillHeight: true);
        var confirm = UIViews.AddButton(world, row.Transform, "confirm", new Vector2(260, 64), UIViews.Red, UIViews.White);
        // Passing true includes inactive objects in the search. AddButton must have made a label,
        // since the result is used without a null check.
        confirm.GetComponentInChildren<Platform.UI.Graphics.Label>(true)!.Text = ConfirmLabel;
        var cancel = UIViews.AddButton(world, row.Transform, "cancel", new Vector2(260, 64), UIViews.Hex("#ECEFF1"), UIViews.TextDark);
        cancel.GetComponentInChildren<Platform.UI.Graphics.Label>(true)!.Text = CancelLabel;
        // Record and widgets are set before Finish: Start hooks up only buttons that are present,
        // and OnConfirm does nothing without a record.
        m.data = data;
        m.titleText = title;
        m.messageText = message;
        m.confirmButton = confirm;
        m.cancelButton = cancel;
        return UIViews.Finish(c, root, m);
    }
}
