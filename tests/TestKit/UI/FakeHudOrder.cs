using Game.UI;
using Platform.Engine.Scene;

namespace TestKit;

/// <summary>Records each placement on the HUD; hangs the target under <paramref name="parent"/> when one is given.</summary>
public sealed class FakeHudOrder(Transform? parent = null) : IHudOrder
{
    public List<(string Id, Component Target)> Set { get; } = [];

    /// <summary>Called on each placement, after it is recorded.</summary>
    public Action<string, Component>? OnSet { get; set; }

    public List<string> Ids => [.. Set.Select(s => s.Id)];

    public void SetTransform(string orderId, Component target)
    {
        Set.Add((orderId, target));
        if (parent is not null) target.Transform.SetParent(parent, worldPositionStays: false);
        OnSet?.Invoke(orderId, target);
    }
}
