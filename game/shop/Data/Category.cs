namespace Game.Shop.Data;

/// <summary>A product category. Members come with the shop core.</summary>
public enum Category { }
