/*
 * Tests how UIEffectManager turns a bet into a column of chips on a plane, lets the chips fall and
 * returns them to the object cache. Every test calls Start first, since it sets the effect manager
 * and camera fields. Play then builds the bet from Lua source and passes it on, and Until runs
 * short frames until the models have loaded and the chips exist. From there the tests read the
 * plane through GetClips, its chips through Chips, and the idle objects through PooledChips and
 * PooledPlanes. Once the models are pooled a stack is built within the call, and some tests rely
 * on that by not waiting.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Scripting;
using Shell.Tests.Content;

namespace Shell.Tests.Effects;

/// <summary>
/// The table's chip stacks on the sample chip and plane models: building a column from a bet, releasing it from the
/// bottom, pooling through the object cache, layers, and the physics that piles the chips up.
/// </summary>
public sealed class ClipStackTests(BuiltContent built) : SampleContentTestBase(built)
{
    /// <summary>
    /// Serves both as the name of a chip in the scene and as its key in the cache's pools: the
    /// asset path with '#' in place of '/'.
    /// </summary>
    private const string ChipName = "model#clips#Clips";
    private const string PlaneName = "model#clips#ClipPlane";
    /// <summary>
    /// Four milliseconds, so the 0.028 s between two releases is seven steps and a release time can
    /// be measured to within a step or two.
    /// </summary>
    private const float Step = 0.004f;

    private UIEffectManager _effects = null!;
    private Camera _main = null!;

    /// <summary>The sample content's UI and a perspective main camera looking down at the stacks' place.</summary>
    private void Start()
    {
        // Has to come first, because the cache, the UI effects and the Lua state used below are
        // reached through Host.
        StartUiOnSampleContent();
        Host.Cache.Init(null);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // Six units above and six behind the point (0, -1000, 0); with the 45 degree pitch that
        // point lies in the middle of the view.
        cam.Transform.Position = new Vector3(0, -1000 + 6, -6);
        cam.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        _main = cam.AddComponent<Camera>();
        _main.Orthographic = false;
        _main.FieldOfView = 40;
        _effects = Host.UIEffects;
        // A fixed seed makes the chips' random offsets and turns the same on every run. It must be
        // set before the first bet is played.
        _effects.ClipRandom = new Random(7);
    }

    /// <summary>
    /// The text is a Lua expression, and "return " makes it a chunk with a value. The cast throws
    /// for anything but a table, so the test of malformed bets evaluates its text itself.
    /// </summary>
    private LuaTable Bet(string lua) => (LuaTable)Host.Scripts.LuaState!.DoString("return " + lua)[0]!;

    /// <summary>
    /// The user is the key under which the stack is kept, x and y are a point of the UI, initY is
    /// the height of the lowest chip over the plane, and the tag selects the layer, so 3 gives
    /// Stack_3.
    /// </summary>
    private void Play(long user, string bet, float initY = 0.3f, float x = 0, float y = 0, int tag = 1, bool isClear = false) =>
        _effects.PlayClipBet(user, Bet(bet), initY, x, y, 0, tag, isClear);

    /// <summary>
    /// Picks children by name, which leaves out whatever else hangs below the plane. The result
    /// runs from the bottom chip to the top one, and the tests index it that way.
    /// </summary>
    private static List<SceneObject> Chips(SceneObject plane) =>
        plane.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name == ChipName).ToList();

    /// <summary>Short frames of game time (and real time for the loads) until the condition holds.</summary>
    private bool Until(Func<bool> condition, double seconds = 20)
    {
        // The limit is in real time because loading takes real time, while each turn advances the
        // game by one Step only. The condition is tested before the first frame, so if it already
        // holds no game time passes, which matters to the tests that measure releases.
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Driver.Frame(Step);
            Thread.Sleep(1);
        }

        // One last look, for a condition that became true during the final frame.
        return condition();
    }

    /// <summary>
    /// Gives an empty list while the pool has no entry for chips. The pool also holds the loaded
    /// model, so tests compare counts before and after or look for particular chips.
    /// </summary>
    private List<SceneObject> PooledChips() =>
        Host.Cache.TransformPools![CacheType.CACHE_MODEL].TryGetValue(ChipName, out var list) ? list.Select(t => t.SceneObject).ToList() : [];

    private List<SceneObject> PooledPlanes() =>
        Host.Cache.TransformPools![CacheType.CACHE_MODEL].TryGetValue(PlaneName, out var list) ? list.Select(t => t.SceneObject).ToList() : [];

    /// <summary>Game seconds from now until each chip stops being kinematic.</summary>
    private List<float> ReleaseTimes(List<SceneObject> chips)
    {
        var bodies = chips.Select(c => c.GetComponent<Rigidbody>()!).ToList();
        // NaN marks a chip that still hangs. One that is never released keeps it, and then fails
        // the range checks of the callers.
        var times = Enumerable.Repeat(float.NaN, chips.Count).ToList();
        var t = 0f;
        // 200 frames are 0.8 s. The tenth chip of a column is due at 9 * 0.028 = 0.252 s, so the
        // limit is well beyond the longest case measured.
        for (var frame = 0; frame < 200 && times.Any(float.IsNaN); frame++)
        {
            // Checked before the frame runs, so a chip already free at the start is recorded at 0.
            for (var i = 0; i < bodies.Count; i++)
                if (float.IsNaN(times[i]) && !bodies[i].IsKinematic)
                {
                    times[i] = t;
                    Assert.True(bodies[i].UseGravity, "a released chip falls");
                }

            Driver.Frame(Step);
            t += Step;
        }

        return times;
    }

    [Fact]
    public void A_bet_of_three_hangs_a_column_with_the_kind_s_face_and_lets_it_go_from_the_bottom()
    {
        Start();
        Play(5, "{ { data = { { 'chip25', 3 } } } }", initY: 0.3f, x: -2, y: 1, tag: 3);
        Assert.True(Until(() => _effects.GetClips(5) is { } p && Chips(p).Count == 3), "the stack was built");
        var plane = _effects.GetClips(5)!;
        var chips = Chips(plane);

        // The plane: beside the main camera, where the UI point (-2, 1) is seen, upright.
        Assert.Equal(_main.Transform.Parent, plane.Transform.Parent);
        var expected = Host.UI.UIPositionTo3DWorldPosition(-2, 1, 0);
        Assert.True(Vector3.Distance(expected, plane.Transform.Position) < 1e-4f, $"plane at {plane.Transform.Position}, expected {expected}");
        // Guards the comparison above: a projection that gave zero for both sides would otherwise
        // pass it.
        Assert.NotEqual(Vector3.Zero, expected);
        Assert.Equal(Quaternion.Identity, plane.Transform.LocalRotation);

        // Heights initY, +0.05, +0.10; the first neither offset nor turned, the others within the offsets and turns.
        for (var i = 0; i < 3; i++) Assert.Equal(0.3f + i * 0.05f, chips[i].Transform.LocalPosition.Y, 4);
        Assert.Equal(0, chips[0].Transform.LocalPosition.X);
        Assert.Equal(0, chips[0].Transform.LocalPosition.Z);
        Assert.Equal(Quaternion.Identity, chips[0].Transform.LocalRotation);
        foreach (var c in chips.Skip(1))
        {
            Assert.InRange(c.Transform.LocalPosition.X, 0, 0.02f);
            Assert.InRange(c.Transform.LocalPosition.Z, 0, 0.02f);
            // Turning the up vector leaves it in place only if the chip is not tilted, whatever
            // its angle about the vertical.
            var up = Vector3.Transform(Vector3.UnitY, c.Transform.LocalRotation);
            Assert.True(up.Y > 0.9999f, "turned about the vertical axis only");
        }

        // Rules out a column in which no chip is turned, which the check for tilt alone would
        // accept.
        Assert.Contains(chips.Skip(1), c => c.Transform.LocalRotation != Quaternion.Identity);
        Assert.All(chips, c => Assert.Equal(RenderLayers.NameToLayer("Stack_3"), c.Layer));
        Assert.Equal(RenderLayers.NameToLayer("Stack_3"), plane.Layer);

        // Released at 0, 0.028 and 0.056 s, one after another from the bottom.
        var times = ReleaseTimes(chips);
        // Allows one step early and two late, so the third chip, due at 0.056 s, may go between
        // 0.052 and 0.064 s.
        for (var i = 0; i < 3; i++) Assert.InRange(times[i], i * 0.028f - Step, i * 0.028f + 2 * Step);
        Assert.True(times[0] < times[1] && times[1] < times[2], string.Join(", ", times));

        // Each chip shows the face of its kind on its own material; the model's material is untouched.
        Sprite? face = null;
        Host.Assets!.LoadAssetAsync<Sprite>("imgs/clips/chip25", s => face = s);
        Assert.True(Until(() => face != null));
        // The faces are loaded on their own and may arrive after the chips, so this waits until
        // every chip shows the texture.
        Assert.True(Until(() => chips.All(c => ReferenceEquals(c.GetComponentInChildren<MeshRenderer>()!.GetSharedMaterial(0)!.MainTexture, face!.Texture))));
        // The first entry of the pool is the loaded model that chips are copied from. It is
        // inactive, hence the true passed when searching for its renderer below.
        var template = Host.Cache.TransformPools![CacheType.CACHE_MODEL][ChipName][0];
        Assert.NotSame(face!.Texture, template.SceneObject.GetComponentInChildren<MeshRenderer>(true)!.GetSharedMaterial(0)!.MainTexture);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Two_bets_without_clearing_keep_two_planes_and_clearing_gives_every_chip_and_plane_back()
    {
        Start();
        // A user without stacks gives null for the plane and zero for the position, and nothing is
        // thrown.
        Assert.Null(_effects.GetClips(9));
        Assert.Equal(Vector3.Zero, _effects.GetClipPosition(9));

        Play(9, "{ { data = { { 'chip1', 2 }, { 'chip5', 1 } } } }", x: 1, tag: 1);
        Assert.True(Until(() => _effects.GetClips(9) is { } p && Chips(p).Count == 3));
        var first = _effects.GetClips(9)!;
        Play(9, "{ { data = { { 'chip100', 4 } } } }", x: 2, tag: 2);
        // Without isClear the second bet is appended to the user's list, so the new plane is at
        // index 1 while GetClips keeps giving the first.
        Assert.True(Until(() => _effects.ClipsDic[9].Count == 2 && Chips(_effects.ClipsDic[9][1]).Count == 4));
        var second = _effects.ClipsDic[9][1];
        Assert.NotSame(first, second);
        Assert.Same(first, _effects.GetClips(9));
        // With chips on the plane, the position reported is that of the top chip of the first
        // stack.
        Assert.Equal(Chips(first)[^1].Transform.Position, _effects.GetClipPosition(9));

        // Tags 1 and 2: the stacks are on Stack_1 and Stack_2.
        Assert.All(Chips(first).Append(first), o => Assert.Equal(RenderLayers.NameToLayer("Stack_1"), o.Layer));
        Assert.All(Chips(second).Append(second), o => Assert.Equal(RenderLayers.NameToLayer("Stack_2"), o.Layer));

        var chips = Chips(first).Concat(Chips(second)).ToList();
        var pooledBefore = PooledChips().Count;
        _effects.ClearClips(9);
        // The user's entry itself must be gone, not merely left with an empty list.
        Assert.False(_effects.ClipsDic.ContainsKey(9));
        Assert.Null(_effects.GetClips(9));
        Assert.Equal(Vector3.Zero, _effects.GetClipPosition(9));
        // The two stacks had 3 and 4 chips, and all 7 must be back. The count is relative because
        // the pool was not empty before.
        Assert.Equal(pooledBefore + 7, PooledChips().Count);
        Assert.All(chips, c => Assert.Contains(c, PooledChips()));
        Assert.All(chips, c => Assert.False(c.ActiveSelf));
        Assert.Contains(first, PooledPlanes());
        Assert.Contains(second, PooledPlanes());
        Assert.All(new[] { first, second }, p => Assert.False(p.ActiveSelf));
        // The plane's own mesh stays with it; only the chips left it.
        Assert.All(new[] { first, second }, p => Assert.NotNull(p.GetComponentInChildren<MeshRenderer>(true)));

        // RecycleClips is the same; a player without stacks is nothing to do.
        Play(9, "{ { data = { { 'chip1', 1 } } } }");
        Assert.True(Until(() => _effects.GetClips(9) is { } p && Chips(p).Count == 1));
        _effects.RecycleClips(9);
        _effects.RecycleClips(12345);
        Assert.Null(_effects.GetClips(9));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_bet_that_clears_replaces_the_earlier_stacks_and_its_chips_come_from_the_cache()
    {
        Start();
        Play(3, "{ { data = { { 'chip5', 5 } } } }");
        Assert.True(Until(() => _effects.GetClips(3) is { } p && Chips(p).Count == 5));
        var old = _effects.GetClips(3)!;
        var oldChips = Chips(old);

        Play(3, "{ { data = { { 'chip1', 3 } } } }", isClear: true);
        // Everything is pooled by now, so the new stack is built at once.
        Assert.Single(_effects.ClipsDic[3]);
        var now = _effects.GetClips(3)!;
        Assert.Equal(3, Chips(now).Count);
        // The five old chips are pooled before the new stack takes its three, so no new chip has
        // to be created. The two left over must be inactive, as the next line checks.
        Assert.All(Chips(now), c => Assert.Contains(c, oldChips.Append(now)));
        Assert.All(oldChips.Except(Chips(now)), c => Assert.False(c.ActiveSelf));
        Assert.Empty(Problems);
    }

    [Fact]
    public void While_the_chip_model_loads_the_position_is_the_plane_s_own()
    {
        Start();
        // An idle plane in the cache, the chip model not loaded yet.
        SceneObject? template = null;
        Host.Assets!.LoadAssetAsync<SceneObject>("model/clips/ClipPlane", t => template = t);
        Assert.True(Until(() => template != null));
        var idle = SceneObject.Instantiate(template!);
        // The name must be the pool's key, or the effect manager would not find this plane when it
        // looks for an idle one.
        idle.Name = PlaneName;
        Host.Cache.CacheResource(CacheType.CACHE_MODEL, idle.Transform);

        Play(4, "{ { data = { { 'chip500', 2 } } } }", x: 3, y: -1);
        // No wait here: the pooled plane is placed within the call, while the chips still depend
        // on a model that has not been loaded.
        var plane = _effects.GetClips(4);
        Assert.NotNull(plane);
        Assert.Empty(Chips(plane!));
        Assert.Equal(plane!.Transform.Position, _effects.GetClipPosition(4));
        Assert.Equal(Host.UI.UIPositionTo3DWorldPosition(3, -1, 0), _effects.GetClipPosition(4));

        Assert.True(Until(() => Chips(plane).Count == 2));
        // As soon as the chips stand, the position moves from the plane to the upper of the two,
        // at index 1.
        Assert.Equal(Chips(plane)[1].Transform.Position, _effects.GetClipPosition(4));
    }

    [Fact]
    public void A_stack_cleared_while_the_chip_model_loads_builds_no_chips_on_a_plane_handed_out_again()
    {
        Start();
        Play(1, "{ { data = { { 'chip5', 2 } } } }");
        // Waits for the plane only, not for chips, so that the stack can be cleared while the chip
        // model is still on its way.
        Assert.True(Until(() => _effects.GetClips(1) != null));
        var plane = _effects.GetClips(1)!;
        _effects.ClearClips(1);

        // The loaded model itself lands in the pool, so a non-empty pool shows that the load has
        // finished. The three frames after it give a late build the chance to show.
        Assert.True(Until(() => PooledChips().Count > 0), "the chip model arrived");
        Driver.Frames(3, Step);
        Assert.Empty(Chips(plane));
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_pooled_chip_is_let_go_by_its_new_stack_not_by_the_release_set_for_its_old_one()
    {
        Start();
        Play(1, "{ { data = { { 'chip5', 10 } } } }");
        Assert.True(Until(() => _effects.GetClips(1) is { } p && Chips(p).Count == 10));
        // Cleared at once: the old column's releases are still to come while its chips go to the next stack.
        _effects.ClearClips(1);
        // About 0.1 s covers the old releases due at 0, 0.028, 0.056 and 0.084 s. Those from 0.112
        // to 0.252 s would fall into the life of the next stack, which reuses the same chips.
        for (var t = 0f; t < 0.1f; t += Step) Driver.Frame(Step);
        Play(2, "{ { data = { { 'chip1', 10 } } } }");
        // Read without waiting, since the chips are pooled and the new column stands when Play
        // returns. Its release times are thus counted from its own start.
        var chips = Chips(_effects.GetClips(2)!);
        Assert.Equal(10, chips.Count);

        var times = ReleaseTimes(chips);
        for (var i = 0; i < 10; i++) Assert.InRange(times[i], i * 0.028f - Step, i * 0.028f + 2 * Step);
    }

    [Fact]
    public void A_stack_built_again_and_again_ends_with_every_chip_let_go()
    {
        Start();
        // As a seat's bet grows by call and raise: the stack is built anew each time, sometimes in the same frame.
        string[] bets = ["{ { data = { { 'chip5', 1 } } } }", "{ { data = { { 'chip25', 2 }, { 'chip5', 1 } } } }", "{ { data = { { 'chip100', 1 } } } }"];
        Play(2, bets[0], isClear: true);
        Assert.True(Until(() => _effects.GetClips(2) is { } p && Chips(p).Count == 1));
        for (var round = 0; round < 12; round++)
        {
            Play(2, bets[round % 3], isClear: true);
            // In even rounds a second bet replaces the first with no frame in between, so a stack
            // is cleared before any of its releases could run.
            if (round % 2 == 0) Play(2, bets[(round + 1) % 3], isClear: true);
            // Between 0 and 3 steps, at most 0.012 s and so less than the 0.028 s between
            // releases: rebuilds keep interrupting columns that are still being let go.
            Driver.Frames(round % 4, Step);
        }

        // 0.8 s without a new bet, enough for the last stack to release its chips and for them to
        // drop.
        Driver.Frames(200, Step);
        var chips = _effects.ClipsDic[2].SelectMany(Chips).ToList();
        Assert.NotEmpty(chips);
        Assert.All(chips, c => Assert.False(c.GetComponent<Rigidbody>()!.IsKinematic, $"{c.Name} still hangs at {c.Transform.LocalPosition}"));
        Assert.All(chips, c => Assert.InRange(c.Transform.LocalPosition.Y, 0, 0.2f));
    }

    /// <summary>
    /// The numbers are the expected chips and warnings. In the second case the count -1, the
    /// fraction 1.5, the text 'x', the number in place of a picture and the bare string give five
    /// warnings, and only the last entry's 2 chips remain. A count of 600 is cut to the maximum
    /// with one warning. A bet that is no table still gets a plane, but no chips.
    /// </summary>
    [Theory]
    [InlineData("{ { data = { { 'chip5', '2' }, { 'chip1', 1 } } } }", 3, 0)] // a count as text
    [InlineData("{ { data = { { 'chip5', -1 }, { 'chip1', 1.5 }, { 'chip1', 'x' }, { 5, 1 }, 'chip1', { 'chip1', 2 } } } }", 2, 5)]
    [InlineData("{ { nodata = 1 }, { data = { { 'chip1', 1 } } } }", 1, 1)]
    [InlineData("{ { data = { { 'chip1', 600 } } } }", UIEffectManager.MaxClipsPerBet, 1)]
    [InlineData("'not a bet'", 0, 1)]
    public void Entries_that_are_not_a_picture_and_a_count_are_left_out(string bet, int chips, int warnings)
    {
        Start();
        var before = Warnings().Count;
        var config = Host.Scripts.LuaState!.DoString("return " + bet)[0];
        _effects.PlayClipBet(6, config, 0.3f, 0, 0, 0, 1, false);
        // For zero chips the first part would hold as soon as the plane exists, so this also waits
        // until the chip model is in the pool and chips could have been built.
        Assert.True(Until(() => _effects.GetClips(6) is { } p && Chips(p).Count == chips && (chips > 0 || PooledChips().Count > 0)));
        Driver.Frames(3, Step);
        Assert.Equal(chips, Chips(_effects.GetClips(6)!).Count);
        // Counted as a difference, so warnings logged during Start do not matter.
        Assert.Equal(warnings, Warnings().Count - before);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Narrowed to messages that mention PlayClipBet, so warnings from elsewhere do not change the
    /// counts.
    /// </summary>
    private List<LogEntry> Warnings() => Logged.Where(e => e.Kind == LogKind.Warning && e.Message.Contains("PlayClipBet")).ToList();

    [Fact]
    public void Columns_of_twenty_chips_stay_standing_at_the_table_s_physics_step()
    {
        Start();
        // The sample table's step (TableScene.PhysicsStep); at the world's default 1/50 s most such columns come apart.
        Engine.Physics.PhysicsWorld.For(Driver.World).FixedTimeStep = 0.01f;
        // The counts add up to 20: 1 + 4 + 1 + 4 + 3 + 4 + 3.
        const string twenty = "{ { data = { { 'chip5000', 1 }, { 'chip1000', 4 }, { 'chip500', 1 }, { 'chip100', 4 }, { 'chip25', 3 }, { 'chip5', 4 }, { 'chip1', 3 } } } }";
        for (var n = 0; n < 8; n++)
        {
            // A new seed for each column gives eight different sets of offsets and turns, so the
            // result does not rest on one lucky arrangement.
            _effects.ClipRandom = new Random(n);
            // Each column has its own user and place, with x going from -12 to 9 in steps of 3, so
            // earlier columns stay standing while later ones are built.
            Play(20 + n, twenty, initY: 0.22f, x: n * 3 - 12, y: n % 3 - 1, tag: 1);
            Assert.True(Until(() => _effects.GetClips(20 + n) is { } p && Chips(p).Count == 20));
            for (var t = 0f; t < 3f; t += 1f / 60f) Driver.Frame(1f / 60f);
            // A chip is off if it lies more than 0.08 from the axis, below the plane or above
            // 1.05. Twenty chips of 0.05 make a column 1.0 high, so the upper limit leaves room
            // for one more chip.
            var off = Chips(_effects.GetClips(20 + n)!).Select(c => c.Transform.LocalPosition)
                .Where(p => new Vector2(p.X, p.Z).Length() > 0.08f || p.Y < 0 || p.Y > 1.05f).ToList();
            Assert.True(off.Count == 0, $"column {n}: {off.Count} chips off the stack, e.g. at {off.FirstOrDefault()}");
        }

        Assert.Empty(Problems);
    }

    [Fact]
    public void Ten_released_chips_come_to_rest_in_one_stack_on_the_plane()
    {
        Start();
        Play(8, "{ { data = { { 'chip100', 6 }, { 'chip25', 4 } } } }", initY: 0.3f, x: -1, y: -1, tag: 8);
        Assert.True(Until(() => _effects.GetClips(8) is { } p && Chips(p).Count == 10));
        var plane = _effects.GetClips(8)!;
        var chips = Chips(plane);
        var bodies = chips.Select(c => c.GetComponent<Rigidbody>()!).ToList();

        // Four seconds of frames, so that the last chip has long been released and the stack has
        // had time to settle before it is measured.
        for (var t = 0f; t < 4f; t += 1f / 60f) Driver.Frame(1f / 60f);

        var top = plane.Transform.Position.Y;
        for (var i = 0; i < chips.Count; i++)
        {
            var p = chips[i].Transform.Position - plane.Transform.Position;
            // A chip is 0.05 thick, so the centre of chip i belongs at 0.025 + i * 0.05. The
            // tolerance grows with the height: for chip 9 the ideal is 0.475 and the range runs
            // from 0.357 to 0.505.
            Assert.InRange(p.Y, 0.025f - 0.01f + i * (0.05f - 0.012f), 0.025f + 0.003f + i * 0.053f);
            if (i > 0) Assert.InRange(chips[i].Transform.Position.Y - chips[i - 1].Transform.Position.Y, 0.05f - 0.012f, 0.05f + 0.003f);
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.06f, $"chip {i} stays on the stack, at {p}");
            // The up vector's Y is the cosine of the tilt, so 0.99 allows about 8 degrees.
            Assert.True(Vector3.Transform(Vector3.UnitY, chips[i].Transform.Rotation).Y > 0.99f, $"chip {i} lies flat");
            // Either sign of rest will do, as a chip may have all but stopped without the physics
            // having put it to sleep yet.
            Assert.True(bodies[i].IsSleeping() || bodies[i].Velocity.Length() < 0.05f, $"chip {i} is at rest, moving at {bodies[i].Velocity}");
            Assert.Same(plane.Transform, chips[i].Transform.Parent);
            top = chips[i].Transform.Position.Y;
        }

        // The position follows the chip's body, so after the fall it is the place where the top
        // chip came to rest and not where it was hung.
        Assert.Equal(chips[^1].Transform.Position, _effects.GetClipPosition(8));
        // The same lower spacing as above: 0.025 + 9 * 0.038 = 0.367. A collapsed stack would have
        // its last chip lower than that.
        Assert.True(top - plane.Transform.Position.Y > 0.025f + 9 * 0.038f, $"ten chips tall: the top chip at {top - plane.Transform.Position.Y}");
        Assert.Empty(Problems);
    }
}
