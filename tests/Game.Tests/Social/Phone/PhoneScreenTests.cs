/*
 * Drives the phone screen's friend and request pages through a PhoneRig: a test publishes
 * capacity, friends or requests on the scripted repository, steps the frame loop where needed,
 * then reads the widgets, the stored counters, the snacks and the recorded repository calls. Most
 * state is published after Build; the tooltip case also publishes before it, because the first
 * build treats its rows differently. The tab manager tests force a tab before the screen exists,
 * then open the phone through the bus. Both classes use static PlayerData, and sharing one xunit
 * collection keeps them from running in parallel with each other.
 */
using Game.Core;
using Game.Screens.Phone;
using Game.Social;
using Game.Tests.Net;
using Game.Social.Phone;
using Game.UI;
using PlayerData = Game.Player.Player.PlayerData;
using TestKit;
using static Game.Tests.Social.Phone.PhoneRig;

namespace Game.Tests.Social.Phone;

/// <summary>The friend tab against a scripted repository: rows, the status line, the counter, pages and the tab manager.</summary>
[Collection("phone-preferences")]
public sealed class PhoneScreenTests
{
    /// <summary>
    /// The line is friends over capacity, and its colour turns to Full when both are equal: 3
    /// friends with room for 3 is red, 2 with room for 5 is not. The online count is a separate
    /// label.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 3, "ظرفیت: 3/3", true, "آنلاین‌ها:1")]
    [InlineData(2, 0, 5, "ظرفیت: 2/5", false, "آنلاین‌ها:0")]
    public void The_capacity_line_reads_friends_over_capacity_red_when_full(int friends, int online, int capacity, string line, bool red, string onlineLine)
    {
        // The labels are read straight after the two publishes, with no frame stepped, so the
        // screen has to update them while the publish is handled.
        using var rig = new PhoneRig().Build();
        rig.Repository.SetCapacity(capacity);
        // The first records are the online ones: with online = 1 only u0 passes i < online.
        rig.Repository.SetFriends([.. Enumerable.Range(0, friends).Select(i => Record("u" + i, online: i < online))]);
        Assert.Equal(line, rig.Phone.capacityText!.Text);
        Assert.Equal(red ? UIManager.Full : UIManager.NotFull, rig.Phone.capacityText.Color);
        Assert.Equal(onlineLine, rig.Phone.onlineCount!.Text);
    }

    [Fact]
    public void Rows_show_the_list_reversed_and_are_rebuilt_whole_on_every_publish()
    {
        using var rig = new PhoneRig().Build();
        // Build alone must ask the repository to refresh the three lists; nothing has been
        // published by the test yet.
        Assert.Contains("update Mutual,InviteReceived,InviteSent", rig.Repository.Calls);
        rig.Repository.SetFriends(Record("a"), Record("b"), Record("c"));
        var shown = rig.Phone.friendsContent!.Transform.Children.Select(t => t.GameObject.GetComponent<Friend>()!.GetUserName() ?? "").ToArray();
        Assert.Equal(["c", "b", "a"], shown);
        // The second list shares b with the first, so a leftover row would show up here as an
        // extra child beside the one expected b.
        rig.Repository.SetFriends(Record("b"));
        rig.Ui.Step();
        Assert.Equal(["b"], rig.Phone.friendsContent.Transform.Children.Select(t => t.GameObject.GetComponent<Friend>()!.GetUserName() ?? ""));
        // No capacity was set in this test, so the line reads one friend over zero.
        Assert.Equal("ظرفیت: 1/0", rig.Phone.capacityText!.Text);
    }

    [Fact]
    public void The_counter_shows_unseen_requests_and_opening_the_page_stores_them_and_slides_one_page()
    {
        using var rig = new PhoneRig().Build();
        // The stored number is how many requests the player has already seen. With 3 stored and 5
        // received the badge shows 5 - 3 = 2.
        PlayerData.SetFriendRequests(3);
        rig.Repository.SetReceived([.. Enumerable.Range(0, 5).Select(i => Record("r" + i))]);
        // The number label sits inside the badge, so its parent object is the one shown or hidden.
        var badge = rig.Phone.newFriendRequests!.Transform.Parent!.GameObject;
        Assert.True(badge.ActiveSelf);
        Assert.Equal("2", rig.Phone.newFriendRequests.Text);

        var opened = 0;
        using var _ = rig.Bus.Subscribe<NotificationSignals.FriendRequestsPanelOpened>(() => opened++);
        // The slide distance is set before the click, and the frame is expected to come to rest at
        // x = -224, one page to the left.
        rig.Phone.pageWidth = UIManager.PageWidth;
        rig.Phone.OnFriendRequestsClick();
        Assert.Equal(1, opened);
        // Opening the page stores the full count, 5, which leaves 5 - 5 = 0 unseen and hides the
        // badge.
        Assert.Equal(5, PlayerData.GetFriendRequests());
        Assert.False(badge.ActiveSelf);
        Assert.Equal(UIManager.RequestsTitle, rig.Phone.title!.Text);
        Assert.True(rig.Phone.backButton!.ActiveSelf);
        // After 0.15 s the frame must be strictly between its two resting places, which proves
        // that it slides and does not jump; 0.3 s later it must have arrived.
        rig.Ui.Seconds(0.15);
        var x = rig.Phone.frame!.Transform.LocalPosition.X;
        Assert.InRange(x, -223f, -1f);
        rig.Ui.Seconds(0.3);
        Assert.Equal(-224f, rig.Phone.frame.Transform.LocalPosition.X, 2);

        rig.Phone.OnBackClick();
        rig.Ui.Seconds(0.5);
        Assert.Equal(0f, rig.Phone.frame.Transform.LocalPosition.X, 2);
        Assert.Equal(UIManager.FriendListTitle, rig.Phone.title.Text);
        Assert.False(rig.Phone.backButton.ActiveSelf);
        // No notification was published, so opening that page leaves a stored count of 0.
        rig.Phone.OnNotificationsClick();
        Assert.Equal(UIManager.NotificationsTitle, rig.Phone.title.Text);
        Assert.Equal(0, PlayerData.GetNotifications());
    }

    [Fact]
    public void The_first_build_spends_the_tooltip_key_even_empty_and_later_builds_mark_no_row()
    {
        // The hint belongs to the first build of the request rows only. Here that build is empty,
        // so the two requests published later get no hint. The second rig expects the hint again,
        // so it has to begin without the key spent by the first.
        using (var rig = new PhoneRig().Build())
        {
            // The start's build found no request: the key is spent all the same.
            Assert.True(PlayerData.Store!.HasKey(UIManager.TooltipKey));
            rig.Repository.SetReceived(Record("a"), Record("b"));
            Assert.All(rig.Phone.RequestRows, r => Assert.False(r.ShowsToolTip));
        }
        // The callback runs before Build, so the three requests are already there for the first
        // build.
        using (var rig = new PhoneRig(before: r => r.Repository.SetReceived(Record("a"), Record("b"), Record("c"))).Build())
        {
            // RequestRows keeps the published order a, b, c, while the content's children are
            // reversed. The marked last entry is therefore child 0 on screen.
            Assert.Equal([false, false, true], rig.Phone.RequestRows.Select(r => r.ShowsToolTip));
            // The last record is the top row, and only it shows the hint once the page opens.
            var top = rig.Phone.requestsContent!.Transform.Children[0].GameObject.GetComponent<FriendRequest>()!;
            Assert.Equal("c", top.GetData()!.friendID);
            rig.Phone.OnFriendRequestsClick();
            Assert.True(top.toolTip!.GameObject.ActiveSelf);
            Assert.All(rig.Phone.RequestRows.Where(r => r != top), r => Assert.False(r.toolTip!.GameObject.ActiveSelf));
            // The first press outside closes it for good.
            rig.Ui.Pointer.Press(new System.Numerics.Vector2(2, 2));
            // The press is only queued on the pointer; a frame has to run before the hint reacts
            // to it.
            rig.Ui.Step();
            Assert.True(top.toolTip.HasBeenClosed);
            // Opening the page again must not bring the closed hint back.
            rig.Phone.OnFriendRequestsClick();
            Assert.False(top.toolTip.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_reject_removes_the_row_at_once_and_a_refused_one_puts_it_back_with_the_counter_and_a_snack()
    {
        using var rig = new PhoneRig().Build();
        rig.Repository.SetReceived(Record("a"), Record("b"), Record("c"));
        // Opening the page stores 3 as seen, which gives the reject a counter to lower and the
        // refusal one to restore.
        rig.Phone.OnFriendRequestsClick();
        Assert.Equal(3, PlayerData.GetFriendRequests());
        // The gate holds the repository's answer back, so the state between tap and answer can be
        // checked. RunContinuationsAsynchronously keeps SetResult from running the awaiting code
        // inside the call itself.
        var gate = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        rig.Repository.RejectGate = gate;
        // On the frame loop, as a tap is: the refusal comes back there.
        rig.Ui.Driver.Run(rig.Phone.RequestRows.Single(r => r.GetData()!.friendID == "b").OnReject);
        // The answer is still pending here, yet the row is gone and the stored count went from 3
        // to 2. Two received and two seen leave nothing unseen, so the badge stays hidden.
        Assert.Equal(2, rig.Phone.RequestRows.Count);
        Assert.Equal(2, PlayerData.GetFriendRequests());
        Assert.Contains("reject b", rig.Repository.Calls);
        Assert.False(rig.Phone.newFriendRequests!.Transform.Parent!.GameObject.ActiveSelf);

        gate.SetResult(false);
        // The continuation arrives from outside the test's own call, so frames are stepped until
        // the row is back, with a ten second limit.
        Assert.True(rig.Ui.Driver.StepUntilReal(() => rig.Phone.RequestRows.Count == 3, TimeSpan.FromSeconds(10), 0f));
        Assert.Equal(3, PlayerData.GetFriendRequests());
        Assert.Equal([FriendRequest.RejectFailedText], rig.Snacks);

        // An accepted reject stays done.
        rig.Repository.RejectGate = null;
        // Without a gate the reject is accepted. The three frames give a wrongly restored row the
        // chance to appear before the count is read.
        rig.Ui.Driver.Run(rig.Phone.RequestRows[0].OnReject);
        rig.Ui.Step(3);
        Assert.Equal(2, rig.Phone.RequestRows.Count);
        Assert.Equal(2, PlayerData.GetFriendRequests());
    }

    /// <summary>
    /// Each answer has its own snack text except Error, where null stands for no snack at all. The
    /// button stays off and the loading mark is gone for all four answers, success included.
    /// </summary>
    [Theory]
    [InlineData(FriendOperationResult.Success, "دوست a با موفقیت به لیست دوستات اضافه شد!")]
    [InlineData(FriendOperationResult.MyCapacityFull, "ظرفیت دوستان شما پر شده است.")]
    [InlineData(FriendOperationResult.OtherCapacityFull, "ظرفیت دوستان طرف مقابل پر شده است.")]
    [InlineData(FriendOperationResult.Error, null)]
    public void An_accept_snacks_by_its_answer_and_a_failed_one_leaves_the_button_off(FriendOperationResult answer, string? snack)
    {
        using var rig = new PhoneRig().Build();
        rig.Repository.AcceptAnswer = answer;
        rig.Repository.SetReceived(Record("a"));
        var row = rig.Phone.RequestRows.Single();
        // The accept runs on the frame loop and is waited for, so the checks below see its
        // finished state.
        rig.Ui.Driver.Start(row.AcceptAsync).GetAwaiter().GetResult();
        Assert.Contains("accept a", rig.Repository.Calls);
        Assert.Equal(snack is null ? [] : [snack], rig.Snacks);
        Assert.False(row.acceptButton!.Interactable);
        Assert.False(row.loading!.ActiveSelf);
    }

    /// <summary>
    /// The year 1403 begins on 20 March 2024, so the rows sit around that midnight. 22:00 UTC on
    /// the 19th is still Esfand at offset 0, but at +210 minutes it is 01:30 on the 20th,
    /// Farvardin. 05:00 UTC on the 20th at -480 minutes is 21:00 on the 19th, Esfand again. A
    /// missing or empty stamp gives an empty text.
    /// </summary>
    [Theory]
    // stamp, the device's offset from UTC in minutes, the text
    [InlineData("2024-03-20T10:00:00Z", 0, "از فروردین 1403")]
    [InlineData("2023-12-01T08:00:00Z", 0, "از آذر 1402")]
    [InlineData("2024-03-19T22:00:00Z", 0, "از اسفند 1402")]
    [InlineData("2024-03-19T22:00:00Z", 210, "از فروردین 1403")]
    [InlineData("2024-03-20T05:00:00Z", -480, "از اسفند 1402")]
    [InlineData("2024-03-20T05:00:00+03:30", -480, "از اسفند 1402")]
    [InlineData("", 0, "")]
    [InlineData(null, 0, "")]
    public void A_request_row_dates_in_the_solar_calendar_on_the_devices_own_day(string? created, int offsetMinutes, string expected)
    {
        // A custom zone with a fixed offset keeps the result independent of the zone of the
        // machine running the test.
        var zone = TimeZoneInfo.CreateCustomTimeZone("device", TimeSpan.FromMinutes(offsetMinutes), "device", "device");
        Assert.Equal(expected, FriendRequest.CreatedText(created, zone));
    }
}

/// <summary>The forced tab and the switching of the registered segmented control.</summary>
[Collection("phone-preferences")]
public sealed class PhoneTabManagerTests
{
    /// <summary>
    /// A forced tab wins at registration and at each phone opening, but it does not block the
    /// player: a tap still switches away until the next opening. Once released, an opening keeps
    /// the tab chosen last.
    /// </summary>
    [Fact]
    public void A_tab_forced_before_the_screen_is_selected_when_it_registers_and_at_each_opening_until_released()
    {
        using var rig = new PhoneRig();
        // The rig is not built yet, so the manager has to remember the tab until the segmented
        // control registers during Build.
        rig.Tabs.SetForcedDefaultTab(PhoneTab.FriendList);
        Assert.True(rig.Tabs.HasForcedDefaultTab);
        rig.Build();
        rig.Ui.Step(3);
        var chatTab = rig.Screen.Segments.buttons.Single(b => b.GameObject.Name == "chatTab");
        Assert.True(rig.Screen.FriendPage.GameObject.ActiveSelf);

        rig.Ui.Tap(chatTab.button!);
        Assert.False(rig.Screen.FriendPage.GameObject.ActiveSelf);
        // The opening signal alone must bring the friend page back after the tap left it.
        rig.Bus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        Assert.True(rig.Screen.FriendPage.GameObject.ActiveSelf);

        rig.Tabs.ReleaseForcedDefaultTab();
        rig.Ui.Tap(chatTab.button!);
        rig.Bus.Fire(new GameEvents.Toolbar.OnPhoneOpen());
        Assert.False(rig.Screen.FriendPage.GameObject.ActiveSelf);
        Assert.True(rig.Screen.ChatPage.GameObject.ActiveSelf);
    }

    [Fact]
    public void Switching_before_any_registration_logs_and_changes_nothing()
    {
        var (core, sink) = FakeLogger.Create();
        var tabs = new PhoneTabManager(core);
        tabs.SwitchToTab(PhoneTab.ChatList);
        Assert.Contains("[PhoneTabManager] SwitchToTab(ChatList) failed: SegmentButton.Manager is not registered.", sink.Lines);
        // With no tab forced, an opening has nothing to switch, so it must not add a second log
        // line.
        tabs.OnPhoneOpened();
        Assert.Single(sink.Lines);
    }
}
