
namespace Game.Core.UI;

/// <summary>Marks a toggle with the value it stands for in a bound toggle group.</summary>
public abstract class ToggleValue : Component
{
    public abstract object? GetValue();
}

/// <summary>The value of the toggle on the same object; a feature derives a concrete component for its type.</summary>
public class ToggleValue<T> : ToggleValue
{
    public T value = default!;

    public T Value => value;

    public override object? GetValue() => value;
}

/// <summary>
/// Ties reactive values and commands to UI controls. Each binding copies the current state across first, writes a
/// side only when its value differs (so a two-way binding never echoes), ends with the control's object and returns
/// its handle. The command and button forms are the platform's <see cref="WidgetCommandBinding"/>.
/// </summary>
public static class ReactiveExtensions
{
    // Plain static (not extensions) so that `command.BindTo(button)` keeps resolving to the platform's one.
    public static IDisposable BindTo<T>(ReactiveCommand<T> command, Button button, Func<T> parameterFactory) =>
        WidgetCommandBinding.BindTo(command, button, parameterFactory);

    public static IDisposable BindTo<T>(ReactiveCommand<T> command, Button button, T parameter) =>
        WidgetCommandBinding.BindTo(command, button, parameter);

    public static IDisposable BindTo(ReactiveCommand<Unit> command, Button button) => WidgetCommandBinding.BindTo(command, button);

    // ----- text -----

    public static IDisposable BindTo(this ReactiveProperty<string> property, InputField inputField)
    {
        SetText(inputField, property.Value);
        var toField = property.Subscribe(inputField, static (v, f) => SetText(f, v));
        var toProperty = inputField.OnValueChangedAsObservable().Subscribe(property, static (v, p) => SetProperty(p, v));
        return Tie(Disposable.Combine(toField, toProperty), inputField);
    }

    public static IDisposable BindTo(this InputField inputField, ReactiveProperty<string> property)
    {
        property.Value = inputField.Text;
        var toProperty = inputField.OnValueChangedAsObservable().Subscribe(property, static (v, p) => SetProperty(p, v));
        return Tie(toProperty, inputField);
    }

    public static IDisposable BindTo(this ReadOnlyReactiveProperty<string> property, InputField inputField)
    {
        SetText(inputField, property.CurrentValue);
        var toField = property.Subscribe(inputField, static (v, f) => SetText(f, v));
        return Tie(toField, inputField);
    }

    public static IDisposable BindTo(this ReactiveCommand<string> command, InputField inputField)
    {
        inputField.Interactable = command.CanExecute();
        EventHandler onChanged = (_, _) => inputField.Interactable = command.CanExecute();
        command.CanExecuteChanged += onChanged;
        var submits = inputField.OnSubmitAsObservable().Subscribe(command, static (text, c) => c.Execute(text));
        return Tie(Disposable.Combine(submits, Disposable.Create(() => command.CanExecuteChanged -= onChanged)), inputField);
    }

    private static void SetText(InputField field, string? value)
    {
        value ??= string.Empty;
        if (!string.Equals(field.Text, value, StringComparison.Ordinal)) field.Text = value;
    }

    private static void SetProperty(ReactiveProperty<string> property, string value)
    {
        if (!string.Equals(property.Value, value, StringComparison.Ordinal)) property.Value = value;
    }

    // ----- flags -----

    public static IDisposable BindTo(this ReactiveProperty<bool> property, Toggle toggle)
    {
        SetOn(toggle, property.Value);
        var toToggle = property.Subscribe(toggle, static (v, t) => SetOn(t, v));
        var toProperty = toggle.OnValueChangedAsObservable().Subscribe(property, static (v, p) => { if (p.Value != v) p.Value = v; });
        return Tie(Disposable.Combine(toToggle, toProperty), toggle);
    }

    public static IDisposable BindTo(this Toggle toggle, ReactiveProperty<bool> property)
    {
        property.Value = toggle.IsOn;
        var toProperty = toggle.OnValueChangedAsObservable().Subscribe(property, static (v, p) => { if (p.Value != v) p.Value = v; });
        return Tie(toProperty, toggle);
    }

    public static IDisposable BindTo(this ReadOnlyReactiveProperty<bool> property, Toggle toggle)
    {
        SetOn(toggle, property.CurrentValue);
        return Tie(property.Subscribe(toggle, static (v, t) => SetOn(t, v)), toggle);
    }

    private static void SetOn(Toggle toggle, bool on)
    {
        if (toggle.IsOn != on) toggle.IsOn = on;
    }

    // ----- toggle groups -----

    /// <summary>
    /// Every toggle under the group (active in the hierarchy, depth first, collected at each subscription) at the
    /// moment it is switched on; a new subscriber first gets those on now.
    /// </summary>
    public static Observable<Toggle> OnActiveToggleChangedAsObservable(ToggleGroup toggleGroup) => Observable.Defer(() =>
    {
        var toggles = toggleGroup.GameObject.GetComponentsInChildren<Toggle>(includeInactive: false);
        return toggles.Select(t => t.OnValueChangedAsObservable().Where(on => on).Select(_ => t)).Merge();
    });

    public static IDisposable BindTo<T>(this ReactiveProperty<T> property, ToggleGroup toggleGroup) where T : notnull
    {
        if (!TryBuildMap<T>(toggleGroup, out var map)) return Disposable.Empty;
        var toToggles = FollowProperty(property, toggleGroup, map);
        var comparer = EqualityComparer<T>.Default;
        var toProperty = OnActiveToggleChangedAsObservable(toggleGroup)
            .Select(t => t.GetComponent<ToggleValue<T>>() is { } v ? v.Value : default!)
            .Subscribe(v =>
            {
                if (!comparer.Equals(property.Value, v)) property.Value = v;
            });
        return Tie(Disposable.Combine(toToggles, toProperty), toggleGroup);
    }

    public static IDisposable BindTo<T>(this ReadOnlyReactiveProperty<T> property, ToggleGroup toggleGroup) where T : notnull
    {
        if (!TryBuildMap<T>(toggleGroup, out var map)) return Disposable.Empty;
        return Tie(FollowProperty(property, toggleGroup, map), toggleGroup);
    }

    private static bool TryBuildMap<T>(ToggleGroup group, out Dictionary<T, Toggle> valueToToggleMap) where T : notnull
    {
        var values = group.GameObject.GetComponentsInChildren<ToggleValue<T>>(includeInactive: false);
        if (values.Length == 0)
        {
            Logger.Log($"No Toggles with ToggleValue<{typeof(T).Name}> components found under the ToggleGroup '{group.GameObject.Name}'. Binding will not work.");
            valueToToggleMap = null!;
            return false;
        }
        valueToToggleMap = new Dictionary<T, Toggle>(values.Length);
        foreach (var v in values)
        {
            var toggle = v.GetComponent<Toggle>() ?? throw new InvalidOperationException($"{v.GameObject.Name} carries a toggle value but no toggle");
            valueToToggleMap.Add(v.Value, toggle); // a duplicate or missing value fails the binding
        }
        return true;
    }

    private static IDisposable FollowProperty<T>(ReadOnlyReactiveProperty<T> property, ToggleGroup group, Dictionary<T, Toggle> map) where T : notnull
    {
        Apply(property.CurrentValue);
        return property.Subscribe(Apply);

        void Apply(T value)
        {
            if (value is not null && map.TryGetValue(value, out var toggle))
            {
                if (!toggle.IsOn) toggle.IsOn = true;
            }
            else group.SetAllTogglesOff();
        }
    }

    /// <summary>Disposes the binding when the control's object is destroyed, at once when it already is.</summary>
    private static IDisposable Tie(IDisposable binding, Component control)
    {
        if (control.IsDestroyed)
        {
            binding.Dispose();
            return binding;
        }
        var registration = control.LifetimeToken.Register(static s => ((IDisposable)s!).Dispose(), binding);
        return Disposable.Combine(binding, registration);
    }
}
