using Game.Shop;

#pragma warning disable IDE1006 // record member names the records give

namespace Game.Progression.LiveEvents;

/// <summary>What an item put out in the city is made for.</summary>
public readonly record struct CollectableItemData(int eventId, int taskId);

/// <summary>The collectable item in the city: it reports the task id when held to the end, and removes itself then.</summary>
public interface ICollectableItemView
{
    Action<int>? OnCollect { get; set; }

    /// <summary>Whether its object is still in the scene.</summary>
    bool Exists { get; }

    Vector2 Position { get; }

    /// <summary>Removes it, telling a player who is holding it that the time ran out.</summary>
    void DestroyOverride();
}

/// <summary>The found-it pop-up's content.</summary>
public sealed record CollectableRewardData(EventData eventData, UserProgress progress, int collectedStep, string rewardName, UISprite? shardReward,
    Game.Shop.Data.Category category);

/// <summary>The event page's argument.</summary>
public readonly record struct MenuData(int eventId);

/// <summary>The event page the coordinator opened last; the reward page takes its theme.</summary>
public interface IMenuView
{
    EventThemeData GetEventThemeData();
}

/// <summary>The reward page's content: a reward and the theme of the page it opens over.</summary>
public sealed record RewardViewData(Grantable? reward, EventThemeData theme);

/// <summary>The information modal's content.</summary>
public readonly record struct InformationModalData(string title, string imageUrl);

/// <summary>
/// The slots through which a task event's views are made; an empty slot makes nothing (the city server, a test that
/// does not look). The screens that own the views fill them.
/// </summary>
public sealed class LiveEventViewFactories
{
    public Func<CollectableItemData, ICollectableItemView?>? CollectableItem { get; set; }
    /// <summary>Moves a new item to a random point of the spawn areas.</summary>
    public Action<ICollectableItemView>? MoveItemToRandomPosition { get; set; }
    public Func<CollectableRewardData, object?>? CollectableReward { get; set; }
    public Func<Vector2, object?>? CollectableSlider { get; set; }
    public Func<InformationModalData, object?>? InformationModal { get; set; }
    public Func<MenuData, IMenuView?>? Menu { get; set; }
    public Func<RewardViewData, object?>? Reward { get; set; }
    /// <summary>The normal (false) or special (true) collect effect at a point; disposing it removes it.</summary>
    public Func<bool, Vector2, IDisposable?>? CollectEffect { get; set; }
}
