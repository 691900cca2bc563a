using Game.UI;
using R3;

namespace TestKit;

/// <summary>The city's display name as the test sets it.</summary>
public sealed class FakeCityDisplayName(string? name = "شهر پارک") : ICityDisplayName
{
    public ReactiveProperty<string?> Name { get; } = new(name);

    public ReadOnlyReactiveProperty<string?> CityDisplayName => Name;
}
