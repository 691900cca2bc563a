/*
 * Turns JSON text into clips and controllers in two steps: Json.NET fills private DTO classes,
 * then the code checks them and builds the engine objects. ReadClip and ReadController are the
 * entry points, and both put the file name in front of the errors they catch. A clip file and a
 * clip written inline in a controller state go through the same Build method, so they obey the
 * same rules. Clips and reference objects named by key come from resolver delegates passed in by
 * the caller, and nothing is cached here.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Platform.Engine.Animation;

/// <summary>
/// Reads clip and controller files. Clip:
/// <code>
/// { "name": "Boy_Walk", "frameRate": 60, "length": 1.0, "wrapMode": "loop",
///   "curves": [ { "path": "body/arm_l", "property": "localPosition.y", "interpolation": "linear",
///                 "keys": [[0, 0], [0.5, 0.1], [1, 0]] },
///               { "path": "", "property": "sprite", "references": [[0, "boy/walk_0"], [0.1, "boy/walk_1"]] } ],
///   "events": [ { "time": 1.0, "function": "OnEnd" }, { "time": 0.5, "function": "TriggerAura", "string": "pulse" } ] }
/// </code>
/// <c>length</c> defaults to the last key or event, <c>wrapMode</c> to "once", <c>interpolation</c> to "linear".
/// Reference keys name content keys, turned into objects by the caller's resolver (left null without one).
/// An event carries at most one of "float", "int", "string", "bool". Controller:
/// <code>
/// { "name": "Boy", "defaultState": "Idle",
///   "parameters": [ { "name": "Speed", "type": "float", "default": 0 }, { "name": "Sit", "type": "bool" },
///                   { "name": "Pulse", "type": "trigger" } ],
///   "states": [ { "name": "Idle", "clip": "anim/boy_idle.json", "speed": 1,
///                 "transitions": [ { "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 0.01 } ],
///                                    "hasExitTime": false, "exitTime": 1, "duration": 0.1 } ] } ],
///   "anyState": [ { "to": "Sit", "conditions": [ { "parameter": "Sit", "mode": "if" } ], "canTransitionToSelf": false } ] }
/// </code>
/// A state's "clip" is a name given to the clip resolver, or an inline clip object. Condition modes: if, ifNot,
/// greater, less, equals, notEqual. Unknown members, unknown states and parameters fail the read with the file named.
/// </summary>
public static class AnimationJson
{
    /// <summary>
    /// Shared by whole-file reads and by ClipOf for inline clips. MissingMemberHandling.Error makes
    /// a misspelled member throw a JsonException instead of being silently dropped, and the readers
    /// wrap that with the file name.
    /// </summary>
    private static readonly JsonSerializerSettings Settings = new()
    {
        MissingMemberHandling = MissingMemberHandling.Error,
        FloatParseHandling = FloatParseHandling.Double,
    };

    public static AnimationClip ReadClip(string json, string fileName = "clip", Func<string, object?>? resolveReference = null)
    {
        try
        {
            // DeserializeObject returns null for empty text and for the literal null, so both end
            // as "empty file".
            var dto = JsonConvert.DeserializeObject<ClipDto>(json, Settings) ?? throw new InvalidDataException("empty file");
            return Build(dto, resolveReference);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException or FormatException)
        {
            // ArgumentException is in the filter because the clip and curve constructors throw it,
            // for example for a frameRate of 0, a negative length or a curve without keys.
            // Exception types outside the filter, such as an IOException from a resolver, reach
            // the caller unwrapped.
            throw new InvalidDataException($"{fileName}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Transitions refer to their target state by name, so a state may point to one that is
    /// declared further down. That is why Validate runs last, once the parameters, states,
    /// any-state transitions and default state are all in place.
    /// </summary>
    public static AnimatorController ReadController(string json, string fileName = "controller",
        Func<string, AnimationClip?>? resolveClip = null, Func<string, object?>? resolveReference = null)
    {
        try
        {
            var dto = JsonConvert.DeserializeObject<ControllerDto>(json, Settings) ?? throw new InvalidDataException("empty file");
            // Only a missing or null name falls back to the file name: "anim/boy.json" gives
            // "boy". A clip has no such fallback, since Build requires its name.
            var c = new AnimatorController(dto.Name ?? Path.GetFileNameWithoutExtension(fileName));
            foreach (var p in dto.Parameters ?? [])
            {
                var type = ParseEnum<AnimatorParameterType>(p.Type, "parameter type");
                // The default is read only into the field that matches the parameter's type and
                // the other two stay 0 or false. A default on a trigger is therefore ignored.
                c.Parameters.Add(new AnimatorParameter(Required(p.Name, "parameter name"), type)
                {
                    DefaultFloat = type == AnimatorParameterType.Float && p.Default is { } f ? f.Value<float>() : 0,
                    DefaultInt = type == AnimatorParameterType.Int && p.Default is { } i ? i.Value<int>() : 0,
                    DefaultBool = type == AnimatorParameterType.Bool && p.Default is { } b && b.Value<bool>(),
                });
            }
            foreach (var s in dto.States ?? [])
            {
                var state = c.AddState(Required(s.Name, "state name"), ClipOf(s.Clip, resolveClip, resolveReference));
                // Only a missing speed becomes 1; a written 0 stays 0.
                state.Speed = s.Speed ?? 1;
                foreach (var t in s.Transitions ?? []) state.Transitions.Add(Transition(t));
            }
            foreach (var t in dto.AnyState ?? []) c.AnyStateTransitions.Add(Transition(t));
            if (dto.DefaultState is not null) c.DefaultState = dto.DefaultState;
            c.Validate();
            return c;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or ArgumentException or FormatException)
        {
            // If the clip resolver itself reads through ReadClip, as AnimationLibrary's does, the
            // message carries both names, controller first: "boy.json: anim/idle.json: missing
            // clip name".
            throw new InvalidDataException($"{fileName}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// A state's clip is optional, but one that is named must be found: a missing resolver or a
    /// null result fails the whole read.
    /// </summary>
    private static AnimationClip? ClipOf(JToken? token, Func<string, AnimationClip?>? resolveClip, Func<string, object?>? resolveReference)
    {
        switch (token)
        {
            // An absent member arrives as a C# null and an explicit JSON null as a token of type
            // Null; both mean a state without a clip.
            case null or { Type: JTokenType.Null }: return null;
            // Settings must be passed again here, because ToObject without a serializer uses the
            // defaults and would let unknown members in an inline clip pass.
            case JObject o: return Build(o.ToObject<ClipDto>(JsonSerializer.Create(Settings))!, resolveReference);
            case JValue { Type: JTokenType.String } v:
                var key = (string)v!;
                if (resolveClip is null) throw new InvalidDataException($"clip '{key}' named but no clip source given");
                return resolveClip(key) ?? throw new InvalidDataException($"clip '{key}' not found");
            default: throw new InvalidDataException("a state's clip is a name or an object");
        }
    }

    private static AnimatorTransition Transition(TransitionDto t)
    {
        // ToArray runs the checks inside the lazy Select at this point. A condition without a mode
        // fails in ParseEnum, while one without a threshold compares against 0.
        var conditions = (t.Conditions ?? []).Select(c => new AnimatorCondition(Required(c.Parameter, "condition parameter"),
            ParseEnum<AnimatorConditionMode>(c.Mode, "condition mode"), c.Threshold)).ToArray();
        return new AnimatorTransition(Required(t.To, "transition target"), conditions)
        {
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime ?? 1,
            Duration = t.Duration,
            CanTransitionToSelf = t.CanTransitionToSelf,
        };
    }

    /// <summary>
    /// Catches nothing itself, so errors in an inline clip are reported under the controller's file
    /// name.
    /// </summary>
    private static AnimationClip Build(ClipDto dto, Func<string, object?>? resolveReference)
    {
        var name = Required(dto.Name, "clip name");
        var bindings = new List<CurveBinding>();
        foreach (var c in dto.Curves ?? [])
        {
            var property = Required(c.Property, $"property of a curve in '{name}'");
            // The two null tests are equal when both lists are present or both absent, and either
            // case is an error. An empty list counts as present and is rejected later by the
            // curve's constructor.
            if (c.Keys is not null == c.References is not null)
                throw new InvalidDataException($"curve '{c.Path}' {property} of '{name}' needs exactly one of keys and references");
            if (c.Keys is not null)
            {
                // The Select is lazy, so the length check runs while the AnimationCurve
                // constructor enumerates the keys. That constructor also sorts them, so the file
                // may list keys in any order.
                var keys = c.Keys.Select(k => k.Length == 2 ? new Keyframe(k[0], k[1])
                    : throw new InvalidDataException($"curve '{c.Path}' {property} of '{name}': a key is [time, value]"));
                var interp = c.Interpolation is null ? CurveInterpolation.Linear : ParseEnum<CurveInterpolation>(c.Interpolation, "interpolation");
                bindings.Add(new CurveBinding(c.Path ?? "", property, new AnimationCurve(keys, interp)));
            }
            else
            {
                var keys = c.References!.Select(k =>
                {
                    // Reference keys mix a number and a string, so they arrive as raw tokens and
                    // their types are checked by hand: [0.1, "boy/walk_1"] passes, ["0.1",
                    // "boy/walk_1"] does not.
                    if (k is not JArray { Count: 2 } a || a[0].Type is not (JTokenType.Integer or JTokenType.Float) || a[1].Type != JTokenType.String)
                        throw new InvalidDataException($"curve '{c.Path}' {property} of '{name}': a reference key is [time, \"key\"]");
                    var key = (string)a[1]!;
                    // A resolver that returns null is no error here, unlike for clips; the key
                    // text is kept beside the null value.
                    return new ReferenceKeyframe(a[0].Value<float>(), resolveReference?.Invoke(key), key);
                });
                bindings.Add(new CurveBinding(c.Path ?? "", property, new ReferenceCurve(keys)));
            }
        }
        var events = (dto.Events ?? []).Select(e =>
        {
            // Counts members that are present, not values that differ from zero: "int": 0 is an
            // argument, and "float": 0 together with "int": 0 makes two and fails.
            var given = (e.Float is not null ? 1 : 0) + (e.Int is not null ? 1 : 0) + (e.String is not null ? 1 : 0) + (e.Bool is not null ? 1 : 0);
            if (given > 1) throw new InvalidDataException($"event '{e.Function}' of '{name}' has more than one argument");
            return new AnimationEvent(e.Time, Required(e.Function, $"function of an event in '{name}'"))
            {
                ArgumentKind = e.Float is not null ? AnimationEventArgumentKind.Float : e.Int is not null ? AnimationEventArgumentKind.Int
                    : e.String is not null ? AnimationEventArgumentKind.String : e.Bool is not null ? AnimationEventArgumentKind.Bool
                    : AnimationEventArgumentKind.None,
                FloatParameter = e.Float ?? 0,
                IntParameter = e.Int ?? 0,
                StringParameter = e.String,
                BoolParameter = e.Bool ?? false,
            };
        }).ToList();
        var wrap = dto.WrapMode is null ? ClipWrapMode.Once : ParseEnum<ClipWrapMode>(dto.WrapMode, "wrap mode");
        // A null length is passed on so that the clip takes the time of its last key or event.
        return new AnimationClip(name, bindings, events, wrap, dto.Length, dto.FrameRate ?? 60);
    }

    /// <summary>
    /// Treats an empty string like a missing one; text of only spaces passes.
    /// </summary>
    private static string Required(string? value, string what) =>
        string.IsNullOrEmpty(value) ? throw new InvalidDataException($"missing {what}") : value;

    /// <summary>
    /// Enum.TryParse also accepts numbers, so "1" would become Loop as a wrap mode; the
    /// int.TryParse test rejects such text. Missing text fails too, so optional members are tested
    /// for null before the call.
    /// </summary>
    private static T ParseEnum<T>(string? text, string what) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var v) && !int.TryParse(text, out _) ? v
            : throw new InvalidDataException($"unknown {what} '{text}'");

    /// <summary>
    /// Nullable members let Build tell an absent value from a written zero: without "length" the
    /// clip computes it, while "length": 0 is kept.
    /// </summary>
    private sealed class ClipDto
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("frameRate")] public float? FrameRate { get; set; }
        [JsonProperty("length")] public float? Length { get; set; }
        [JsonProperty("wrapMode")] public string? WrapMode { get; set; }
        [JsonProperty("curves")] public List<CurveDto>? Curves { get; set; }
        [JsonProperty("events")] public List<EventDto>? Events { get; set; }
    }

    private sealed class CurveDto
    {
        [JsonProperty("path")] public string? Path { get; set; }
        [JsonProperty("property")] public string? Property { get; set; }
        [JsonProperty("interpolation")] public string? Interpolation { get; set; }
        [JsonProperty("keys")] public float[][]? Keys { get; set; }
        [JsonProperty("references")] public List<JToken>? References { get; set; }
    }

    private sealed class EventDto
    {
        [JsonProperty("time")] public float Time { get; set; }
        [JsonProperty("function")] public string? Function { get; set; }
        [JsonProperty("float")] public float? Float { get; set; }
        [JsonProperty("int")] public int? Int { get; set; }
        [JsonProperty("string")] public string? String { get; set; }
        [JsonProperty("bool")] public bool? Bool { get; set; }
    }

    private sealed class ControllerDto
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("defaultState")] public string? DefaultState { get; set; }
        [JsonProperty("parameters")] public List<ParameterDto>? Parameters { get; set; }
        [JsonProperty("states")] public List<StateDto>? States { get; set; }
        [JsonProperty("anyState")] public List<TransitionDto>? AnyState { get; set; }
    }

    /// <summary>
    /// Default stays a raw token because how it is read depends on Type.
    /// </summary>
    private sealed class ParameterDto
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("type")] public string? Type { get; set; }
        [JsonProperty("default")] public JToken? Default { get; set; }
    }

    private sealed class StateDto
    {
        [JsonProperty("name")] public string? Name { get; set; }
        [JsonProperty("clip")] public JToken? Clip { get; set; }
        [JsonProperty("speed")] public float? Speed { get; set; }
        [JsonProperty("transitions")] public List<TransitionDto>? Transitions { get; set; }
    }

    /// <summary>
    /// Only ExitTime is nullable, since its default is 1; the other plain values default to false
    /// or 0, which the DTO gives by itself.
    /// </summary>
    private sealed class TransitionDto
    {
        [JsonProperty("to")] public string? To { get; set; }
        [JsonProperty("conditions")] public List<ConditionDto>? Conditions { get; set; }
        [JsonProperty("hasExitTime")] public bool HasExitTime { get; set; }
        [JsonProperty("exitTime")] public float? ExitTime { get; set; }
        [JsonProperty("duration")] public float Duration { get; set; }
        [JsonProperty("canTransitionToSelf")] public bool CanTransitionToSelf { get; set; }
    }

    private sealed class ConditionDto
    {
        [JsonProperty("parameter")] public string? Parameter { get; set; }
        [JsonProperty("mode")] public string? Mode { get; set; }
        [JsonProperty("threshold")] public float Threshold { get; set; }
    }
}
