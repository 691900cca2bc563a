using Newtonsoft.Json;

#pragma warning disable IDE1006 // member names the order asset and its contract give

namespace Game.UI;

/// <summary>One order id of the HUD's top-level order.</summary>
public sealed class Order
{
    [JsonProperty("name")] public string name = "";
}

/// <summary>
/// The shipped list of order ids, bottom to top: an id's position is its rank, and a higher rank is drawn over a
/// lower one. Every id a feature registers under must be in it.
/// </summary>
public sealed class OrderList
{
    public const string ResourceName = "OrderList.json";

    [JsonProperty("UIOrder")] public List<Order> UIOrder = [];

    /// <summary>The list built into the game (assets/config/OrderList.json).</summary>
    public static OrderList Shipped()
    {
        using var stream = typeof(OrderList).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException($"The game carries no {ResourceName} resource.");
        using var reader = new StreamReader(stream);
        return JsonConvert.DeserializeObject<OrderList>(reader.ReadToEnd())
               ?? throw new InvalidOperationException($"{ResourceName} holds no order list.");
    }

    /// <summary>The rank of <paramref name="id"/> (exact, case-sensitive); raises when the list does not hold it.</summary>
    public int RankOf(string id)
    {
        var rank = UIOrder.FindIndex(o => o.name == id);
        return rank >= 0 ? rank : throw new KeyNotFoundException($"The order list holds no id \"{id}\".");
    }
}

/// <summary>The HUD's top-level order, as features outside the screen stack reach it.</summary>
public interface IHudOrder
{
    /// <summary>Hangs <paramref name="target"/> under the HUD root in the place of <paramref name="orderId"/>.</summary>
    void SetTransform(string orderId, Component target);
}

/// <summary>
/// Keeps the objects hung on the HUD root in the sibling order of the order list, whatever order they came in:
/// registered objects take the first places by rank (equal ranks in registration order), unregistered children of
/// the root keep their relative order after them. One per "Game" scene; there is no unregister, a destroyed object
/// is dropped at the next registration.
/// </summary>
public sealed class OrderManager : IHudOrder
{
    public sealed class OrderTransform(string key, Transform transform)
    {
        public readonly string key = key;
        public readonly Transform transform = transform;
    }

    private readonly OrderList? orderList;
    private readonly RectTransform hud;
    private readonly List<OrderTransform> orderTransform = [];

    [Inject]
    public OrderManager([InjectOptional] OrderList? orderList, [Inject(Id = HudIds.Hud)] RectTransform hud)
    {
        this.orderList = orderList;
        this.hud = hud;
    }

    /// <summary>The HUD root the objects are hung on.</summary>
    public RectTransform Hud => hud;

    /// <summary>The live registrations, in their current order.</summary>
    public IReadOnlyList<OrderTransform> Registered => orderTransform;

    public void SetTransform(string id, Component target)
    {
        var t = target.Transform;
        t.SetParent(hud.Transform, worldPositionStays: false);
        orderTransform.Add(new OrderTransform(id, t));
        Sort();
    }

    private void Sort()
    {
        // Destroyed objects go first, so a missing id is reported only while its object lives; the sort is stable.
        var sorted = orderTransform.Where(r => !r.transform.IsDestroyed).OrderBy(r => RankOf(r.key)).ToList();
        orderTransform.Clear();
        orderTransform.AddRange(sorted);
        for (var i = 0; i < orderTransform.Count; i++) orderTransform[i].transform.SetSiblingIndex(i);
    }

    private int RankOf(string id)
    {
        try
        {
            return (orderList ?? throw new InvalidOperationException("No order list is bound.")).RankOf(id);
        }
        catch (Exception e)
        {
            // The object still hangs on the HUD, below every listed id.
            Game.Core.Logger.LogError(new Exception("Order failed for => " + id + " \n" + e));
            return -1;
        }
    }
}

/// <summary>The container ids of the HUD's rectangles.</summary>
public static class HudIds
{
    /// <summary>The HUD root that <see cref="OrderManager"/> orders.</summary>
    public const string Hud = "HUD";
    public const string RightDown = "right_down";
    public const string RightUp = "right_up";

    /// <summary>The top-left corner (the cafe clock and the event tokens sit here).</summary>
    public const string TopLeft = "topLeftHUD";

    /// <summary>The bottom-centre area (the ride panel sits here).</summary>
    public const string CenterDown = "center_down";

    /// <summary>
    /// Shows or hides the top-left group (portrait, cafe clock): a mini-game screen that takes the HUD hides it while it
    /// is up and gives it back when it goes. A missing or destroyed group is ignored.
    /// </summary>
    public static void ShowTopLeft(Platform.UI.Canvas.RectTransform? topLeft, bool shown)
    {
        if (topLeft is { IsDestroyed: false }) topLeft.GameObject.SetActive(shown);
    }
}
