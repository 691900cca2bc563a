
namespace Game.Shop;

/// <summary>The signed-in account as the previews dress their avatar (the profile stands behind it).</summary>
public interface IPreviewAccount
{
    /// <summary>The account's equipped skin; empty without an account or a skin.</summary>
    string EquippedSkin { get; }
}

/// <summary>Aura templates by key (the content's aura loader stands behind it); none for an unknown key.</summary>
public interface IPreviewAuras
{
    Task<Template?> LoadPrefab(string auraKey);
}

/// <summary>Closes the open player card a quick purchase starts from (the profile modal's close signal stands behind it).</summary>
public interface IProfileModalCloser
{
    void Close();
}
