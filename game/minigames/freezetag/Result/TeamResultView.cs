/*
 * Shows one team's result column from a Data value. SetDataAndActivate stores the value, turns the
 * object on and calls Apply, which sets the win, lose or draw look and fills the player slots.
 * Start applies data that came earlier, or hides the column until some arrives. Skin pictures load
 * in the background and replace the template's picture when they are ready. Update only turns the
 * glow, and only after Apply has seen a win.
 */
using Game.Content;

#pragma warning disable IDE1006 // field names as the result screen's template gives them

namespace Game.Minigames.FreezeTag;

/// <summary>One team's column of the match result: background, face, win effects and glow, and a name and character per player.</summary>
public sealed class TeamResultView : Behaviour
{
    public const float GlowRotationPerSecond = 30f;
    public const string SlotMismatch = "Participants count must be equal to teamParticipantsCharacter count";

    public enum Result
    {
        Draw = 0,
        Win = 1,
        Lose = 2,
    }

    /// <summary>A player on the column: the shown name and the skin id whose sprite stands for the player.</summary>
    public sealed class ParticapantData
    {
        public string Name { get; init; } = "";
        public string CharacterSprite { get; init; } = "";
    }

    public sealed class Data
    {
        public Result Result { get; init; }
        public IReadOnlyList<ParticapantData> Participants { get; init; } = [];
    }

    public Image? bg;
    public UISprite? winSprite;
    public UISprite? defaultSprite;
    public Image? characterFace;
    public UISprite? winResult;
    public UISprite? loseResult;
    public UISprite? drawResult;
    public GameObject[] winEffects = [];
    public Transform? glowing;
    public Label[] teamParticipantsName = [];
    public Image[] teamParticipantsCharacter = [];
    [InjectOptional] public SkinLoader? skinLoader;
    [InjectOptional] public Game.Core.LoggerCore? log;

    private Data? data;
    /// <summary>
    /// Set by Apply and read by Update, so a column reused for a draw or a loss stops turning.
    /// </summary>
    private bool glow;

    /// <summary>The slot loads still running, for tests that wait for the pictures.</summary>
    public List<Task> Loads { get; } = [];

    public Data? Shown => data;

    protected override void Start()
    {
        // Apply uses one index for both arrays, so a name and its picture must share a slot
        // number.
        if (teamParticipantsCharacter.Length != teamParticipantsName.Length) throw new InvalidDataException(SlotMismatch);
        if (data is not null) Apply();
        else GameObject.SetActive(false);
    }

    /// <summary>Keeps <paramref name="_data"/> and shows it at once.</summary>
    public void SetDataAndActivate(Data _data)
    {
        data = _data ?? throw new ArgumentNullException(nameof(_data));
        GameObject.SetActive(true);
        Apply();
    }

    protected override void Update()
    {
        if (!glow || glowing is null) return;
        // Scaling by the frame time keeps the speed independent of the frame rate: a frame of 0.1
        // seconds turns the glow by 3.
        glowing.RotateZ(GlowRotationPerSecond * (float)World.Clock.DeltaTime);
    }

    private void Apply()
    {
        var result = data!.Result;
        // An enum can hold any integer. Without this check a value such as 3 would reach the last
        // arm of the switch below and show the draw face.
        if (!Enum.IsDefined(result)) throw new ArgumentOutOfRangeException(nameof(result), result, "No team result has this value.");
        var win = result == Result.Win;
        if (bg is not null) bg.Sprite = win ? winSprite : defaultSprite;
        foreach (var effect in winEffects) effect?.SetActive(win);
        if (characterFace is not null) characterFace.Sprite = result switch { Result.Win => winResult, Result.Lose => loseResult, _ => drawResult };
        glow = win;

        var participants = data.Participants;
        if (participants.Count > teamParticipantsName.Length)
            throw new ArgumentOutOfRangeException(nameof(participants), participants.Count, "More participants than the column has slots.");
        // Every slot is hidden first, so names from an earlier, larger team do not linger. With
        // four slots and two participants, slots 2 and 3 stay off.
        for (var i = 0; i < teamParticipantsName.Length; i++)
        {
            teamParticipantsName[i]?.GameObject.SetActive(false);
            teamParticipantsCharacter[i]?.GameObject.SetActive(false);
        }
        for (var i = 0; i < participants.Count; i++)
        {
            var name = teamParticipantsName[i];
            var picture = teamParticipantsCharacter[i];
            if (name is not null)
            {
                // A display name is the player's own text, never markup.
                name.RichText = false;
                name.Text = participants[i].Name;
                name.GameObject.SetActive(true);
            }
            picture?.GameObject.SetActive(true);
            // The load is not awaited: the slot appears at once and its picture follows later.
            if (picture is not null && skinLoader is not null) Loads.Add(LoadInto(picture, participants[i].CharacterSprite));
        }
    }

    private async Task LoadInto(Image picture, string skin)
    {
        // Apply does not await this task, so a failure is caught and logged here and costs only
        // this one picture.
        try
        {
            var sprite = Game.UI.UIViews.ToUISprite(await skinLoader!.LoadSprite(skin));
            // The picture may have been destroyed while the load was running, so it is checked
            // after the await.
            if (sprite is not null && !picture.IsDestroyed) picture.Sprite = sprite;
        }
        catch (Exception e)
        {
            // The slot keeps the template's picture.
            log?.LogError(e);
        }
    }
}
