namespace Game.Shop;

/// <summary>What a product grants. The shop core fills in its members; the REST layer only carries it.</summary>
public record Grantable;
