
namespace Game.Social;

/// <summary>The on-screen navigation arrow as the friend finder uses it. Optional; without it a found friend gets no arrow.</summary>
public interface INavigationArrow
{
    /// <summary>Registers <paramref name="target"/> as a place the arrow can point at, under <paramref name="name"/>.</summary>
    void AddTarget(string name, Transform target);

    /// <summary>Starts the arrow titled <paramref name="title"/> at the target registered under <paramref name="target"/>.</summary>
    void Navigate(string target, string title);
}
