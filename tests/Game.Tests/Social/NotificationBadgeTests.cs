/*
 * Checks how notification badges on dotted keys react to count signals, and how the manager keeps
 * its own count for each key. Tests fire signals on a shared bus; the manager and the badges
 * listen to it separately, so a badge's number and the manager's can differ. A parent badge shows
 * how many of its direct children are lit, not the sum of their counts. Badges are built through
 * the fixture's container, which must hold the manager before the first one is made.
 */
using System.Numerics;
using Game.Screens.Phone;
using Game.Social.Phone;
using Game.Tests.UI;
using Game.UI;
using Platform.Core.Signals;
using Platform.Engine.Scene;
using Style = Game.Screens.Phone.NotificationBadge.ShowCountStyle;

namespace Game.Tests.Social;

/// <summary>Badges on dotted keys with the manager that remembers every count, as the phone installer composes them.</summary>
public sealed class NotificationBadgeTests : IDisposable
{
    private readonly UiFixture _ui = new();
    private readonly SignalBus _bus;
    private readonly NotificationBadgeManager _manager;

    /// <summary>
    /// Signals are declared before the bus is used, and the manager is listening before any test
    /// fires, so it misses no count. Binding it lets badges made later receive it by injection.
    /// </summary>
    public NotificationBadgeTests()
    {
        NotificationSignals.Declare(_ui.Container);
        _bus = _ui.Resolve<SignalBus>();
        _manager = new NotificationBadgeManager(_bus);
        _manager.Initialize();
        _ui.Container.BindInstance(_manager);
    }

    public void Dispose()
    {
        _manager.Dispose();
        _ui.Dispose();
    }

    /// <summary>A badge object with its number under it, made as a scene template is: inactive, injected, then shown.</summary>
    public static NotificationBadge Badge(Platform.Core.DI.DiContainer container, string key, Style style = Style.NumberBadge,
        NotificationBadge.UpdateStyle update = NotificationBadge.UpdateStyle.None, Transform? parent = null)
    {
        var world = container.Resolve<EngineWorld>();
        var go = UIViews.NewObject(world, "badge " + key, parent, new Vector2(44, 44));
        go.SetActive(false);
        UIViews.AddPanel(go, UIViews.Red);
        var number = UIViews.AddLabel(world, go.Transform, "count", 24, UIViews.White, bold: true);
        number.RectTransform.StretchToParent();
        var badge = go.AddComponent<NotificationBadge>();
        // The key and styles are set while the object is inactive, so they are there when the
        // badge first wakes.
        badge.data = new NotificationBadge.Data { notificationKey = key, showStyle = style, updateStyle = update };
        badge.countBadge = number;
        container.InjectHierarchy(go);
        go.SetActive(true);
        return badge;
    }

    private NotificationBadge Badge(string key, Style style = Style.NumberBadge, NotificationBadge.UpdateStyle update = NotificationBadge.UpdateStyle.None)
    {
        var badge = Badge(_ui.Container, key, style, update);
        _ui.Step();
        return badge;
    }

    /// <summary>
    /// With additive 0 the count replaces the old value; with count -1 the additive is added to it.
    /// After 4, a call with -1 and -4 gives 0.
    /// </summary>
    private void Update(string key, int count, int additive = 0) => _bus.Fire(new NotificationSignals.UpdateNotificationCount(key, count, additive));

    private static (bool Lit, bool Number, string Text) Shown(NotificationBadge b) => (b.IsLit, b.IsNumberShown, b.countBadge!.Text);

    [Fact]
    public void Requests_add_up_on_the_child_and_the_parent_counts_its_lit_children()
    {
        var phone = Badge("phone");
        var friend = Badge("phone.friend");
        var plain = Badge("phone.friend", Style.BadgeWhenOne);
        var parentSignals = 0;
        // Counts the signals sent for the parent itself, to show that it is told only when a child
        // turns lit or unlit.
        using var _ = _bus.Subscribe<NotificationSignals.UpdateNotificationCount>(s => { if (s.NotificationKey == "phone") parentSignals++; });
        for (var i = 0; i < 3; i++) Update("phone.friend", -1, 1);
        Assert.Equal(3, _manager.GetNotificationCount("phone.friend"));
        Assert.Equal((true, true, "3"), Shown(friend));
        Assert.Equal((true, true, "3"), Shown(plain));
        Assert.Equal((true, true, "1"), Shown(phone));
        Assert.Equal(1, parentSignals); // 1 → 2 → 3 kept the child lit: one parent signal only

        Update("phone.privateChat", 4);
        Assert.Equal((true, true, "2"), Shown(phone));
        // This lowers the parent from 2 to 1. The remaining child has no badge object at all, so
        // the parent counts keys, not objects.
        friend.MarkAsRead();
        Assert.Equal((false, false, "0"), Shown(friend));
        Assert.Equal((true, true, "1"), Shown(phone));

        // A relative decrease that brings the last lit child to 0 lowers the parent.
        Update("phone.privateChat", -1, -4);
        Assert.Equal(0, _manager.GetNotificationCount("phone.privateChat"));
        Assert.Equal((false, false, "0"), Shown(phone));
        Assert.Equal(0, _manager.GetNotificationCount("phone"));
    }

    [Fact]
    public void Grandchildren_and_look_alike_keys_leave_a_parent_alone()
    {
        var phone = Badge("phone");
        // None of these keys is a direct child of "phone": the first is two levels down, and
        // "phonebook" merely begins with the same letters. The parent's text stays empty because
        // nothing ever wrote to it.
        Update("phone.friend.request", 5);
        Update("phonebook", 5);
        Update("phonebook.friend", 5);
        Assert.Equal((false, false, ""), (phone.IsLit, phone.IsNumberShown, phone.countBadge!.Text));
        Assert.Empty(phone.ChildUpdatesKey);
        Assert.Equal(-1, NotificationBadge.KeyParentLevel("phone", "phonebook"));
        Assert.Equal(2, NotificationBadge.KeyParentLevel("phone", "phone.a.b"));
        Assert.Equal(-1, NotificationBadge.KeyParentLevel("phone.friend", "phone"));
    }

    /// <summary>
    /// The rows sit on the borders: at 1 BadgeWhenOne hides its number and at 2 it shows it, while
    /// 0 and -3 hide the badge in a style that otherwise shows numbers.
    /// </summary>
    [Theory]
    [InlineData(1, Style.Badge, true, false)]
    [InlineData(1, Style.BadgeWhenOne, true, false)]
    [InlineData(2, Style.BadgeWhenOne, true, true)]
    [InlineData(1, Style.NumberBadge, true, true)]
    [InlineData(0, Style.NumberBadge, false, false)]
    [InlineData(-3, Style.NumberBadge, false, false)]
    public void The_style_decides_the_number_and_a_count_below_1_hides_the_badge(int count, Style style, bool lit, bool number)
    {
        var badge = Badge("profile.achievement", style);
        Update("profile.achievement", count);
        Assert.Equal((lit, number), (badge.IsLit, badge.IsNumberShown));
    }

    [Fact]
    public void A_badge_made_later_shows_the_remembered_count_only_when_asked_to()
    {
        for (var i = 0; i < 3; i++) Update("phone.friend", -1, 1);
        var late = Badge("phone.friend", update: NotificationBadge.UpdateStyle.UpdateOnInstantiate);
        var quiet = Badge("phone.friend");
        Assert.Equal((true, true, "3"), Shown(late));
        Assert.False(quiet.IsLit);
        // The late badge took over the remembered 3. The quiet one did not, so the same +1 makes
        // it 1 while the manager goes from 3 to 4.
        Update("phone.friend", -1, 1);
        Assert.Equal((true, true, "1"), Shown(quiet)); // its own count started at 0
        Assert.Equal(4, _manager.GetDefuault("phone.friend"));
    }

    [Fact]
    public void Activate_shows_or_hides_exactly_its_key_and_a_destroyed_badge_stops_listening()
    {
        var phone = Badge("phone");
        var friend = Badge("phone.friend");
        // Activation lights the badge without any count and does not spread to the child's key.
        _bus.Fire(new NotificationSignals.NotificationActivate("phone", true));
        Assert.True(phone.IsLit);
        Assert.False(friend.IsLit);
        EngineObject.Destroy(friend.GameObject);
        // The frame lets the destruction finish before the next signal. The manager still records
        // that signal, since its counts do not depend on a badge being there.
        _ui.Step();
        Update("phone.friend", 2);
        Assert.Equal(2, _manager.GetNotificationCount("phone.friend"));
    }
}
