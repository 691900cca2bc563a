/*
 * Follows a task event's manager as time passes: it counts down to a window, puts the collectable
 * item out, and removes it when the window ends or the item is collected. TaskEventRig supplies
 * the clock, the scripted repository and lists of the items, effects and pop-ups made. A collect
 * only becomes pending when the repository accepts it; the pop-up waits for a progress update that
 * confirms it. Most tests therefore set up the progress first, make the manager, and then
 * alternate steps of the clock with updates.
 */
using R3;
using Game.Progression.LiveEvents;
using static Game.Tests.Progression.LiveEvents.TaskEventRig;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The manager's walk through an event's windows, on the test clock, with a recording coordinator.</summary>
public sealed class TaskEventPlanningTests
{
    /// <summary>
    /// With no steps given, this is an entry with empty logs: the task is known but nothing has
    /// been collected.
    /// </summary>
    private static UserProgress Logged(int task, params int[] steps) => new(task, steps.Select(s => new ProgressLog(s)).ToList());

    [Fact]
    public void A_window_three_hours_ahead_is_counted_down_then_its_item_is_out_until_its_end_and_then_the_next_window_waits()
    {
        using var rig = new TaskEventRig();
        rig.Repository.ProgressOf[1] = [Logged(4), Logged(5)];
        var data = Event(1, (5, [Hours(3, 4), Hours(6, 7)]));
        var m = rig.Manager(data);
        Assert.Empty(rig.Items);
        // Three hours are 10,800 s; the two seconds of slack allow for whole-second rounding and
        // frames.
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 10_798u, 10_800u);

        rig.Step(10_800);
        var item = Assert.Single(rig.Items);
        Assert.Equal(new CollectableItemData(1, 5), item.Data);
        // Step indexes count from 1, whereas CurrentTaskIndex holds the task's id, 5, and not its
        // place in the list.
        Assert.Equal((5, 1), (m.CurrentTaskIndex, m.CurrentStepIndex));
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 3_598u, 3_600u);

        // The window ends with the item out: it is removed, the task's entry is announced again, the next window waits.
        var removed = 0;
        // Subscribed only now, so it counts what the window's end does to the list and not the
        // changes made while loading.
        using var _ = m.Progress.ObserveRemove().Subscribe(_ => removed++);
        rig.Step(3_600);
        Assert.Equal(1, item.Destroyed);
        Assert.Null(m.CollectableItemView);
        Assert.Equal(1, removed);
        // The first window ended at 4 h and the next starts at 6 h, which leaves 7,200 s.
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 7_198u, 7_200u);

        // Runs through the whole second window and two seconds past it: its item comes out, and
        // with no window left the countdown goes away.
        rig.Step(7_200 + 3_600 + 2);
        Assert.Equal(2, rig.Items.Count);
        Assert.Null(m.GetTimer());
    }

    [Fact]
    public void An_open_window_puts_its_item_out_at_once_and_a_logged_one_waits_for_its_end()
    {
        using var rig = new TaskEventRig();
        rig.Repository.ProgressOf[2] = [Logged(5, 1)];
        var open = rig.Manager(Event(1, (7, [Hours(-1, 1)])));
        var logged = rig.Manager(Event(2, (5, [Hours(-1, 1), Hours(2, 3)])));

        Assert.Equal(new CollectableItemData(1, 7), Assert.Single(rig.Items).Data);
        Assert.InRange(open.GetTimer()!.CurrentLeftTime, 3_597u, 3_600u);
        Assert.Null(logged.CollectableItemView);
        // The logged window still runs for an hour. The countdown goes to its end first and not
        // straight to the next window.
        Assert.InRange(logged.GetTimer()!.CurrentLeftTime, 3_597u, 3_600u);
        // The logged window ended: the countdown now runs to the next window's start.
        rig.Step(3_602);
        Assert.Null(logged.CollectableItemView);
        Assert.InRange(logged.GetTimer()!.CurrentLeftTime, 3_590u, 3_600u);
    }

    [Fact]
    public void A_target_already_past_counts_one_second_and_a_finished_event_holds_no_countdown()
    {
        using var rig = new TaskEventRig();
        // Both windows are already over, so there is nothing to count down to and no item to put
        // out.
        var finished = rig.Manager(Event(1, (1, [Hours(-3, -2), Hours(-2, -1)])));
        Assert.Null(finished.GetTimer());
        Assert.Empty(rig.Items);

        // A window that opens within the second: a countdown of one second, then the item.
        var soon = new TaskBaseEvent.Manager(Event(2, (1, [(TimeSpan.FromSeconds(1.5), TimeSpan.FromHours(1))])), rig.Repository, rig.Coordinator,
            rig.Progress.For(Event(2)), new TaskBaseEvent.Manager.Services(rig.Images, rig.Cosmetics, rig.Time, rig.Driver.Loop, new CountdownClock(rig.Driver.Time)), isServer: false);
        // This manager is built by hand, so the test has to start it itself.
        soon.Initialize();
        // The 1.5 s left are cut to a whole second.
        Assert.Equal(1u, soon.GetTimer()!.CurrentLeftTime);
        Assert.Empty(rig.Items);
        rig.Step(1);
        Assert.Single(rig.Items);
        soon.Dispose();
        // Disposing the manager must take its item with it, although the window still has most of
        // an hour to run.
        Assert.Equal(1, rig.Items[0].Destroyed);
    }

    [Fact]
    public void Only_the_first_unended_window_counts_so_a_later_task_open_at_the_same_time_gets_no_item()
    {
        using var rig = new TaskEventRig();
        // Windows are taken in task order: task 1's, an hour ahead, is the first that has not
        // ended, so task 2's open window is passed over and the countdown shows 3,600 s.
        var m = rig.Manager(Event(1, (1, [Hours(1, 2)]), (2, [Hours(-1, 3)])));
        Assert.Empty(rig.Items);
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 3_597u, 3_600u);
    }

    [Fact]
    public void An_update_that_confirms_nothing_keeps_the_item_out_and_adds_none()
    {
        using var rig = new TaskEventRig();
        var data = Event(1, (1, [Hours(-1, 1)]), (2, [Hours(-1, 5)]));
        var m = rig.Manager(data);
        var item = Assert.Single(rig.Items);
        // The update is for task 2 while task 1's item is out and no collect is pending, so it
        // confirms nothing.
        rig.Progress.UpdateProgress(Logged(2, 1));
        rig.Step(1);
        Assert.Same(item, Assert.Single(rig.Items));
        Assert.Same(item, m.CollectableItemView);
        Assert.Equal(0, item.Destroyed);
        Assert.Empty(rig.PopUps);
    }

    [Fact]
    public void A_confirmed_collect_replans_and_asks_for_the_pop_up_and_the_effect_marks_the_set_s_last_window()
    {
        using var rig = new TaskEventRig();
        // Step 1 is logged beforehand, so the open second window is the current one and a third
        // remains after it.
        rig.Repository.ProgressOf[1] = [Logged(1, 1)];
        var data = Event(1, (1, [Hours(-2, -1), Hours(-1, 1), Hours(2, 3)]));
        var m = rig.Manager(data);
        var item = Assert.Single(rig.Items);
        Assert.Equal((1, 2), (m.CurrentTaskIndex, m.CurrentStepIndex));

        item.Collect();
        rig.Step(1);
        Assert.Equal([1], rig.Repository.Collects);
        Assert.Equal([1], m.PendingCollects);
        var effect = Assert.Single(rig.Effects);
        // Collecting step 2 of 3 leaves a window to go, so this is the ordinary effect.
        Assert.False(effect.Special);
        Assert.Equal(item.Position, effect.At);
        rig.Step(3);
        // Four seconds after the collect the effect is still there; at six it must be gone.
        Assert.False(effect.Disposed);
        rig.Step(2);
        Assert.True(effect.Disposed);
        // No confirmation, no pop-up; the collected window gets no second item.
        rig.Step(30);
        Assert.Empty(rig.PopUps);
        Assert.Single(rig.Items);

        // The update now includes step 2, which is what confirms the pending collect.
        var pushed = Logged(1, 1, 2);
        rig.Progress.UpdateProgress(pushed);
        rig.Step(1);
        var popUp = Assert.Single(rig.PopUps);
        Assert.Equal((1, -1, "کلاه 1", Game.Shop.Data.Category.Skins), (popUp.eventData.Id, popUp.collectedStep, popUp.rewardName, popUp.category));
        // The pop-up gets the very entry that was pushed, so its text counts the step just
        // collected.
        Assert.Same(pushed, popUp.progress);
        Assert.Equal("prize.png", popUp.shardReward!.Name);
        Assert.Empty(m.PendingCollects);
        // The collected window's end is ahead: the countdown runs to it.
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 3_500u, 3_600u);

        // The same task's last window completes the set: the special effect.
        rig.Step(3_600 + 3_600 + 2);
        rig.Items[^1].Collect();
        // Checked without a step of the clock: the effect is made within Collect, before the
        // server has confirmed anything.
        Assert.True(rig.Effects[^1].Special);
    }

    [Fact]
    public void A_refused_collect_leaves_nothing_pending_and_its_push_only_replans()
    {
        using var rig = new TaskEventRig();
        // The repository refuses the request, so the collect must not stay pending.
        rig.Repository.CollectAnswer = false;
        var m = rig.Manager(Event(1, (1, [Hours(-1, 1)])));
        rig.Items[0].Collect();
        rig.Step(1);
        Assert.Empty(m.PendingCollects);
        // The same step is logged by a push after all. With nothing pending there is no pop-up,
        // but the plan changes: the countdown goes to the window's end.
        rig.Progress.UpdateProgress(Logged(1, 1));
        rig.Step(1);
        Assert.Empty(rig.PopUps);
        Assert.InRange(m.GetTimer()!.CurrentLeftTime, 3_500u, 3_600u);
    }

    [Fact]
    public void Two_events_keep_separate_lists_and_a_push_reaches_only_the_event_that_holds_its_task()
    {
        using var rig = new TaskEventRig();
        rig.Repository.ProgressOf[1] = [Logged(11), Logged(12)];
        rig.Repository.ProgressOf[2] = [Logged(21)];
        var first = rig.Manager(Event(1, (11, [Hours(1, 2)]), (12, [Hours(1, 2)])));
        var second = rig.Manager(Event(2, (21, [Hours(1, 2)])));
        Assert.Equal([11, 12], first.Progress.Select(p => p.taskId));
        Assert.Equal([21], second.Progress.Select(p => p.taskId));

        var seen = new List<int>();
        rig.Progress.For(first.Data).OnProgressUpdated += p => seen.Add(p.taskId);
        // Task 21 belongs to the second event, so its list changes while the first event's handler
        // stays silent.
        rig.Progress.UpdateProgress(Logged(21, 1));
        Assert.Empty(seen);
        Assert.Equal(1, second.Progress.Single().Count);
        // A task that no event holds goes to the first event's list.
        rig.Progress.UpdateProgress(Logged(99, 1));
        Assert.Equal([11, 12, 99], first.Progress.Select(p => p.taskId));
        Assert.Equal([99], seen);
    }

    [Fact]
    public void The_bootstrap_makes_managers_for_events_listed_before_it_starts_and_for_each_added_one_once()
    {
        using var rig = new TaskEventRig();
        var made = new List<int>();
        var factory = new CountingFactory(made, rig);
        // Listed before Initialize, so the bootstrap has to go through the existing events as well
        // as listen for new ones.
        rig.Repository.List.Add(Event(1, (1, [Hours(1, 2)])));
        using var bootstrap = new EventsBootstrap(rig.Repository, factory, isServer: false);
        bootstrap.Initialize();
        rig.Repository.List.Add(Event(2, (1, [Hours(1, 2)])));
        // An id that already has a manager must not get a second one, which would put out its
        // items twice.
        rig.Repository.List.Add(Event(1, (1, [Hours(1, 2)])));
        var notTask = Event(3);
        // The factory throws for this type. The exception must not escape from the Add below, and
        // no manager may be kept for event 3.
        notTask.configuration!.eventType = (EventType)7;
        rig.Repository.List.Add(notTask);
        Assert.Equal([1, 2], made);
        Assert.Equal(2, bootstrap.GetManager(2).Data.Id);
        Assert.Throws<KeyNotFoundException>(() => bootstrap.GetManager(3));
        bootstrap.AddNotification();
        bootstrap.AddNotification();
        Assert.Equal(2, bootstrap.NotificationCount.CurrentValue);
        bootstrap.ResetNotifications();
        Assert.Equal(0, bootstrap.NotificationCount.CurrentValue);
    }

    private sealed class CountingFactory(List<int> made, TaskEventRig rig) : ManagerFactory
    {
        public override BaseEventManager Create(BaseEventData data)
        {
            // Throws before the id is recorded, so the list holds only events that got as far as a
            // manager.
            if (data.Configuration?.eventType is not EventType.TaskBase) throw new ArgumentOutOfRangeException(nameof(data));
            made.Add(data.Id);
            return rig.Manager(data);
        }
    }

    [Fact]
    public void A_progress_load_that_fails_at_once_is_tried_again_each_second_and_then_planned()
    {
        using var rig = new TaskEventRig();
        rig.Repository.FailLoads = 3;
        var m = rig.Manager(Event(1, (1, [Hours(-1, 1)])));
        Assert.Empty(rig.Items);
        rig.Step(3);
        // One ask at once and one in each of the three seconds: three fail and the fourth
        // succeeds, after which the open window gets its item.
        Assert.Equal(4, rig.Repository.ProgressAsks);
        Assert.Single(rig.Items);
        Assert.NotNull(m.GetTimer());
    }

    [Fact]
    public void A_failed_refresh_after_a_claim_is_retried_every_second_until_it_succeeds_and_stops_with_the_manager()
    {
        using var rig = new TaskEventRig();
        var m = rig.Manager(Event(1, (1, [Hours(1, 2)])));
        // Two failures and a success make three requests, at 0, 1 and 2 s; the five quiet seconds
        // afterwards show that the success ended the retries.
        rig.Loader.FailuresLeft = 2;
        m.OnClaimReward();
        rig.Step(3);
        Assert.Equal(3, rig.Loader.Requests);
        rig.Step(5);
        Assert.Equal(3, rig.Loader.Requests);

        rig.Loader.FailuresLeft = 100;
        m.OnClaimReward();
        rig.Step(2);
        // Taken while the retries are still failing, so any request after Dispose would raise the
        // count.
        var asked = rig.Loader.Requests;
        m.Dispose();
        rig.Step(5);
        Assert.Equal(asked, rig.Loader.Requests);
    }
}
