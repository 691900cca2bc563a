/*
 * Checks the frame-driven event pump: one pump per process on a persistent object, actions run in
 * queue order on the main thread, and a throwing action does not cost the ones behind it.
 * MumbleRig creates the pump in its constructor, and actions queued through QueueEvent wait until
 * Driver.Step runs a frame. The tests therefore queue, step a known number of frames, then look at
 * what ran.
 */
using Game.Voice.Mumble;
using Platform.Engine.Scene;

namespace Game.Tests.Voice.Mumble;

[Collection(Game.Tests.Voice.Mumble.MumbleClientCollection.Name)]
public sealed class EventProcessorTests
{
    [Fact]
    public void Ensure_exists_twice_gives_one_pump_on_one_persistent_object_and_a_second_pump_destroys_its_own_object()
    {
        using var rig = new MumbleRig();
        Assert.Same(rig.Pump, EventProcessor.EnsureExists());
        Assert.Same(rig.Pump, EventProcessor.Instance);
        Assert.True(rig.Pump.GameObject.Scene.IsPersistent);
        Assert.Equal(EventProcessor.ObjectName, rig.Pump.GameObject.Name);

        var other = rig.World.CreateObject("second");
        other.AddComponent<EventProcessor>();
        rig.Driver.Step();
        rig.Driver.Step();
        Assert.True(other.IsDestroyed);
        Assert.Same(rig.Pump, EventProcessor.Instance);
    }

    [Fact]
    public void Actions_from_two_threads_run_in_queue_order_within_one_frame_and_an_action_queued_by_an_action_waits_a_frame()
    {
        using var rig = new MumbleRig();
        // A plain list is enough here: it is filled only by the actions, which run during Step,
        // after the queuing tasks have ended.
        var ran = new List<(int Value, int Thread)>();
        var order = new List<int>();
        var orderLock = new object();
        var t = Enumerable.Range(0, 2).Select(k => Task.Run(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Task 0 queues 0 to 99 and task 1 queues 1000 to 1099, so a value tells its task
                // and place.
                var v = k * 1000 + i;
                // The lock spans both the record and the queuing; otherwise the other task could
                // slip between them and the recorded order would differ from the queue's.
                lock (orderLock)
                {
                    order.Add(v);
                    rig.Pump.QueueEvent(() => ran.Add((v, Environment.CurrentManagedThreadId)));
                }
            }
        })).ToArray();
        Task.WaitAll(t);
        rig.Driver.Step();
        Assert.Equal(order, ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(rig.MainThreadId, r.Thread));

        var nested = false;
        rig.Pump.QueueEvent(() => rig.Pump.QueueEvent(() => nested = true));
        rig.Driver.Step();
        Assert.False(nested);
        rig.Driver.Step();
        Assert.True(nested);
    }

    [Fact]
    public void A_failing_action_loses_none_of_those_behind_it()
    {
        using var rig = new MumbleRig();
        var ran = new List<int>();
        rig.Pump.QueueEvent(() => ran.Add(1));
        rig.Pump.QueueEvent(() => throw new InvalidOperationException("boom"));
        rig.Pump.QueueEvent(() => ran.Add(2));
        rig.Driver.Step();
        rig.Pump.QueueEvent(() => ran.Add(3));
        rig.Driver.Step();
        rig.Driver.Step();
        Assert.Equal([1, 2, 3], ran);
    }
}
