namespace Game.Shop;

/// <summary>What the quick purchase asks of the profile panel it sits on.</summary>
public interface IQuickPurchasePanel
{
    void SetLoadingState(bool isLoading);

    /// <summary>Closes the panel's modal, before a shop opens over the HUD.</summary>
    void CloseModal();
}
