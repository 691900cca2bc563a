/*
 * Creates notice modals through their factory, presses a button and checks whether the modal is
 * gone and in what order its callbacks ran. Opening and closing take time, so each test waits 0.7
 * seconds before the tap and again before asserting.
 */
using Game.UI.Dialogs;

namespace Game.Tests.UI;

public sealed class NoticeModalTests
{
    [Theory]
    [InlineData(false, false, true)]   // close always closes
    [InlineData(true, false, false)]   // the action alone leaves it open
    [InlineData(true, true, true)]     // ... unless it destroys on action
    public void Buttons_close_as_the_data_says(bool pressAction, bool destroyOnAction, bool closed)
    {
        using var f = new UiFixture();
        var m = f.Resolve<NoticeModal.Factory>().Create(new NoticeModal.Data { Title = "اطلاعیه", Body = "متن", ActionText = "برو", DestroyOnAction = destroyOnAction });
        f.Seconds(0.7);
        f.Tap(pressAction ? m.actionButton! : m.closeButton!);
        f.Seconds(0.7);
        Assert.Equal(closed, m.IsDestroyed);
    }

    [Fact]
    public void Chained_actions_run_and_on_close_runs_before_the_modal_is_destroyed()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        // Declared ahead of the assignment because the OnClose callback captures it; by the time a
        // tap runs that callback, the variable holds the modal.
        NoticeModal? m = null;
        m = f.Resolve<NoticeModal.Factory>().Create(new NoticeModal.Data { Title = "اطلاعیه", Body = "متن", ActionText = "برو" })
            .OnAction(() => log.Add("action"))
            .OnClose(() => log.Add(m!.IsDestroyed || m.IsClosing ? "close after destroy" : "close"))
            .DestroyOnAction();
        f.Seconds(0.7);
        Assert.Equal(("اطلاعیه", "متن", "برو"), (m.title!.Text, m.body!.Text, m.actionButtonText!.Text));
        f.Tap(m.actionButton!);
        f.Seconds(0.7);
        // "close after destroy" would appear here if OnClose ran once closing had begun, so the
        // plain "close" proves the order.
        Assert.Equal(["action", "close"], log);
        Assert.True(m.IsDestroyed);
    }
}
