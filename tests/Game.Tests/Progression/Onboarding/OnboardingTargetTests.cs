/*
 * Checks which rectangle the onboarding target registry returns for a key, both when rectangles
 * are registered directly and when an OnboardingTargetElement on the object does it. The element
 * registers once it has a registry and a key, and withdraws when its object is deactivated. Each
 * test gets its own fixture and registry, and object changes run inside the fixture's driver.
 */
using System.Numerics;
using Game.Progression.Onboarding;
using Game.Tests.UI;
using Platform.Engine.Scene;
using Platform.UI.Canvas;
using K = Game.Progression.Onboarding.OnboardingTargetKey;

namespace Game.Tests.Progression.Onboarding;

public sealed class OnboardingTargetTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly OnboardingTargetRegistry _registry = new();

    public void Dispose() => _ui.Dispose();

    RectTransform NewRect(string name) => Game.UI.UIViews.NewObject(_ui.World, name, _ui.Canvas.Transform, new Vector2(40, 40)).GetComponent<RectTransform>()!;

    /// <summary>
    /// Initialize supplies the registry and key together; adding the component alone registers
    /// nothing.
    /// </summary>
    OnboardingTargetElement Tag(RectTransform rect, K key)
    {
        var element = rect.GameObject.AddComponent<OnboardingTargetElement>();
        element.Initialize(_registry, key);
        return element;
    }

    [Fact]
    public void Register_ignores_none_and_a_missing_rectangle()
    {
        var rect = NewRect("a");
        _registry.Register(K.None, rect);
        _registry.Register(K.RenameButton, null);
        Assert.False(_registry.TryGetTarget(K.None, out _));
        Assert.False(_registry.TryGetTarget(K.RenameButton, out _));
    }

    [Fact]
    public void The_latest_of_several_rows_stays_the_target_when_an_older_one_goes()
    {
        var first = NewRect("row1");
        var second = NewRect("row2");
        Tag(first, K.FriendRequestAcceptButton);
        Tag(second, K.FriendRequestAcceptButton);
        // The older row may withdraw only its own entry. Clearing the key regardless of who holds
        // it would lose the second row, which is still visible.
        _ui.Driver.Run(() => first.GameObject.SetActive(false));
        Assert.Same(second, _registry.GetTarget(K.FriendRequestAcceptButton));
        _ui.Driver.Run(() => second.GameObject.SetActive(false));
        Assert.Null(_registry.GetTarget(K.FriendRequestAcceptButton));
    }

    [Fact]
    public void A_new_key_moves_the_entry_and_a_key_set_before_the_registry_registers_with_it()
    {
        var rect = NewRect("button");
        var element = Tag(rect, K.ProfileHudButton);
        // Changing the key of an initialized element must also empty the old key, or two keys
        // would point at one rectangle.
        element.SetTargetKey(K.RenameButton);
        Assert.Null(_registry.GetTarget(K.ProfileHudButton));
        Assert.Same(rect, _registry.GetTarget(K.RenameButton));

        var late = NewRect("late");
        var lateElement = late.GameObject.AddComponent<OnboardingTargetElement>();
        // Without a registry the element only remembers the key, so the lookup below stays empty
        // until Initialize runs.
        lateElement.SetTargetKey(K.ToolbarPhoneButton);
        Assert.Equal(K.ToolbarPhoneButton, lateElement.TargetKey);
        Assert.Null(_registry.GetTarget(K.ToolbarPhoneButton));
        lateElement.Initialize(_registry, lateElement.TargetKey);
        Assert.Same(late, _registry.GetTarget(K.ToolbarPhoneButton));
    }

    [Fact]
    public void A_destroyed_rectangle_is_absent_though_never_unregistered()
    {
        var rect = NewRect("gone");
        // Registered directly, with no element on the object to withdraw it, so the lookup itself
        // has to recognise the destroyed rectangle and report it as absent.
        _registry.Register(K.PhoneFriendRequestsTab, rect);
        _ui.Driver.Run(() => EngineObject.DestroyImmediate(rect.GameObject));
        Assert.False(_registry.TryGetTarget(K.PhoneFriendRequestsTab, out _));
        Assert.Null(_registry.GetTarget(K.PhoneFriendRequestsTab));
    }
}
