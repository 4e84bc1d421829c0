/*
 * Follows a chain of three bundles: a template names a state machine, which names a clip.
 * Requesting the template alone must open all three, after which the clip and the state machine
 * can be read synchronously and turn out to be the very objects in use. An instance of the
 * template is then run to see the clip move it. A second state machine naming an absent clip must
 * be reported as an error and not delivered.
 */
using Engine;
using Engine.Content;
using X;

namespace Shell.Tests.Assets;

/// <summary>Clips and state machines loaded from bundles: by the asset manager, by templates that name them, and by GameTools.LoadAnimation.</summary>
public sealed class AnimationAssetTests : AssetTestBase
{
    /// <summary>
    /// The x scale rises from 1 to 2 at half a second and is back at 1 after a second, so the peak
    /// is the easiest point to check.
    /// </summary>
    private const string Pulse = """
        { "format": "clip", "wrap": "loop", "curves": [ { "path": "", "property": "scale.x", "keys": [[0, 1], [0.5, 2], [1, 1]] } ] }
        """;

    private const string Badge = """
        { "format": "states", "parameters": [ { "name": "Win", "type": "trigger" } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Idle", "clip": "misc/animation/Pulse" } ] } ] }
        """;

    private const string Effect = """
        { "root": { "name": "Fx", "transform": {}, "components": [
            { "type": "Animator", "fields": { "controller": "misc/animation/Badge" } } ] } }
        """;

    [Fact]
    public void A_state_machine_finds_its_clips_through_the_asset_manager_and_a_template_gets_both()
    {
        PutBundle("misc/animation/pulse.ab", new BundleWriter().Add("misc/animation/Pulse.clip", Utf8(Pulse)));
        PutBundle("misc/animation/badge.ab", new BundleWriter().Add("misc/animation/Badge.states", Utf8(Badge)), dependencies: "misc/animation/pulse.ab");
        // Replacing the clip name leaves a valid state machine whose clip, misc/animation/Gone, is
        // in no bundle.
        PutBundle("misc/animation/broken.ab", new BundleWriter().Add("misc/animation/Broken.states", Utf8(Badge.Replace("Pulse", "Gone"))));
        PutBundle("effect/fx.ab", new BundleWriter().Add("effect/Fx.view", Utf8(Effect)), dependencies: "misc/animation/badge.ab");
        StartManager();

        // The template's bundle brings the state machine's, which brings the clip's.
        SceneObject? template = null;
        Manager.LoadAssetAsync<SceneObject>("effect/Fx", t => template = t);
        Assert.True(Pump(() => template != null));

        // Loaded synchronously once its bundle is open.
        var clip = GameTools.LoadAnimation("Pulse");
        Assert.NotNull(clip);
        Assert.Equal(2f, clip!.Curves[0].Curve.Evaluate(0.5f));
        Assert.Null(GameTools.LoadAnimation("Nothing"));
        var machine = Manager.LoadAsset<StateMachine>("misc/animation/Badge");
        // The same object, not merely an equal one, shows that the state machine and GameTools
        // share one loaded clip.
        Assert.Same(clip, machine!.Layers[0].States[0].Clip);

        var fx = SceneObject.Instantiate(template!);
        var animator = fx.GetComponent<Animator>()!;
        Assert.Same(machine, animator.Controller);
        Driver.Frames(30);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(2f, fx.Transform.LocalScale.X, 1); // half a second into the pulse

        StateMachine? broken = null;
        var called = false;
        Manager.LoadAssetAsync<StateMachine>("misc/animation/Broken", m => (broken, called) = (m, true));
        // No delivery is expected, so the wait watches for the log entry instead of the callback.
        Pump(() => Logged.Any(e => e.Message.Contains("Broken.states")), 5);
        Assert.Null(broken);
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message.Contains("Broken.states") && e.Message.Contains("no clip 'misc/animation/Gone'"));
    }
}
