namespace Game.Shop;

/// <summary>A wallet currency. Members come with the shop core.</summary>
public enum CurrencyType { }

/// <summary>The wallet's currencies. The shop core fills in its members.</summary>
public class Currencies;

/// <summary>An offer's discount. The shop core fills in its members.</summary>
public class DiscountResource;
