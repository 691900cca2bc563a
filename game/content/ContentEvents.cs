/*
 * Reports whether the catalogue fetch succeeded; CustomAnimationLoader ignores a failed one.
 */
namespace Game.Core;

public static partial class GameEvents
{
    public readonly record struct AddressableCatalogFetchResult(bool success);
}
