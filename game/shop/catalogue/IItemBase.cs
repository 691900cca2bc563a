namespace Game.Shop;

/// <summary>What a grantable hands out: every item class gives the summary screens show for it.</summary>
public interface IItemBase
{
    /// <summary>A new summary on each call.</summary>
    PreviewData PreviewData();
}
