/*
 * Tests the train station from three sides: the trigger area that hands out a travel button, the
 * button and free-ticket notice on the UI, and the decorative train's timing. The area tests move
 * two avatars and watch one client's station. The UI tests drive TravelRig and read both the HUD
 * analytics and the mobile sink. EventTracker is configured statically, so that class sets it up
 * in its constructor, clears it in Dispose and runs in a shared collection.
 */
using System.Numerics;
using Game.Telemetry;
using Game.Telemetry.Analytics;
using Game.Tests.Telemetry;
using Game.World;
using Platform.Core.DI;
using Platform.Core.Frame;
using Platform.Engine.Animation;
using Platform.Engine.Physics;
using Platform.Engine.Scene;

namespace Game.Tests.World.Travel;

/// <summary>The station area on a client with two avatars: only the local one gets the station button.</summary>
public sealed class StationAreaTests : IDisposable
{
    private readonly PlaceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_local_avatar_walking_in_gets_the_button_and_walking_out_drops_it_while_another_avatar_changes_nothing()
    {
        // Both avatars start well outside the area, which is centred on (50, 0) and measures 3 by
        // 2, so it spans x 48.5 to 51.5 and y -1 to 1.
        var a = _rig.Join("u1", new Vector3(0, -6, 0));
        var b = _rig.Join("u2", new Vector3(0, -6, 0));
        var world = a.Peer.World;
        var made = 0;
        // Bound before the station is injected, so that the station receives this factory; the
        // counter shows how many buttons it asked for.
        a.Peer.Container.BindFactory<TravelMenuUIButton, TravelMenuUIButton.Factory>().FromMethod(_ =>
        {
            made++;
            return world.CreateObject("button").AddComponent<TravelMenuUIButton>();
        });
        var go = world.CreateObject("TrainStation");
        go.Transform.Position = new Vector3(50, 0, 0);
        go.AddComponent<BoxCollider2D>().IsTrigger = true;
        go.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 2);
        var station = go.AddComponent<TrainStation>();
        // AddComponent creates the station outside the container, so its dependencies have to be
        // injected by hand before the first frames run.
        a.Peer.Container.Inject(station);
        _rig.Rig.Step(2);

        // The other client's avatar, as this client sees it, walks in.
        _rig.MoveTo(b, new Vector3(50, 0, 0));
        _rig.Rig.Step(3);
        // Looks at the first client's station while the second client's avatar stands in it: an
        // avatar entering is not enough, it must be this client's own.
        Assert.Null(station.Button);

        _rig.MoveTo(a, new Vector3(50, 0, 0));
        _rig.Rig.Step(3);
        var button = Assert.IsType<TravelMenuUIButton>(station.Button);
        Assert.Equal([TravelMenuUIButton.OrderId], a.Order.Ids);

        _rig.MoveTo(b, new Vector3(0, -6, 0));
        _rig.Rig.Step(3);
        // The same instance must remain: another avatar leaving neither drops the button nor
        // replaces it.
        Assert.Same(button, station.Button);

        _rig.MoveTo(a, new Vector3(0, -6, 0));
        _rig.Rig.Step(3);
        Assert.Null(station.Button);
        // The reference kept from earlier shows that the object itself is destroyed, not merely
        // forgotten by the station.
        Assert.True(button.IsDestroyed);
        Assert.Equal(1, made);
    }
}

/// <summary>The station button, the free-ticket notice and the train on the travel rig's UI.</summary>
[Collection(EventTrackerCollection.Name)]
public sealed class StationButtonAndNoticeTests : IDisposable
{
    private readonly RecordingMobileAnalyticsSink _mobile = new();
    private readonly TravelRig _rig = new();

    public StationButtonAndNoticeTests() =>
        EventTracker.Configure(new MobileAnalyticsClient(new MobileAnalyticsOptions { Endpoint = "http://127.0.0.1:9/" }, [_mobile]), null);

    public void Dispose()
    {
        // Clears the static tracker so later tests do not report into this test's sink.
        EventTracker.Configure(null, null);
        _rig.Dispose();
    }

    [Fact]
    public void The_button_reports_the_tap_then_opens_one_menu_at_a_time()
    {
        var button = _rig.Ui.Resolve<TravelMenuUIButton.Factory>().Create();
        button.Init(_rig.Order);
        _rig.Ui.Step(2);
        _rig.Ui.Tap(button.button!);
        Assert.Equal(["on_screen_btn|buy_train_ticket|content_id=buy_train_ticket"], _rig.Analytics.Events);
        var menu = Assert.IsType<TravelMenu>(button.OpenMenu);
        _rig.Ui.Step(2);
        // A tap while the menu is open adds neither a second menu nor a second event; both counts
        // stay at one.
        _rig.Ui.Tap(button.button!);
        Assert.Single(_rig.Ui.World.FindObjectsOfType<TravelMenu>());
        Assert.Single(_rig.Analytics.Events);

        _rig.Ui.Seconds(0.6); // the menu's entrance
        _rig.Ui.Tap(menu.cancelButton!);
        // The menu has to be gone before the next tap, which would otherwise count as a tap with a
        // menu open.
        _rig.Until(() => menu.IsDestroyed);
        _rig.Ui.Tap(button.button!);
        Assert.NotNull(button.OpenMenu);
        Assert.Equal(2, _rig.Analytics.Events.Count);
    }

    [Fact]
    public void A_free_ticket_granted_at_the_first_connection_is_told_once_and_its_close_is_reported()
    {
        // The ticket is granted before Initialize, so the notice finds it waiting.
        _rig.City.SetFreeTicketForNextTravel();
        var first = _rig.Ui.Resolve<FreeTicketModal.Notice>();
        first.Initialize();
        _rig.Ui.Step(2);
        var modal = Assert.Single(_rig.Ui.World.FindObjectsOfType<FreeTicketModal>());
        Assert.Equal([FreeTicketModal.OrderId], _rig.Order.Ids);
        Assert.Equal("برای اینکه بتونی راحت‌تر بازی کنی، به \"شهر پارک\" دعوتت کردیم.", modal.text!.Text);

        // The next scene of the same run says nothing more.
        using var second = new FreeTicketModal.Notice(_rig.City, _rig.Ui.Resolve<FreeTicketModal.Factory>(), _rig.Order);
        // This is a new instance over the same city repository, so whatever keeps it silent cannot
        // be a field of the first notice.
        second.Initialize();
        _rig.Ui.Step();
        Assert.Single(_rig.Ui.World.FindObjectsOfType<FreeTicketModal>());

        _rig.Ui.Tap(modal.closeButton!);
        _rig.Ui.Step();
        Assert.True(modal.IsDestroyed);
        var call = Assert.Single(_mobile.Calls);
        // Joining the parameters in their given order makes the check cover their order as well as
        // their names and values.
        Assert.Equal("view_item item_id=free_train_ticket item_name=Free Train Ticket",
            call.Name + " " + string.Join(" ", call.Parameters.Select(p => p.Key + "=" + p.Value)));
    }

    [Fact]
    public void Without_a_free_ticket_nothing_is_told()
    {
        _rig.Ui.Resolve<FreeTicketModal.Notice>().Initialize();
        _rig.Ui.Step(2);
        Assert.Empty(_rig.Ui.World.FindObjectsOfType<FreeTicketModal>());
    }
}

/// <summary>The decorative train's rhythm in real time.</summary>
public sealed class TrainTests
{
    [Fact]
    public void The_train_waits_drives_and_waits_again_in_real_time_whatever_the_time_scale()
    {
        using var driver = new ManualFrameDriver();
        using var world = new EngineWorld(driver.Loop);
        // If the train used scaled time, its first move would come after 8 real seconds instead of
        // 4.
        driver.Loop.TimeScale = 0.5f;
        var go = world.CreateObject("Train");
        var animator = go.AddComponent<Animator>();
        // The controller has one state and no transitions, so nothing in it consumes the trigger;
        // it stays set until the loop below resets it.
        var controller = new AnimatorController("train").AddParameter(Train.MoveTrigger, AnimatorParameterType.Trigger);
        controller.AddState("Idle");
        controller.DefaultState = "Idle";
        animator.RuntimeAnimatorController = controller;
        var train = go.AddComponent<Train>();
        train.duration = 4;
        train.animationDuration = 2;

        var moves = new List<double>();
        var start = driver.Loop.RealtimeSinceStartup;
        // 13.5 seconds lies between the second move at 10 and the third at 16, so exactly two
        // moves are expected.
        while (driver.Loop.RealtimeSinceStartup - start < 13.5)
        {
            driver.Step();
            if (!animator.GetBool(Train.MoveTrigger)) continue;
            moves.Add(driver.Loop.RealtimeSinceStartup - start);
            // Without the reset, the same move would be recorded again on the following frames.
            animator.ResetTrigger(Train.MoveTrigger);
        }
        // Moves at 4, 4 + 2 + 4 = 10; the next would be at 16.
        Assert.Equal(2, moves.Count);
        Assert.InRange(moves[0], 4.0, 4.1);
        // The slack covers the frame on which a wait ends; it is wider here because this move
        // follows several waits in a row.
        Assert.InRange(moves[1], 10.0, 10.15);
    }
}
