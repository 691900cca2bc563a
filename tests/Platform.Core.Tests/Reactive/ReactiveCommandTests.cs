/*
 * Checks R3's reactive commands, both the generic form and the unit form made from a boolean
 * source. Each test feeds the command from a property, flips that property and compares what the
 * command's subscribers and its CanExecute report.
 */
using R3;

namespace Platform.Core.Tests.Reactive;

public class ReactiveCommandTests
{
    [Fact]
    public void Command_of_T_follows_its_can_execute_source_and_raises_the_changed_event()
    {
        var canSend = new ReactiveProperty<bool>(false);
        using var command = new ReactiveCommand<string>(canSend, initialCanExecute: false);
        var changes = new List<bool>();
        // Reads CanExecute inside the event, so the list is right only if the command updates its
        // state before it raises the event. The handler is added after construction, so it records
        // just the two later flips: true, then false.
        command.CanExecuteChanged += (_, _) => changes.Add(command.CanExecute());
        var executed = new List<string>();
        command.Subscribe(executed.Add);

        Assert.False(command.CanExecute());
        canSend.Value = true;
        Assert.True(command.CanExecute());
        command.Execute("hello");
        canSend.Value = false;

        // Execute is not gated: what stops a disabled command is its control's interactable flag.
        command.Execute("while disabled");

        Assert.Equal([true, false], changes);
        Assert.Equal(["hello", "while disabled"], executed);
    }

    [Fact]
    public void Unit_command_executes_with_unit_and_can_be_made_from_a_source()
    {
        var canAccept = new ReactiveProperty<bool>(true);
        using var command = canAccept.ToReactiveCommand(initialCanExecute: true);
        int count = 0;
        command.Subscribe(_ => count++);
        // The unit form carries no data, so the subscriber can only count calls; one Execute gives
        // one.
        command.Execute(Unit.Default);
        Assert.True(command.CanExecute());
        canAccept.Value = false;
        Assert.False(command.CanExecute());
        Assert.Equal(1, count);
    }
}
