/*
 * Checks the reading of animation clips and controllers from JSON text, and the library that
 * serves them by path. ReadClip and ReadController take callbacks that turn sprite keys and clip
 * names into objects, so the parser can be tested without asset files. One controller is also run
 * in a state machine to show that the parsed values take effect. The library test feeds the same
 * kind of text through an in-memory data source.
 */
using Platform.Engine.Animation;

namespace Platform.Engine.Tests.Animation;

public sealed class AnimationJsonTests
{
    /// <summary>
    /// Shared by several tests. It holds a curve with the default interpolation, a stepped curve
    /// and a reference curve, and its events are listed out of time order.
    /// </summary>
    private const string WalkClip = """
        { "name": "Boy_Walk", "frameRate": 30, "wrapMode": "loop",
          "curves": [
            { "path": "body/arm", "property": "localPosition.x", "keys": [[0, 0], [0.5, 1], [1, 0]] },
            { "path": "body", "property": "localEulerAngles.z", "interpolation": "step", "keys": [[0, 5], [0.5, -5]] },
            { "path": "", "property": "sprite", "references": [[0, "boy/walk_0"], [0.25, "boy/walk_1"]] } ],
          "events": [ { "time": 1.0, "function": "OnEnd" }, { "time": 0.5, "function": "TriggerAura", "string": "pulse" },
                      { "time": 0.75, "function": "Hop", "float": 0.5 } ] }
        """;

    [Fact]
    public void A_clip_file_reads_curves_references_events_and_timing()
    {
        var clip = AnimationJson.ReadClip(WalkClip, "walk.json", key => "sprite:" + key);
        Assert.Equal("Boy_Walk", clip.Name);
        Assert.Equal(1f, clip.Length);     // the last key or event
        Assert.Equal(30f, clip.FrameRate);
        Assert.True(clip.IsLooping);
        // Between the keys (0, 0) and (0.5, 1) the curve is read halfway, which gives 0.5.
        Assert.Equal(0.5f, clip.Bindings[0].Curve!.Evaluate(0.25f), 5);
        Assert.Equal(5f, clip.Bindings[1].Curve!.Evaluate(0.49f)); // stepped
        // A reference holds from its key until the next one, so 0.3 s falls to the key at 0.25 s;
        // the prefix shows that the callback turned the key into the object.
        Assert.Equal("sprite:boy/walk_1", clip.Bindings[2].References!.Evaluate(0.3f));
        Assert.Equal(["TriggerAura", "Hop", "OnEnd"], clip.Events.ToArray().Select(e => e.FunctionName)); // sorted by time
        Assert.Equal(AnimationEventArgumentKind.String, clip.Events[0].ArgumentKind);
        Assert.Equal("pulse", clip.Events[0].StringParameter);
        Assert.Equal(0.5f, clip.Events[1].FloatParameter);
    }

    [Fact]
    public void A_controller_file_reads_parameters_states_and_transitions_with_clips_by_name_or_inline()
    {
        var walk = AnimationJson.ReadClip(WalkClip);
        const string json = """
            { "name": "Boy", "defaultState": "Idle",
              "parameters": [ { "name": "Speed", "type": "float", "default": 0.5 }, { "name": "Sit", "type": "bool", "default": true },
                              { "name": "Level", "type": "int", "default": 2 }, { "name": "Pulse", "type": "trigger" } ],
              "states": [
                { "name": "Run", "clip": "anim/walk.json", "speed": 1.5 },
                { "name": "Idle", "clip": { "name": "Idle", "length": 2, "curves": [] },
                  "transitions": [ { "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "greater", "threshold": 0.01 } ],
                                     "hasExitTime": true, "exitTime": 0.5, "duration": 0.1 } ] } ],
              "anyState": [ { "to": "Idle", "conditions": [ { "parameter": "Pulse", "mode": "if" } ], "canTransitionToSelf": true } ] }
            """;
        // The callback answers for the one clip given by name. The Idle state carries its clip
        // inline and does not need it.
        var c = AnimationJson.ReadController(json, "boy.json", name => name == "anim/walk.json" ? walk : null);
        Assert.Equal("Boy", c.Name);
        // Run is listed first in the file, so this shows that defaultState decides and not the
        // order of the states.
        Assert.Equal("Idle", c.DefaultState);
        Assert.Equal([0.5f], c.Parameters.Where(p => p.Type == AnimatorParameterType.Float).Select(p => p.DefaultFloat));
        Assert.True(c.Parameters[1].DefaultBool);
        Assert.Equal(2, c.Parameters[2].DefaultInt);
        Assert.Same(walk, c.FindState("Run")!.Clip);
        Assert.Equal(1.5f, c.FindState("Run")!.Speed);
        var t = Assert.Single(c.FindState("Idle")!.Transitions);
        Assert.True(t.HasExitTime);
        Assert.Equal(0.1f, t.Duration);
        Assert.True(Assert.Single(c.AnyStateTransitions).CanTransitionToSelf);

        // Speed starts at its default of 0.5, already above the threshold of 0.01, so the exit
        // time alone holds the transition back.
        var m = new AnimatorStateMachine(c); // default parameter values are live
        Assert.True(m.CurrentStateInfo.IsName("Idle"));
        m.Update(0.5f);
        Assert.True(m.CurrentStateInfo.IsName("Idle")); // exit time 0.5 of a 2 s clip not reached
        // Exit time is a fraction of the clip: 0.5 of 2 s is 1 s, which the two updates of 0.5 s
        // reach together.
        m.Update(0.5f);
        Assert.True(m.IsInTransition);
    }

    /// <summary>
    /// Each row holds one fault and the text that must appear in the message: a transition to a
    /// state that does not exist, a clip the callback cannot find, an unknown parameter type, an
    /// unknown member name, and a curve with neither keys nor references.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "C", "states": [ { "name": "A", "transitions": [ { "to": "B" } ] } ] }""", "'B'")]
    [InlineData("""{ "name": "C", "states": [ { "name": "A", "clip": "missing.json" } ] }""", "missing.json")]
    [InlineData("""{ "name": "C", "parameters": [ { "name": "p", "type": "vector" } ] }""", "vector")]
    [InlineData("""{ "name": "C", "states": [ { "name": "A", "spead": 2 } ] }""", "spead")]
    [InlineData("""{ "name": "C", "states": [ { "name": "A", "clip": { "name": "x", "curves": [ { "path": "", "property": "active" } ] } } ] }""", "exactly one")]
    public void Bad_files_fail_naming_the_file_and_the_fault(string json, string fault)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AnimationJson.ReadController(json, "bad.json", _ => null));
        // The message opens with the source name given to the reader, so a fault can be traced to
        // its file.
        Assert.StartsWith("bad.json:", ex.Message);
        Assert.Contains(fault, ex.Message);
    }

    [Fact]
    public void The_library_loads_controllers_with_clips_by_path_once_and_serves_them_as_assets()
    {
        var files = new Platform.Engine.Scene.MemoryDataSource()
            .Add("anim/walk.json", WalkClip)
            .Add("anim/boy.json", """{ "name": "Boy", "states": [ { "name": "Walk", "clip": "anim/walk.json" } ] }""");
        var library = new AnimationLibrary(files, key => "sprite:" + key);
        var controller = (RuntimeAnimatorController?)library.Resolve("anim/boy.json", typeof(RuntimeAnimatorController));
        Assert.NotNull(controller);
        // The same instance comes back for a path, whether the clip is reached through a
        // controller or asked for directly. Without that sharing, two loads would give two
        // separate copies.
        Assert.Same(library.LoadClip("anim/walk.json"), controller!.Graph.FindState("Walk")!.Clip);
        Assert.Same(controller, library.LoadController("anim/boy.json"));
        // A missing path yields null and not an exception, and so does a path asked for as a type
        // that does not fit its content.
        Assert.Null(library.LoadClip("anim/none.json"));
        Assert.Null(library.Resolve("anim/walk.json", typeof(string)));
    }
}
