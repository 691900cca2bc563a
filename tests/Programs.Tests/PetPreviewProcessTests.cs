using Newtonsoft.Json.Linq;

namespace Programs.Tests;

/// <summary>
/// The pet preview's test screen in a real client process against the stub backend and the city server: the
/// account's own character with the pet beside it, and a pet the table lacks, read back through the automation endpoint.
/// </summary>
public sealed class PetPreviewProcessTests : IDisposable
{
    private const string ShotsVariable = "PET_PREVIEW_SHOTS_DIR";

    private readonly CityRun _run = new("pet-preview", "city-token-P", "pet-preview-driver");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_screen_shows_the_accounts_character_with_the_pet_or_alone_for_an_unknown_key()
    {
        var port = _run.StartServer();
        var (a, _) = _run.StartClient("client-a", port);
        a.WaitUntil(() => ((JArray)a.Call("ListAvatars")!).Count == 1, "the own avatar", seconds: 60);
        var name = (string?)((JObject)a.Call("GetAccount")!)["name"];

        Assert.True((bool)a.Call("OpenPetPreview", "cat")!);
        a.WaitUntil(() => Preview(a) is { } p && (bool)p["loaded"]! && (bool)p["pet"]!, "the character with the cat", seconds: 60);
        Assert.True((bool)Preview(a)["character"]!);
        Assert.Equal(name, (string?)Preview(a)["name"]);
        CityRun.Shots(ShotsVariable, "pet-preview", (a, "A"));

        Assert.True((bool)a.Call("OpenPetPreview", "unicorn")!);
        a.WaitUntil(() => (bool)Preview(a)["loaded"]!, "the character alone", seconds: 60);
        Assert.True((bool)Preview(a)["character"]!);
        Assert.False((bool)Preview(a)["pet"]!);
        a.Call("ClosePetPreview");
        Assert.False((bool)Preview(a)["open"]!);
    }

    private static JObject Preview(AutomationClient view) => (JObject)view.Call("GetPetPreview")!;
}
