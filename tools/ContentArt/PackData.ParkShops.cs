/*
 * Saves the shop sprites and describes the waving seller in four linked JSON files. The template
 * names the controller by key and the controller names the two clips by key, so the entries added
 * at the end must use exactly those strings. WriteParkShops registers no bundle itself but returns
 * the entries to its caller.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>
    /// The park's shop buildings and their presentation pieces: the sprites the city scene's buildings, monitor and
    /// button icon show, and the seller, whose arm waves on the animator trigger "Hi".
    /// </summary>
    private List<object> WriteParkShops()
    {
        var keys = SaveEach(ParkShops.Sheet(), "art/park_shops", n => $"Park/{n}");
        // Both keys hold the arm at 0 degrees, so Idle keeps it at rest for the whole second.
        Json("data/park/seller_idle.clip.json", new
        {
            name = "seller_idle", frameRate = 30, length = 1f, wrapMode = "loop",
            curves = new object[] { new { path = "arm", property = "localEulerAngles.z", keys = new[] { new[] { 0f, 0f }, new[] { 1f, 0f } } } },
        });
        // Each key is a time and an angle. The arm is up at 150 degrees by 0.25 s, dips to 115,
        // rises and dips once more, and is back at 0 at 1.2 s. That last key equals the clip's
        // length and Idle's angle, so the return to Idle shows no jump.
        Json("data/park/seller_wave.clip.json", new
        {
            name = "seller_wave", frameRate = 30, length = 1.2f, wrapMode = "once",
            curves = new object[]
            {
                new { path = "arm", property = "localEulerAngles.z", keys = new[] { new[] { 0f, 0f }, new[] { 0.25f, 150f }, new[] { 0.5f, 115f }, new[] { 0.75f, 150f }, new[] { 0.95f, 115f }, new[] { 1.2f, 0f } } },
            },
        });
        // "Hi" enters Wave through the any-state transition. Wave leaves at exit time 1, the end
        // of its full 1.2 second clip, and neither transition blends.
        Json("data/park/seller.controller.json", new
        {
            name = "seller", defaultState = "Idle",
            parameters = new object[] { new { name = "Hi", type = "trigger" } },
            states = new object[]
            {
                new { name = "Idle", clip = "Park/seller_idle" },
                new { name = "Wave", clip = "Park/seller_wave", transitions = new object[] { new { to = "Idle", hasExitTime = true, exitTime = 1f, duration = 0f } } },
            },
            anyState = new object[] { new { to = "Wave", conditions = new object[] { new { parameter = "Hi", mode = "if" } }, duration = 0f } },
        });
        // The Animator carries an id so that the Seller component's "anim" field can point at it.
        // The child must stay named "arm", because both clips find it by that path.
        Json("data/park/seller.template.json", new
        {
            name = "seller",
            root = new
            {
                name = "seller",
                components = new object[]
                {
                    new { type = "Animator", id = "seller_animator", fields = new Dictionary<string, object> { ["controller"] = Asset("Park/SellerController") } },
                    new { type = "Game.World.Seller", fields = new Dictionary<string, object> { ["anim"] = new Dictionary<string, string> { ["$ref"] = "seller_animator" }, ["idleDuration"] = 5f } },
                    new { type = "SortingGroup" },
                },
                children = new object[]
                {
                    new { name = "body", components = new[] { Sprite("Park/seller_body") } },
                    new { name = "arm", position = new[] { -0.3f, 1.25f }, components = new[] { Sprite("Park/seller_arm", 1) } },
                },
            },
        });
        keys.Add(Entry("Park/seller_idle", "clip", "data/park/seller_idle.clip.json"));
        keys.Add(Entry("Park/seller_wave", "clip", "data/park/seller_wave.clip.json"));
        keys.Add(Entry("Park/SellerController", "controller", "data/park/seller.controller.json"));
        keys.Add(Entry("Park/Templates/seller", "template", "data/park/seller.template.json"));
        return keys;
    }
}
