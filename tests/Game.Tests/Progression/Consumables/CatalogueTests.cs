/*
 * Checks the catalogue of consumables: how a remote record is merged into it, how its JSON becomes
 * typed entries, how bad ids are reported, and what the shipped content pack holds. The merge
 * tests go through Corrected, which serves a record from the stub backend, lets the config manager
 * fetch it and returns the catalogue that the correction changed in place. The last class loads
 * the real pack and runs the content builder's id check on raw JSON.
 */
using Game.Backend.RemoteConfig;
using Game.Progression.Consumables;
using Game.Tests.Backend.Rest;
using Newtonsoft.Json;
using Platform.Core.Json;
using Platform.Core.Roles;
using TestKit;
using Tools.StubBackend;

namespace Game.Tests.Progression.Consumables;

public sealed class CatalogueTests : IDisposable
{
    readonly RestHarness _h = new();
    readonly FakeLogger _log = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// A new catalogue per call, since the correction edits it in place. Some values differ from
    /// their class defaults, such as scaleFactor 2.0 against 1.5 and partsRate 0.5 against 0.3, so
    /// a test can tell a kept value from a reset one.
    /// </summary>
    static ConsumableData Catalogue() => new()
    {
        consumablesData =
        [
            new PlayerScaleUp.Data { id = 1, duration = 30, globalCooldown = 5, type = ConsumableData.Data.ConsumableType.Effect },
            new DiceRoll.Data { id = 3, duration = 8, name = "تاس", globalCooldown = 5 },
            new PetFood.Data { id = 10, duration = 60, scaleFactor = 2.0f, type = ConsumableData.Data.ConsumableType.Effect },
            new SnowEffect.Data { id = 12, duration = 20, partsRate = 0.5f, type = ConsumableData.Data.ConsumableType.Effect, isStackable = true, maxStack = 3 },
        ],
    };

    /// <summary>The catalogue after the remote record went through the manager once per change.</summary>
    ConsumableData Corrected(string record, int changes = 1)
    {
        _h.Stub.Use<RemoteConfigModule>();
        _h.Stub.Store<RemoteConfigStore>().DataJson = "{\"consumables_data\": " + record + "}";
        var manager = new OrmundManager(_h.Api, _h.Driver.Loop, null, ProgramRole.Client, _log.Core);
        var catalogue = Catalogue();
        // Attached before the first fetch, so it hears every change the loop causes. It is
        // disposed on return, and the catalogue keeps the corrected values.
        using var correction = new Game.Progression.Consumables.Action.RemoteCorrection(catalogue, manager);
        for (var i = 0; i < changes; i++) Assert.True(_h.Run(manager.RequestReFetchRemoteConfig));
        return catalogue;
    }

    /// <summary>
    /// A field's fate depends on its kind. Zero numbers and empty names keep the built-in value and
    /// other values replace it; a field left out stays if it belongs to the base class, but falls
    /// back to the class default if it belongs to the subclass.
    /// </summary>
    [Fact]
    public void Remote_record_corrects_fields_by_the_merge_rules()
    {
        Assert.Equal(60, Corrected("""[{"id": 10, "duration": 0}]""").GetById(10)!.duration);
        Assert.Equal(ConsumableData.Data.ConsumableType.Action, Corrected("""[{"id": 3, "type": 1}]""").GetById(3)!.type);
        // An omitted subclass field brings the class default; an omitted base field stays.
        var fed = Corrected("""[{"id": 10}]""").Get<PetFood.Data>()!;
        Assert.Equal(1.5f, fed.scaleFactor);
        Assert.Equal(60, fed.duration);
        // A kind's own tuning follows the number rule: 0 keeps the built-in value.
        Assert.Equal((2.0f, 3.0f), (Corrected("""[{"id": 10, "scaleFactor": 0}]""").Get<PetFood.Data>()!.scaleFactor,
            Corrected("""[{"id": 10, "scaleFactor": 3}]""").Get<PetFood.Data>()!.scaleFactor));
        // Three entries at once: the unknown id 99 is not added, the empty name for id 3 leaves
        // the built-in one while its numbers change, and id 12 takes the lower stack limit.
        var c = Corrected("""[{"id": 99, "duration": 5}, {"id": 3, "name": "", "duration": 12, "localCooldown": 7}, {"id": 12, "maxStack": 2, "isStackable": false}]""");
        Assert.Equal([1, 3, 10, 12], c.consumablesData.Select(d => d.id));
        Assert.Equal(("تاس", 12, 7, 5), (c.GetById(3)!.name, c.GetById(3)!.duration, c.GetById(3)!.localCooldown, c.GetById(3)!.globalCooldown));
        var snow = c.Get<SnowEffect.Data>()!;
        // False does not switch off isStackable, which stays true. partsRate was left out, so it
        // drops from the catalogue's 0.5 to the class default of 0.3.
        Assert.Equal((2, true, 0.3f), (snow.maxStack, snow.isStackable, snow.partsRate));
        Assert.Empty(_log.Errors);
    }

    /// <summary>
    /// The correction works on the already corrected catalogue at each change, so its rules must
    /// not build up. The full lists are compared as JSON after one and three rounds.
    /// </summary>
    [Fact]
    public void Applying_the_same_record_on_every_change_equals_applying_it_once()
    {
        const string record = """[{"id": 1, "duration": 45, "scaleUpFactor": 1.2}, {"id": 12, "minimumParts": 4}]""";
        var once = JsonConvert.SerializeObject(Corrected(record, 1).consumablesData);
        var thrice = JsonConvert.SerializeObject(Corrected(record, 3).consumablesData);
        Assert.Equal(once, thrice);
        // Guards against an empty success: two untouched catalogues would be equal as well.
        Assert.Contains("\"scaleUpFactor\":1.2", once);
    }

    /// <summary>
    /// The ids are unreadable, missing, or fine with a bad value in a later entry. The third case
    /// shows that the record is read as a whole before anything is applied: id 3 has a valid
    /// duration of 4, yet it keeps its 8.
    /// </summary>
    [Theory]
    [InlineData("""[{"id": "x"}]""")]
    [InlineData("""[{"duration": 4}]""")]
    [InlineData("""[{"id": 3, "duration": 4}, {"id": 10, "scaleFactor": "big"}]""")]
    public void Unreadable_record_is_logged_and_changes_nothing(string record)
    {
        var before = JsonConvert.SerializeObject(Catalogue().consumablesData);
        var c = Corrected(record);
        Assert.Equal(before, JsonConvert.SerializeObject(c.consumablesData));
        // One error for the whole record, however many entries it holds.
        var error = Assert.Single(_log.Errors);
        Assert.StartsWith("[OrmundManager] Failed to deserialize consumables_data data: ", error.Message);
    }

    /// <summary>
    /// The class is chosen from the id alone. Id 1 becomes PlayerScaleUp.Data although its $type
    /// names FileInfo, id 7 becomes Dance.Data, and the unregistered 99 becomes the base class.
    /// </summary>
    [Fact]
    public void Converter_makes_only_the_registry_classes()
    {
        var settings = JsonConventions.CreateReaderSettings();
        settings.Converters.Add(new ConsumableDataConverter());
        settings.TypeNameHandling = TypeNameHandling.All; // even asked to, the converter never resolves a named type
        var named = typeof(FileInfo).AssemblyQualifiedName;
        var list = JsonConvert.DeserializeObject<List<ConsumableData.Data>>(
            "[{\"id\": 1, \"$type\": \"" + named + "\", \"duration\": 40}, {\"id\": 99}, {\"id\": 7, \"radius\": 3}]", settings)!;
        Assert.Equal([typeof(PlayerScaleUp.Data), typeof(ConsumableData.Data), typeof(Dance.Data)], list.Select(d => d.GetType()));
        Assert.Equal(40, list[0].duration);
        // The JSON gave no scaleUpFactor, so the class default of 1.4 remains.
        Assert.Equal(1.4f, ((PlayerScaleUp.Data)list[0]).scaleUpFactor);
        Assert.Equal(3f, ((Dance.Data)list[2]).radius);
        // The converter only reads; asking it to write throws.
        Assert.Throws<NotImplementedException>(() => new ConsumableDataConverter().WriteJson(new JsonTextWriter(new StringWriter()), list[0], JsonSerializer.CreateDefault()));

        // The registry: twelve rows, each class tagged with its own id; any other id is the base class.
        Assert.Equal(Enumerable.Range(1, 12), ConsumableTypeRegistry.TypeMap.Keys.Order());
        // The map and the attribute state the same id in two places, so a class registered under
        // the wrong number is caught here.
        foreach (var (id, type) in ConsumableTypeRegistry.TypeMap)
            Assert.Equal(id, ((ConsumableIdAttribute)Attribute.GetCustomAttribute(type, typeof(ConsumableIdAttribute))!).Id);
        Assert.Equal(typeof(ConsumableData.Data), ConsumableTypeRegistry.GetTypeById(0));
    }

    /// <summary>
    /// The zero error comes first, then one line for the repeated ids. These stand in order of
    /// first appearance: in 7, 3, 0, 3, 7, 1 the 3 repeats first, but 7 is named first. An id found
    /// three times is still named once, and a clean list logs nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3, 7, 7, 7 }, new[] { "repetitive id 3 7" })]
    [InlineData(new[] { 7, 3, 0, 3, 7, 1 }, new[] { "id 0 is not allowed Please Change it", "repetitive id 7 3" })]
    [InlineData(new[] { 1, 2, 3 }, new string[0])]
    public void Validation_names_id_zero_and_each_repeated_id_once(int[] ids, string[] expected)
    {
        var c = new ConsumableData { consumablesData = ids.Select(i => new ConsumableData.Data { id = i }).ToList() };
        c.LogValidation(_log.Core);
        Assert.Equal(expected, _log.Errors.Select(e => e.Message));
    }
}

/// <summary>
/// Reads the real content pack through the shared host, so these checks fail when the shipped data
/// and the registered classes drift apart.
/// </summary>
[Collection(Game.Tests.Content.ContentPackCollection.Name)]
public sealed class ShippedCatalogueTests(Game.Tests.Content.DefaultPackHost pack)
{
    /// <summary>
    /// The ids must run from 1 to 12 in that order, and each entry must have the class its id is
    /// registered for, a name and a positive duration. The remaining assertions pin values that the
    /// items depend on.
    /// </summary>
    [Fact]
    public void The_built_in_catalogue_holds_one_entry_per_item_of_the_right_kind()
    {
        using var builtIn = pack.NewBuiltIn();
        var log = new FakeLogger();
        var c = ConsumableData.Load(builtIn, log.Core)!;
        Assert.Empty(log.Errors);
        Assert.Equal(Enumerable.Range(1, 12), c.consumablesData.Select(d => d.id));
        foreach (var d in c.consumablesData)
        {
            Assert.Equal(ConsumableTypeRegistry.GetTypeById(d.id), d.GetType());
            Assert.False(string.IsNullOrEmpty(d.name));
            Assert.True(d.duration > 0);
        }
        int[] effects = [1, 2, 9, 10, 12];
        Assert.Equal(effects, c.consumablesData.Where(d => d.type == ConsumableData.Data.ConsumableType.Effect).Select(d => d.id));
        // A factor of 1 or more would leave the player the same size or larger, the opposite of
        // scaling down.
        Assert.True(c.Get<PlayerScaleDown.Data>()!.scaleDownFactor < 1);
        Assert.Equal((true, 3), (c.GetById(12)!.isStackable, c.GetById(12)!.maxStack));
        Assert.All(new[] { 1, 2, 10 }, id => Assert.False(c.GetById(id)!.isStackable));
        Assert.True(c.GetById(11)!.isMultiStep);
    }

    /// <summary>
    /// The builder checks the raw JSON before it is turned into entries and uses the same wording
    /// as LogValidation, so a bad table is refused when the pack is built.
    /// </summary>
    [Theory]
    [InlineData("""{"consumablesData": [{"id": 3}, {"id": 3}, {"id": 7}, {"id": 7}, {"id": 7}]}""", "repetitive id 3 7")]
    [InlineData("""{"consumablesData": [{"id": 0}, {"id": 1}]}""", "id 0 is not allowed Please Change it")]
    public void The_pack_builder_refuses_a_catalogue_with_bad_ids(string table, string error) =>
        Assert.Equal([error], Tools.ContentBuilder.ConsumableCatalogue.Errors(Newtonsoft.Json.Linq.JToken.Parse(table)));
}
