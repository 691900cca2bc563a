/*
 * Exercises the chest's view in an engine world, with a real CollectableVM shared between items.
 * Press and release go through the view, the view model times the hold, and on completion the view
 * reports its task id, stores the tutorial flag and removes itself. The driver's steps supply all
 * the time.
 */
using System.Numerics;
using Game.Progression.LiveEvents;
using Game.Tests.UI.Hud;
using Platform.Core.Frame;
using Platform.Core.Tween;
using Platform.Engine.Scene;

namespace Game.Tests.Progression.LiveEvents;

/// <summary>The chest in a world: a hold collects it for its task once, a short one does not, and a window's end removes it.</summary>
public sealed class CollectableItemViewTests : IDisposable
{
    private readonly ManualFrameDriver _driver = new();
    private readonly EngineWorld _world;
    private readonly MemoryDataStore _store = new();
    private readonly CollectableVM _vm;

    public CollectableItemViewTests()
    {
        _world = new EngineWorld(_driver.Loop);
        _vm = new CollectableVM(new TaskBaseEvent.Coordinator(new LiveEventViewFactories()), new TweenManager(_driver.Loop));
    }

    public void Dispose()
    {
        _vm.Dispose();
        _world.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// Builds a chest wired to the shared view model, plus a list of the task ids it reports.
    /// </summary>
    private (CollectableItemView View, GameObject Hint, List<int> Collected) Item(int taskId)
    {
        var go = _world.CreateObject("chest");
        // Kept inactive until its fields are assigned, so the component does not become active
        // half set up.
        go.SetActive(false);
        var hint = _world.CreateObject("hint");
        hint.Transform.SetParent(go.Transform);
        var view = go.AddComponent<CollectableItemView>();
        view.clickOnMeText = hint;
        view.data = new CollectableItemData(31, taskId);
        view.vm = _vm;
        view.dataStoreManager = _store;
        var collected = new List<int>();
        view.OnCollect = collected.Add;
        go.SetActive(true);
        _driver.Step(2);
        return (view, hint, collected);
    }

    [Fact]
    public void A_full_hold_collects_the_item_s_task_once_and_a_short_one_nothing()
    {
        var (view, hint, collected) = Item(4);
        view.OnHoldOnObject(new Vector3(10, 20, 0));
        Assert.False(hint.ActiveSelf);
        // Just short of three seconds, so the release cancels the hold; the hint returns and the
        // tutorial flag stays unset.
        _driver.StepFor(2.9);
        view.OnReleaseObject();
        Assert.True(hint.ActiveSelf);
        _driver.StepFor(1);
        Assert.Empty(collected);
        Assert.False(_store.Has(CollectableItemView.ShowTutorialKey));

        view.OnHoldOnObject(Vector3.Zero);
        _driver.StepFor(3.1);
        Assert.Equal([4], collected);
        Assert.False(view.Exists);
        Assert.True(_store.Get<bool>(CollectableItemView.ShowTutorialKey));

        // The next window's item: the shared hold reaches only the living item.
        var (next, _, nextCollected) = Item(5);
        next.OnHoldOnObject(Vector3.Zero);
        _driver.StepFor(3.1);
        Assert.Equal([5], nextCollected);
        Assert.Equal([4], collected);
    }

    [Fact]
    public void A_window_s_end_removes_the_item_and_ends_a_running_hold()
    {
        var (view, _, collected) = Item(4);
        view.OnHoldOnObject(Vector3.Zero);
        _driver.StepFor(1);
        // Removes the item one second into a hold. The three seconds stepped afterwards would
        // complete that hold if it had survived.
        view.DestroyOverride();
        _driver.Step(1);
        Assert.False(view.Exists);
        Assert.False(_vm.IsHolding);
        _driver.StepFor(3);
        Assert.Empty(collected);
    }
}
