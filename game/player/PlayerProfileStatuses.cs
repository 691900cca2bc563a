namespace Game.Player;

/// <summary>The remote list of profile statuses ("player_profile_statuses_config"); member names match without regard to case.</summary>
public sealed class PlayerProfileStatusesConfig
{
    public List<PlayerStatusCategoryData> PlayerStatusCategories { get; set; } = [];

    public List<PlayerProfileStatusData> PlayerStatus { get; set; } = [];
}

public sealed class PlayerStatusCategoryData
{
    public int Id { get; set; }

    public string? Description { get; set; }
}

/// <summary>One status line a player may pick.</summary>
public sealed class PlayerProfileStatusData
{
    public int Id { get; set; }

    public int PlayerStatusCategoryId { get; set; }

    public string? Description { get; set; }
}
