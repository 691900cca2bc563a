/*
 * Checks the glue that ties reactive properties and commands to buttons, input fields and toggle
 * groups. Each test builds its own UiRig, binds a pair, changes one side and asserts on the other,
 * then checks how the binding behaves at its limits: a destroyed control, a value no toggle
 * carries, a group without values. Lists subscribed to both sides record the writes, so an echo or
 * a doubled write shows up as an extra entry. The logging test reads SharedLog, which is why the
 * class sits in a shared collection.
 */
using Game.Core.UI;
using Game.Tests.Telemetry;
using Platform.Engine.Scene;
using Platform.UI.Widgets;
using R3;

namespace Game.Tests.Core.UI;

/// <summary>
/// Closes the generic ToggleValue over int so it can be added as a component; the group binding
/// reads each toggle's value from it.
/// </summary>
public sealed class Shade : ToggleValue<int>;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters to the
/// last test: it counts the lines added to SharedLog after its mark.
/// </summary>
[Collection(SharedLoggerCollection.Name)]
public sealed class BindingTests
{
    [Fact]
    public void Command_buttons_follow_can_execute_and_call_the_factory_once_per_click()
    {
        using var ui = new UiRig();
        var button = ui.Button();
        var canRun = new ReactiveProperty<bool>(false);
        var command = new ReactiveCommand<int>(canRun, false);
        var got = new List<int>();
        command.Subscribe(got.Add);
        var calls = 0;
        // The factory increments before it multiplies, so the first click yields 10 and the second
        // 20; a second call per click would show in both calls and got.
        using var binding = ReactiveExtensions.BindTo(command, button, () => ++calls * 10);
        Assert.False(button.Interactable);

        canRun.Value = true;
        Assert.True(button.Interactable);
        ui.Tap(button);
        ui.Tap(button);
        Assert.Equal(2, calls);
        Assert.Equal([10, 20], got);

        // A destroyed control ends the binding.
        EngineObject.Destroy(button.GameObject);
        ui.Step();
        button.OnClick.Invoke(); // no finger reaches a destroyed control: the click event itself must have let go
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Text_bindings_copy_across_once_without_echo_and_end_with_the_field()
    {
        using var ui = new UiRig();
        var field = ui.Field();
        var property = new ReactiveProperty<string>("سلام");
        var propertyWrites = new List<string>();
        var fieldWrites = new List<string>();
        // Subscribing delivers the current value at once, so propertyWrites already holds the
        // first word before the binding exists. The field's listener is also added before BindTo,
        // so the initial copy into the field is recorded too.
        property.Subscribe(propertyWrites.Add);
        field.OnValueChanged.AddListener(fieldWrites.Add);

        using var binding = property.BindTo(field);
        Assert.Equal("سلام", field.Text);
        property.Value = "دنیا";
        Assert.Equal(["سلام", "دنیا"], fieldWrites);
        Assert.Equal(["سلام", "دنیا"], propertyWrites); // the field's echo did not write the property again

        // Typed text goes to the active field. Its old text is selected on activation, so the
        // result is "!" alone and not the old word with "!" appended.
        field.ActivateInputField();
        ui.Events.TextInput("!"); // replaces the selected text
        Assert.Equal("!", property.Value);
        Assert.Equal(["سلام", "دنیا", "!"], propertyWrites);

        EngineObject.Destroy(field.GameObject);
        ui.Step();
        // The field is gone by now, so this write must stop at the property and leave the field's
        // last text as it was.
        property.Value = "بعد";
        Assert.Equal("!", field.Text);

        // Field to property: the property is overwritten at once.
        var other = ui.Field("other");
        other.Text = "متن";
        var target = new ReactiveProperty<string>("قبلی");
        // The object BindTo is called on supplies the first value, so the field's text replaces
        // the property's old one and not the reverse.
        using var oneWay = other.BindTo(target);
        Assert.Equal("متن", target.Value);

        // A read-only source only feeds the field.
        var source = new ReactiveProperty<string>("الف");
        // The cast picks the overload for read-only properties; without it the static type would
        // select the two-way binding used at the top of this test.
        using var readOnly = ((ReadOnlyReactiveProperty<string>)source).BindTo(other);
        Assert.Equal("الف", other.Text);
    }

    [Fact]
    public void Toggle_groups_follow_the_value_switch_off_for_unknown_values_and_write_back_only_on()
    {
        using var ui = new UiRig();
        var groupObject = ui.Rect("group", ui.Canvas);
        var group = groupObject.GameObject.AddComponent<ToggleGroup>();
        var toggles = new[] { 1, 2, 3 }.Select(v =>
        {
            var t = ui.Toggle($"t{v}", groupObject, group);
            // The value has to be on the toggle before BindTo, because the binding looks for these
            // components under the group.
            t.GameObject.AddComponent<Shade>().value = v;
            return t;
        }).ToArray();
        // Needed for the states below in which no toggle is on.
        group.AllowSwitchOff = true;

        var shade = new ReactiveProperty<int>(2);
        using var binding = shade.BindTo(group);
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));

        // The group turns the second toggle off as the third goes on; only the "on" side writes,
        // so the property goes from 2 to 3.
        toggles[2].IsOn = true;
        Assert.Equal(3, shade.Value);
        Assert.False(toggles[1].IsOn);

        toggles[2].IsOn = false; // switching off writes nothing
        Assert.Equal(3, shade.Value);

        // If a toggle's off state were written back, 9 would be lost here.
        shade.Value = 9; // no toggle carries it
        Assert.All(toggles, t => Assert.False(t.IsOn));
        Assert.Equal(9, shade.Value);

        // Switched on before the subscription, so that the stream's first item can only be the
        // current state and not a change.
        toggles[0].IsOn = true;
        var active = new List<string>();
        using var stream = ReactiveExtensions.OnActiveToggleChangedAsObservable(group).Subscribe(t => active.Add(t.GameObject.Name));
        Assert.Equal(["t1"], active); // the toggle already on, at once
    }

    [Fact]
    public void A_group_without_value_components_logs_and_binds_nothing()
    {
        using var ui = new UiRig();
        var groupObject = ui.Rect("Colours", ui.Canvas);
        var group = groupObject.GameObject.AddComponent<ToggleGroup>();
        var toggle = ui.Toggle("plain", groupObject, group);
        // Remembers how many lines exist already; Skip(mark) then leaves those logged by the
        // binding attempt.
        var mark = SharedLog.Lines.Count;
        var property = new ReactiveProperty<int>(4);
        // Even with nothing to bind, the call returns a handle that can be disposed. The "plain"
        // toggle has no ToggleValue, so switching it on must leave the property at 4.
        var handle = property.BindTo(group);
        var line = Assert.Single(SharedLog.Lines.Skip(mark));
        Assert.Contains("message : No Toggles with ToggleValue<Int32> components found under the ToggleGroup 'Colours'. Binding will not work.", line);
        handle.Dispose();
        toggle.IsOn = true;
        Assert.Equal(4, property.Value);
    }
}
