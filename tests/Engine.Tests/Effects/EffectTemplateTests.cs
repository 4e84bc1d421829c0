/*
 * Checks that effects written as JSON view templates become working components, and that faulty
 * JSON is refused with a useful message. A template is parsed, instantiated into the test world,
 * and the built particle system, line and trail are compared with the numbers in the text.
 * Validation runs on text alone and returns problems holding a place and a message. The last two
 * tests go below templates, to the curve reader and to the range and gradient types, whose
 * Evaluate takes a time and, for ranges, a random number from 0 to 1.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Effects;

/// <summary>Particle systems, lines and trails described in view templates, and the curves, gradients and ranges they are written with.</summary>
public sealed class EffectTemplateTests : CoreTestBase
{
    /// <summary>
    /// One effect that uses the different ways to write a value: a bare number is a constant, two
    /// numbers are a random range, and an object holds a curve, a gradient or a random pair. Many
    /// assertions below repeat numbers from this text, so change both together. playOnAwake is
    /// false so that the test decides when emission begins.
    /// </summary>
    private const string Puff = """
        {
          "format": "view-template", "version": 1,
          "root": {
            "name": "Puff",
            "transform": { "position": [0, 0, 0] },
            "components": [
              { "type": "ParticleSystem", "fields": {
                  "main": { "duration": 1.5, "loop": false, "startLifetime": [0.5, 1.0], "startSpeed": 2,
                            "startSize": { "curve": [[0, 0.2], [1, 0.6]] }, "startColor": { "random": ["#ffffff", "#808080"] },
                            "gravityModifier": -0.1, "simulationSpace": "World", "maxParticles": 50, "playOnAwake": false },
                  "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 12 }, { "time": 0.5, "count": [2, 4], "cycles": 2, "interval": 0.25 } ] },
                  "shape": { "shapeType": "Hemisphere", "radius": 0.3 },
                  "colorOverLifetime": { "enabled": true, "color": { "gradient": { "colors": [[0, "#ffffff"], [1, "#404040"]], "alphas": [[0, 1], [0.7, 0.8], [1, 0]] } } },
                  "sizeOverLifetime": { "enabled": true, "size": { "curve": { "keys": [[0, 0.5, 0, 2], [1, 1.5, 0, 0]], "mode": "smooth" } } }
              } },
              { "type": "ParticleSystemRenderer", "fields": { "renderMode": "Billboard", "sortingOrder": 5 } }
            ],
            "children": [
              { "name": "Ring", "transform": {}, "components": [
                { "type": "LineRenderer", "fields": { "positions": [[0, 0, 0], [1, 0, 0], [1, 1, 0]], "loop": true, "widthCurve": [[0, 0.1], [1, 0.3]],
                                                      "colorGradient": [[0, "#ff0000ff"], [1, "#0000ff00"]] } },
                { "type": "TrailRenderer", "fields": { "time": 0.4, "minVertexDistance": 0.05, "startWidth": 0.2, "endWidth": 0.0 } }
              ] }
            ]
          }
        }
        """;

    [Fact]
    public void A_template_describes_a_particle_system_line_and_trail_and_each_copy_owns_its_settings()
    {
        var template = ViewTemplate.Parse(Puff, "effect/Puff.view");
        var a = template.Instantiate(World);
        var ps = a.GetComponent<ParticleSystem>()!;
        Assert.Equal(1.5f, ps.Main.Duration);
        Assert.False(ps.Main.Loop);
        Assert.Equal(ValueRangeMode.RandomBetween, ps.Main.StartLifetime.Mode);
        // The curve runs from 0.2 at time 0 to 0.6 at time 1, so time 1 gives the last key. The
        // second argument is the random choice, which a single curve does not need.
        Assert.Equal(0.6f, ps.Main.StartSize.Evaluate(1, 0), 4);
        Assert.Equal(ColorRangeMode.RandomBetween, ps.Main.StartColor.Mode);
        Assert.Equal(ParticleSpace.World, ps.Main.SimulationSpace);
        Assert.Equal(50, ps.Main.MaxParticles);
        Assert.Equal(2, ps.Emission.Bursts.Length);
        Assert.Equal(2, ps.Emission.Bursts[1].Cycles);
        Assert.Equal(ParticleShapeType.Hemisphere, ps.Shape.ShapeType);
        // Time 0.7 falls exactly on the middle alpha key, so the result is its 0.8 with no
        // blending.
        Assert.Equal(0.8f, ps.ColorOverLifetime.Color.Evaluate(0.7f, 0).A, 4);
        Assert.Equal(CurveMode.Smooth, ps.SizeOverLifetime.Size.MaxCurve!.Mode);
        Assert.Equal(5, a.GetComponent<ParticleSystemRenderer>()!.SortingOrder);
        var line = a.Transform.Find("Ring")!.SceneObject.GetComponent<LineRenderer>()!;
        Assert.Equal(3, line.PositionCount);
        Assert.True(line.Loop);
        // Halfway between the width keys 0.1 and 0.3 is 0.2.
        Assert.Equal(0.2f, line.WidthCurve.Evaluate(0.5f), 4);
        // The last two hex digits of a colour are its alpha, so the end key #0000ff00 is fully
        // transparent.
        Assert.Equal(0f, line.EndColor.A);
        var trail = a.Transform.Find("Ring")!.SceneObject.GetComponent<TrailRenderer>()!;
        Assert.Equal(0.4f, trail.Time);
        Assert.Equal(0.2f, trail.StartWidth, 4);

        // The settings read once are not shared by the built systems.
        var b = template.Instantiate(World).GetComponent<ParticleSystem>()!;
        b.Main.Duration = 9f;
        Assert.Equal(1.5f, ps.Main.Duration);

        ps.Play();
        Frame();
        // After one frame only the burst at time 0 has fired: the rate is 0 and the next burst
        // waits until 0.5 s. The shortest lifetime, 0.5 s, outlasts the frame, so all 12 are still
        // alive.
        Assert.Equal(12, ps.ParticleCount);
    }

    /// <summary>
    /// Each row gives a faulty piece of the fields object, a word that must appear in the problem's
    /// place or message, and a part of the message that explains the fault. Out of range numbers
    /// are reported together with the value that would be used instead.
    /// </summary>
    [Theory]
    [InlineData("\"main\": { \"startLifetime\": \"long\" }", "startLifetime", "expected a number, [min, max]")]
    [InlineData("\"main\": { \"startSize\": [1, 2, 3] }", "startSize", "[min, max]")]
    [InlineData("\"main\": { \"lifetime\": 2 }", "main", "has no setting 'lifetime'")]
    [InlineData("\"main\": { \"simulationSpace\": \"Galaxy\" }", "simulationSpace", "expected one of Local, World")]
    [InlineData("\"shape\": { \"shapeType\": \"Donut\" }", "shapeType", "expected one of")]
    [InlineData("\"emission\": { \"bursts\": [ { \"time\": \"now\" } ] }", "bursts", "[0]")]
    [InlineData("\"main\": { \"startSize\": { \"curve\": [[1, 0], [0, 1]] } }", "startSize", "times must not go down")]
    [InlineData("\"main\": { \"startSize\": { \"curve\": [[0, 1]], \"max\": [[0, 1]] } }", "startSize", "a \"curve\", or a \"min\" and a \"max\"")]
    [InlineData("\"main\": { \"startColor\": { \"gradient\": [[0, \"teal-ish\"]] } }", "startColor", "expected a colour")]
    [InlineData("\"colorOverLifetime\": { \"color\": { \"gradient\": { \"colours\": [] } } }", "color", "no member 'colours'")]
    [InlineData("\"main\": 3", "main", "object of named settings")]
    [InlineData("\"main\": { \"duration\": -1 }", "duration", "-1 is out of range (it would be taken as 0.05)")]
    [InlineData("\"textureSheet\": { \"tilesX\": 0 }", "tilesX", "0 is out of range (it would be taken as 1)")]
    public void A_broken_particle_description_names_the_setting_and_the_reason(string fields, string where, string reason)
    {
        var json = "{ \"root\": { \"name\": \"Fx\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { " + fields + " } } ] } }";
        var problems = ViewTemplate.Validate(json, "effect/Broken.view");
        // One matching problem is enough, so a row still passes if validation reports others too.
        // The setting name may stand in either Where or Message, but the reason must be in
        // Message.
        Assert.Contains(problems, p => p.Where.Contains("ParticleSystem") && (p.Where + " " + p.Message).Contains(where) && p.Message.Contains(reason));
    }

    /// <summary>
    /// Before the first key and after the last, the end values hold: time -1 gives 0 and time 3
    /// gives 10. A step curve keeps the earlier key's value until the next key is reached, so 0.99
    /// still gives 0.
    /// </summary>
    [Theory]
    // curve keys, time, value
    [InlineData("[[0, 0], [1, 10]]", 0.25f, 2.5f)]
    [InlineData("[[0, 0], [1, 10]]", -1f, 0f)]
    [InlineData("[[0, 0], [1, 10]]", 3f, 10f)]
    [InlineData("{ \"keys\": [[0, 0], [1, 10]], \"mode\": \"step\" }", 0.99f, 0f)]
    [InlineData("[[0, 0, 0, 0], [1, 1, 0, 0]]", 0.5f, 0.5f)] // smooth with flat ends: halfway at the middle
    [InlineData("[[0, 0, 0, 0], [1, 1, 0, 0]]", 0.25f, 0.15625f)] // 3t^2 - 2t^3
    public void Curves_read_from_content_evaluate_between_their_keys(string json, float time, float expected)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The reader returns false with a reason instead of a curve, and that reason becomes the
        // failure text of the assertion.
        Assert.True(CurveJson.TryReadCurve(doc.RootElement, out var curve, out var why), why);
        Assert.Equal(expected, curve!.Evaluate(time), 4);
    }

    [Fact]
    public void Value_and_colour_ranges_use_the_particles_own_random_choice()
    {
        var between = new ValueRange(2f, 6f);
        Assert.Equal(2f, between.Evaluate(0.3f, 0f));
        // Between two constants the time plays no part: 2 + 0.75 * (6 - 2) = 5.
        Assert.Equal(5f, between.Evaluate(0.3f, 0.75f));
        var curves = new ValueRange(Curve.Line(0, 0, 1, 2), Curve.Line(0, 4, 1, 6), multiplier: 0.5f);
        // At time 0.5 the lower line gives 1 and the upper 5. The random 0.5 picks 3 between them,
        // and the multiplier halves it to 1.5.
        Assert.Equal((1f + 5f) / 2 * 0.5f, curves.Evaluate(0.5f, 0.5f), 4);
        var gradient = new Gradient([(0f, Color.Red), (1f, Color.Blue)], [(0f, 1f), (1f, 0.5f)]);
        var point = new ColorRange(gradient, randomPoint: true);
        // With randomPoint the random number is the place on the gradient, so 0.25 is looked up
        // and the time 0.9 is ignored.
        Assert.Equal(gradient.Evaluate(0.25f), point.Evaluate(0.9f, 0.25f));
        // With fixed keys nothing is blended: a time takes the colour of the next key at or after
        // it. So 0.3 takes the red key at 0.5, and 0.6 takes the blue one at 1.
        var fixedSteps = new Gradient([(0.5f, Color.Red), (1f, Color.Blue)], [], fixedKeys: true);
        Assert.Equal(Color.Red, fixedSteps.Evaluate(0.3f));
        Assert.Equal(Color.Blue, fixedSteps.Evaluate(0.6f));
    }
}
