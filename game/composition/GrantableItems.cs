using System.Runtime.CompilerServices;
using Game.Progression.Consumables;
using Game.Progression.Rewards;
using Game.Shop;

namespace Game.Composition;

/// <summary>The grantable items the shop's parser reads but other subsystems own.</summary>
internal static class GrantableItems
{
    // The parser is a static JSON converter, so its table is completed as this assembly loads, before any read.
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void Add() => GrantableParser.AddItems(t => t.Add<GachaItem>("gacha").Add<ConsumableItem>("consumable"));
#pragma warning restore CA2255
}
