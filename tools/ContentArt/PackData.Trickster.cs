namespace Tools.ContentArt;

public sealed partial class PackData
{
    public const string TricksterFolder = "MiniGames/Trickster/";
    public const string TricksterCutterClip = TricksterFolder + "cutter";
    public const string TricksterExplosion = TricksterFolder + "explosion";
    public const string TricksterBeep = TricksterFolder + "beep";
    public const float TricksterCutSeconds = 0.6f;

    /// <summary>
    /// The Trickster cards' back and theme faces, the bomb's cutter halves and spark (all "MiniGames/Trickster/{name}"),
    /// the cutter's cutting clip, the explosion and the countdown's beep.
    /// </summary>
    private void WriteTrickster()
    {
        var entries = SaveEach(TricksterArt.Cards(), "art/minigames/trickster", n => TricksterFolder + n);
        entries.AddRange(SaveEach(TricksterArt.Bomb(), "art/minigames/trickster", n => TricksterFolder + n));

        // The cutter opens its jaws, holds, snaps shut on the wire and settles; the last event reports the end.
        // The halves are the cutter's children "upper" and "lower", each turning about the hinge.
        static float[][] Keys(float sign) =>
            [[0f, 0f], [0.18f, 24f * sign], [0.3f, 24f * sign], [0.4f, -3f * sign], [0.5f, 1f * sign], [TricksterCutSeconds, 0f]];
        Json("data/minigames/trickster/cutter.clip.json", new
        {
            name = "trickster_cutter", frameRate = 30, length = TricksterCutSeconds, wrapMode = "once",
            curves = new object[]
            {
                new { path = "upper", property = "localEulerAngles.z", keys = Keys(-1) },
                new { path = "lower", property = "localEulerAngles.z", keys = Keys(1) },
            },
            events = new object[] { new { time = TricksterCutSeconds, function = "OnEnd" } },
        });
        entries.Add(Entry(TricksterCutterClip, "clip", "data/minigames/trickster/cutter.clip.json"));

        // A burst of sparks drawn on the canvas (speeds and sizes in canvas units), one second long.
        Json("data/minigames/trickster/explosion.template.json", new
        {
            name = "explosion",
            root = new
            {
                name = "explosion", layer = "UI",
                components = new object[]
                {
                    new { type = "RectTransform", fields = new Dictionary<string, object> { ["SizeDelta"] = new[] { 10f, 10f } } },
                    new
                    {
                        type = "UIParticles",
                        fields = new Dictionary<string, object>
                        {
                            ["RaycastTarget"] = false,
                            ["Settings"] = new
                            {
                                duration = 1f, looping = false, playOnAwake = false,
                                startLifetime = new[] { 0.45f, 0.95f }, startSpeed = new[] { 30f, 440f }, startSize = new[] { 16f, 44f },
                                startColor = new[] { "#FFE082FF", "#FF5722FF" }, gravityModifier = 0f, maxParticles = 160,
                                rateOverTime = 30f, bursts = new object[] { new { time = 0f, count = 90 } },
                                shape = "Circle", radius = 24f, randomSeed = 17,
                            },
                        },
                    },
                },
            },
        });
        entries.Add(Entry(TricksterExplosion, "template", "data/minigames/trickster/explosion.template.json"));

        Bytes("sounds/minigames/trickster_beep.wav", Synth.Beep());
        entries.Add(Entry(TricksterBeep, "sound", "sounds/minigames/trickster_beep.wav"));

        foreach (var (key, type) in new[] { (TricksterCutterClip, "clip"), (TricksterExplosion, "template"), (TricksterBeep, "sound") })
            _requireBuiltIn[key] = type;
        _builtin.Add(new { bundle = "trickster", entries });
    }
}
