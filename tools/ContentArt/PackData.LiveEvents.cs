/*
 * Builds the "live_events" bundle from saved sprites, a chest template and two collect-effect
 * templates. WriteLiveEvents gathers every entry in one list and registers it last. Sparkles
 * supplies the particle components for the chest's loop and for both effects, while ObjectRef ties
 * the chest view's fields to its child objects by id.
 */
namespace Tools.ContentArt;

public sealed partial class PackData
{
    /// <summary>
    /// WriteLiveEvents registers the three templates under these keys. Changing one renames the
    /// entry only, since the JSON file paths are written out separately.
    /// </summary>
    public const string CollectableItemKey = "LiveEvents/Templates/CollectableItem";
    public const string CollectEffectKey = "LiveEvents/Templates/CollectEffect";
    public const string SpecialCollectEffectKey = "LiveEvents/Templates/SpecialCollectEffect";

    /// <summary>
    /// The live-event chest ("LiveEvents/Templates/CollectableItem": its sprite, trigger, press hint, pointing hand, loop
    /// sparkle and press-and-release holder) and the normal and special collect effects.
    /// </summary>
    private void WriteLiveEvents()
    {
        var entries = SaveEach(LiveEventArt.Sheet(), "art/live_events", n => $"LiveEvents/{n}");
        // These pictures are encoded as PNG straight into the remote files folder. They get no
        // entry, so the bundle does not list them.
        foreach (var (file, w, h, draw) in LiveEventArt.RemoteFiles()) Bytes($"{RemoteFilesFolder}/live_events/{file}", Banners.Png(w, h, draw));
        // The view's three fields point at children by id, so "item_hint", "item_hand" and
        // "item_loop" must be spelled the same in the fields and in the children. The "art" child
        // needs no id because nothing refers to it.
        Json("data/live_events/collectable_item.template.json", new
        {
            name = "CollectableItem",
            root = new
            {
                name = "CollectableItem",
                components = new object[]
                {
                    new { type = "BoxCollider2D", fields = new Dictionary<string, object> { ["IsTrigger"] = true, ["Size"] = new[] { 1.6f, 1.4f }, ["Offset"] = new[] { 0f, 0.4f } } },
                    new { type = "Rigidbody2D" }, new { type = "SortingGroup" },
                    new { type = "Game.World.ColliderClicking+ColliderHolder" },
                    new
                    {
                        type = "Game.Progression.LiveEvents.CollectableItemView",
                        fields = new Dictionary<string, object>
                        {
                            ["clickOnMeText"] = ObjectRef("item_hint"), ["clickOnMeTutorial"] = ObjectRef("item_hand"),
                            ["loopEffect"] = ObjectRef("item_loop"),
                        },
                    },
                },
                children = new object[]
                {
                    new { name = "art", components = new[] { Sprite("LiveEvents/chest") } },
                    new { name = "hint", id = "item_hint", position = new[] { 0f, 1.25f }, components = new[] { Sprite("LiveEvents/hint", 2) } },
                    new { name = "hand", id = "item_hand", position = new[] { 0.35f, 1.3f }, components = new[] { Sprite("LiveEvents/hand", 3) } },
                    new { name = "loop", id = "item_loop", position = new[] { 0f, 0.45f }, components = Sparkles(looping: true, count: 0, rate: 6, colour: "#FFE88ACC", seed: 5) },
                },
            },
        });
        // The normal effect bursts 18 sparkles and the special one 48. Both stay under the limit
        // of 64 particles set in Sparkles, and a larger count would be cut off there.
        foreach (var (key, file, count, colour) in new[]
                 {
                     (CollectEffectKey, "collect_effect", 18, "#FFE88AE6"), (SpecialCollectEffectKey, "special_collect_effect", 48, "#F5C23BFF"),
                 })
        {
            Json($"data/live_events/{file}.template.json", new
            {
                name = file,
                root = new { name = file, components = Sparkles(looping: false, count, rate: 0, colour, seed: 9) },
            });
            entries.Add(Entry(key, "template", $"data/live_events/{file}.template.json"));
        }
        entries.Add(Entry(CollectableItemKey, "template", "data/live_events/collectable_item.template.json"));
        _builtin.Add(new { bundle = "live_events", entries });
    }

    /// <summary>
    /// Yields {"$ref": "item_hint"} for "item_hint"; the id has to be declared by an object of the
    /// same template.
    /// </summary>
    private static Dictionary<string, string> ObjectRef(string id) => new() { ["$ref"] = id };

    /// <summary>Gold sparkles around a point: a steady trickle while looping, otherwise one burst.</summary>
    private static object[] Sparkles(bool looping, int count, float rate, string colour, int seed) =>
    [
        new
        {
            // The loop passes count 0 and rate 6, which gives a 2 second cycle with an empty burst
            // list and, at 0.9 seconds of life at most, about five sparkles alive at once. A
            // collect effect passes rate 0 and a count, which gives one burst at time 0 in a 0.8
            // second run. World space leaves sparkles where they were emitted if the object moves,
            // and the fixed seed repeats the same pattern on each play.
            type = "ParticleSystem",
            fields = new Dictionary<string, object>
            {
                ["Main"] = new
                {
                    duration = looping ? 2f : 0.8f, looping, playOnAwake = true,
                    startLifetime = new[] { 0.5f, 0.9f }, startSpeed = new[] { 0.6f, 1.8f }, startSize = new[] { 0.08f, 0.2f },
                    startColor = new[] { colour, "#FFFFFFCC" }, gravityModifier = 0f, maxParticles = 64,
                    simulationSpace = "World", rateOverTime = rate, bursts = count > 0 ? new object[] { new { time = 0f, count } } : [],
                    shape = "Circle", radius = 0.4f, randomSeed = seed,
                },
            },
        },
        new { type = "ParticleSystemRenderer", fields = new Dictionary<string, object> { ["Sprite"] = Asset("LiveEvents/sparkle"), ["SortingOrder"] = 4 } },
    ];
}
