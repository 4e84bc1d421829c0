/*
 * Writes small animation sources into a temporary content folder, runs the content builder on them
 * and inspects its report and output. Three constants hold a sound clip, a state machine that
 * plays it and an effect that uses both. One test builds them together and checks the bundle
 * dependencies and the loaded clip. The other puts one broken file, often made by replacing text
 * in a constant, beside sound ones and expects a single problem and no packaged output.
 */
using ContentBuilder;
using Engine;
using Engine.Content;

namespace Tools.Tests.ContentBuilder;

/// <summary>Clip and state-machine files and effect templates in the content: what the builder takes and what it refuses, and why.</summary>
public sealed class AnimationContentTests : BuilderTestBase
{
    private string Out => Path.Combine(Root, "out");

    private BuildReport Build() => ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Out, Version = "1.0.0" });

    /// <summary>
    /// Each key is a pair of time and value. The last key lies at time 1, which gives the loaded
    /// clip its length of 1.
    /// </summary>
    private const string Pulse = """
        { "format": "clip", "version": 1, "wrap": "loop",
          "curves": [ { "path": "", "property": "scale.x", "keys": [[0, 1], [0.5, 1.2], [1, 1]], "mode": "smooth" } ] }
        """;

    /// <summary>
    /// Idle refers to a clip by its content path, while Pop carries its clip inline. Only the first
    /// makes a dependency on another bundle, so the built state machine lists just anim/pulse.ab.
    /// </summary>
    private const string Badge = """
        { "format": "states", "version": 1,
          "parameters": [ { "name": "Win", "type": "trigger" } ],
          "layers": [ { "name": "Base", "default": "Idle",
            "states": [ { "name": "Idle", "clip": "anim/Pulse" }, { "name": "Pop", "clip": { "curves": [ { "property": "alpha", "keys": [[0, 0], [0.2, 1]] } ] } } ],
            "transitions": [ { "from": "Idle", "to": "Pop", "conditions": [ { "parameter": "Win" } ] }, { "from": "Pop", "to": "Idle", "exitTime": 1 } ] } ] }
        """;

    /// <summary>
    /// The controller, the clip and the texture each point to another source, which gives the
    /// effect three dependencies. The shader name is not among them.
    /// </summary>
    private const string Effect = """
        { "root": { "name": "Fx", "transform": {}, "components": [
            { "type": "Animator", "fields": { "controller": "anim/Badge" } },
            { "type": "Animation", "fields": { "clips": ["anim/Pulse"] } },
            { "type": "ParticleSystem", "fields": { "main": { "startLifetime": [0.5, 1] }, "shape": { "shapeType": "CircleEdge", "radius": 2 } } },
            { "type": "ParticleSystemRenderer", "fields": { "shader": "Engine/Additive", "texture": "fx/spark" } } ] } }
        """;

    [Fact]
    public void Clips_state_machines_and_the_effects_that_use_them_build_and_depend_on_each_others_bundles()
    {
        Source("anim/Pulse.clip", Pulse);
        Source("anim/Badge.states", Badge);
        Source("fx/spark.png", Png(4, 4, Color.White));
        Source("effect/Fx.view", Effect);
        var report = Build();
        Assert.True(report.Ok, string.Join("\n", report.Problems));
        Assert.Equal(["anim/pulse.ab"], report.Bundles["anim/badge.ab"]);
        // The pulse clip is named by the effect itself and also reached through the state machine,
        // yet it is listed once.
        Assert.Equal(["anim/badge.ab", "anim/pulse.ab", "fx/spark.ab"], report.Bundles["effect/fx.ab"]);
        var b = ContentBundle.LoadFromFile(Path.Combine(Out, "packaged", "bundles", "anim/pulse.ab"));
        Assert.Equal(AssetKind.AnimationClip, b.Find("Pulse")!.Value.Kind);
        var clip = Assert.IsType<AnimationClip>(b.LoadAsset("Pulse"));
        Assert.Equal((ClipWrap.Loop, 1f), (clip.WrapMode, clip.Length));
    }

    /// <summary>
    /// Each row holds the file, its text and a part of the expected reason. The replacements need
    /// the exact spelling of the constants: after a change there, a Replace that finds nothing
    /// leaves a sound file and the row fails for want of a problem.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "anim/A.clip", "{ \"curves\": [ { \"property\": \"scale.w\", \"keys\": [[0, 1]] } ] }", "property: expected one of position.x" },
        { "anim/A.clip", "{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[1, 0], [0, 1]] } ] }", "times must not go down" },
        { "anim/A.clip", "{ \"wrap\": \"forever\", \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0, 1]] } ] }", "wrap: expected once, loop" },
        { "anim/A.clip", "{ \"curves\": [] }", "needs at least one curve" },
        { "anim/A.clip", "{ \"format\": \"states\" }", "format: must be \"clip\"" },
        { "anim/A.clip", "{ not json", "not valid JSON" },
        { "anim/S.states", Badge.Replace("anim/Pulse", "anim/Missing"), "no clip 'anim/Missing' in the content" },
        { "anim/S.states", Badge.Replace("\"to\": \"Pop\"", "\"to\": \"Jump\""), "'Jump' is not a state of the layer" },
        { "anim/S.states", Badge.Replace("{ \"parameter\": \"Win\" }", "{ \"parameter\": \"Lose\" }"), "no parameter 'Lose'" },
        { "anim/S.states", Badge.Replace("\"trigger\"", "\"switch\""), "type must be trigger, bool, float or int" },
        { "anim/S.states", Badge.Replace("\"default\": \"Idle\"", "\"default\": \"Sleep\""), "default state 'Sleep' is not one of its states" },
        { "effect/B.view", Effect.Replace("anim/Badge", "anim/Nothing"), "statemachine 'anim/Nothing' not found" },
        { "effect/B.view", Effect.Replace("\"radius\": 2", "\"radius\": \"big\""), "radius" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_clip_state_machine_or_effect_stops_the_build_with_the_file_and_the_reason(string file, string text, string reason)
    {
        Source("anim/Pulse.clip", Pulse);
        Source("fx/spark.png", Png(4, 4, Color.White));
        // The effect needs this state machine, or a missing controller would be reported on top of
        // the intended fault. Rows with a .states file bring their own machine instead.
        if (!file.EndsWith(".states")) Source("anim/Badge.states", Badge);
        Source(file, text);
        var report = Build();
        // Exactly one problem may be reported, so the sound files around the broken one must pass
        // and the fault must not cause follow-up reports.
        var problem = Assert.Single(report.Problems);
        Assert.Equal(file, problem.File);
        Assert.True(problem.Reason.Contains(reason, StringComparison.Ordinal), problem.Reason);
        // A refused build must not leave a packaged folder that could be taken for a finished one.
        Assert.False(Directory.Exists(Path.Combine(Out, "packaged")));
    }
}
