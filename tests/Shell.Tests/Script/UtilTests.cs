/*
 * Pins down the exact results of the Util helpers in two groups. UtilTextTests covers values that
 * need no scene: hashing, size text, shuffling, collections, and yaw and vector math.
 * UtilSceneTests builds a small object tree through Tree and checks name lookup, traversal,
 * copying and destruction on it. Expected values are either fixed numbers or recomputed
 * independently inside the test, so a change of convention in Util, such as a unit or an axis,
 * shows up as a failure.
 */
using System.Numerics;
using Engine;
using X;

namespace Shell.Tests.Script;

public class UtilTextTests
{
    [Fact]
    public void Md5_hashes_the_utf16_code_units()
    {
        // Two bytes per character with the low byte first, so "abc" hashes six bytes and gives a
        // different digest than its single-byte form.
        Assert.Equal([0x61, 0, 0x62, 0, 0x63, 0], Util.GetBytes("abc"));
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(new byte[] { 0x61, 0, 0x62, 0, 0x63, 0 }));
        Assert.Equal(expected, Util.Md5("abc"));
        Assert.NotEqual("900150983cd24fb0d6963f7d28e17f72", Util.Md5("abc"));
        Assert.Throws<ArgumentException>(() => Util.Md5(""));
        Assert.Throws<ArgumentException>(() => Util.Md5(null!));
    }

    [Fact]
    public void GetHashCode_multiplies_by_31_and_wraps()
    {
        Assert.Equal(97, Util.GetHashCode("a"));
        // Each step multiplies the hash by 31 and adds the character: 97 * 31 + 98 = 3105, which
        // is c21 in hexadecimal.
        Assert.Equal(3105, Util.GetHashCode("ab"));
        Assert.Equal("c21", Util.GetHashString("ab"));
        // Forty characters overflow 64 bits many times, so this covers the wrapping arithmetic;
        // the hash string shows the bits as an unsigned number and so never has a minus sign.
        var longText = new string('z', 40);
        long h = 0;
        foreach (var c in longText) h = unchecked(h * 31 + c);
        Assert.Equal(h, Util.GetHashCode(longText));
        Assert.Equal(unchecked((ulong)h).ToString("x"), Util.GetHashString(longText));
        Assert.Throws<ArgumentException>(() => Util.GetHashCode(""));
    }

    /// <summary>
    /// Units step by 1024, not 1000: 1023 is still bytes, while 1536 / 1024 gives 1.50KB.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00B")]
    [InlineData(1023, "1023.00B")]
    [InlineData(1536, "1.50KB")]
    [InlineData(1048576, "1.00MB")]
    public void GetFileSizeString_picks_the_unit(double size, string expected)
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, which other cultures may replace; the finally
        // block restores the culture so that later tests on this thread are not affected.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, Util.GetFileSizeString(size));
            // The value is far more than 1024 of the largest unit, so the unit has to stop at YB
            // instead of running past the list.
            Assert.EndsWith("YB", Util.GetFileSizeString(1e30));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void RandomArray_moves_every_element_of_the_range()
    {
        // The shuffle is random, so it is repeated to make a rare element left in place likely to
        // be caught.
        for (var round = 0; round < 50; round++)
        {
            var pair = new[] { 0, 1, 2, 3 };
            // Both bounds are inclusive. With two elements that must both move, a swap is the only
            // possible result, which makes the outcome exact.
            Util.RandomArray(pair, 1, 2);
            Assert.Equal([0, 2, 1, 3], pair);

            var all = Enumerable.Range(0, 8).ToArray();
            Util.RandomArray(all, 2);
            Assert.Equal([0, 1], all[..2]);
            // No element in the range may keep its index, which is stricter than an ordinary
            // shuffle; the sorted comparison below shows that nothing was lost or duplicated.
            for (var i = 2; i < all.Length; i++) Assert.NotEqual(i, all[i]);
            Assert.Equal(Enumerable.Range(0, 8), all.Order());
        }
    }

    /// <summary>
    /// For four elements the bad cases are a negative start, a start after the end, and an end of 4
    /// when the last index is 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(2, 1)]
    [InlineData(0, 4)]
    public void RandomArray_refuses_a_bad_range(int start, int end)
    {
        var e = Assert.Throws<ArgumentException>(() => Util.RandomArray(new[] { 1, 2, 3, 4 }, start, end));
        Assert.Equal($"failed to random array(4), illegal random index: ({start}, {end})", e.Message);
    }

    [Fact]
    public void Collection_helpers()
    {
        var list = new List<int> { 1 };
        Util.AddList(list, [2, 3]);
        Assert.Equal([1, 2, 3], list);
        var dict = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var sum = 0;
        Util.Forecah(dict, (_, v) => sum += v);
        Assert.Equal(3, sum);
        Assert.Equal(9, Util.GetValue(dict, "z", 9));
        Assert.Equal(2, Util.GetValue(dict, "b", 9));
    }

    [Fact]
    public void Yaw_and_vector_math_agree()
    {
        // The two checks bracket the tolerance: a gap of 5e-7 counts as equal and one of 1e-5 does
        // not.
        Assert.True(Util.FloatEQ(1f, 1f + 5e-7f));
        Assert.False(Util.FloatEQ(1f, 1f + 1e-5f));

        foreach (var deg in new[] { 0f, 30f, 90f, 135f, 200f, 300f })
        {
            var yaw = deg * MathF.PI / 180f;
            var dir = Util.YawToVec(yaw);
            var back = Util.VecToYaw(dir);
            // VecToYaw can return an equivalent negative angle, for instance -160 degrees for 200,
            // so sine and cosine are compared rather than the angles themselves.
            Assert.Equal(MathF.Sin(yaw), MathF.Sin(back), 4);
            Assert.Equal(MathF.Cos(yaw), MathF.Cos(back), 4);

            var q = Util.TranslateToQuaternion(yaw);
            // Yaw 0 faces +Z and grows toward +X, so 30 degrees gives about (0.5, 0, 0.866); the
            // quaternion must turn +Z to the same direction.
            var turned = Vector3.Transform(Vector3.UnitZ, q);
            Assert.Equal(dir.X, turned.X, 4);
            Assert.Equal(dir.Z, turned.Z, 4);
            // Unlike VecToYaw, this conversion has to give back 200 and 300 degrees as they are,
            // not as negative angles.
            Assert.Equal(deg, Util.TranslateToYaw(q) * 180f / MathF.PI, 2);

            // GetRotateVector takes degrees, whereas the yaw helpers above take radians.
            var r = Util.GetRotateVector(Vector3.UnitZ, deg);
            Assert.Equal(dir.X, r.X, 4);
            Assert.Equal(dir.Z, r.Z, 4);
        }

        Assert.Equal(0f, Util.VecToYaw(Vector3.Zero));
        Assert.Equal(MathF.PI / 2, Util.VecToYaw(Vector3.UnitX));
        Assert.Equal(-MathF.PI / 2, Util.VecToYaw(-Vector3.UnitX));
        Assert.Equal(MathF.PI, Util.VecToYaw(-Vector3.UnitZ));

        Assert.Equal(90f, Util.GetIncludedAngle(Vector3.UnitX, Vector3.UnitZ), 3);
        // A zero vector has no direction, and the result is defined as 0 rather than NaN. Parallel
        // vectors are tested too, because a cosine rounded slightly above 1 has no arc cosine.
        Assert.Equal(0f, Util.GetIncludedAngle(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0f, Util.GetIncludedAngle(new Vector3(1, 1, 1), new Vector3(2, 2, 2)), 2);

        var a = new Vector3(1, 5, 2);
        var b = new Vector3(4, -1, 6);
        // The differences are 3, -6 and 4. DistanceSQ2D uses X and Z, 9 + 16 = 25; DistanceSQ adds
        // Y for 61; Distance2D uses X and Y, the root of 9 + 36 = 45.
        Assert.Equal(25f, Util.DistanceSQ2D(a, b));
        Assert.Equal(25f, Util.CalcuDistanceSqr2D(a, b));
        Assert.Equal(61f, Util.DistanceSQ(a, b));
        Assert.Equal(MathF.Sqrt(45f), Util.Distance2D(a, b));
        // The result is a minus b with Y set to zero, so it points from b to a and is not
        // normalized.
        Assert.Equal(new Vector3(-3, 0, -4), Util.Get2DDirection(a, b));

        // The 64-bit integer carries the bit pattern of a double, not a whole number, so 1.5
        // passes through unchanged.
        Assert.Equal(1.5f, Util.TransferToFloat(BitConverter.DoubleToInt64Bits(1.5)));
        Assert.Equal(BitConverter.DoubleToInt64Bits(2.25), Util.TransferToInt64(2.25f));
    }
}

public class UtilSceneTests
{
    /// <summary>
    /// Builds root with children a and c, where a holds b and b holds target. The depth of target
    /// separates direct lookup from searches of the whole subtree.
    /// </summary>
    private static (World World, SceneObject Root) Tree()
    {
        var world = new World(new ManualClock());
        var root = new SceneObject("root");
        var a = new SceneObject("a");
        a.Transform.SetParent(root.Transform, false);
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform, false);
        var target = new SceneObject("target");
        target.Transform.SetParent(b.Transform, false);
        var c = new SceneObject("c");
        c.Transform.SetParent(root.Transform, false);
        return (world, root);
    }

    [Fact]
    public void GetChildByName_finds_by_path_then_in_depth()
    {
        var (_, root) = Tree();
        Assert.Equal("b", Util.GetChildByName(root, "a/b", false)!.Name);
        // With false the name is only tried as a path from root, so the deeper target is not
        // found; the default also searches the descendants.
        Assert.Null(Util.GetChildByName(root, "target", false));
        var target = Util.GetChildByName(root, "target")!;
        Assert.Equal("target", target.Name);
        // The full name leaves out the object it is measured from and starts with a slash.
        Assert.Equal("/a/b/target", Util.GetFullName(target, root));
        Assert.Equal("/b/target", Util.GetFullName(target, Util.GetChildByName(root, "a")));
        // The path does not start at a child of root, so it is matched further down, below a.
        Assert.Same(target.Transform, Util.GetChildByName(root.Transform, "b/target", true));
        Assert.Same(target.Transform, Util.GetChildByName<Transform>(root, "target"));
        Assert.Null(Util.GetChildByName(root, "missing"));
        // ".." is not a step to the parent, so a lookup cannot leave the subtree.
        Assert.Null(Util.GetChildByName(target, "..", true));
        Assert.Same(root.Transform, Util.GetRoot(target.Transform));
    }

    [Fact]
    public void Traversal_stops_at_the_first_false()
    {
        var (_, root) = Tree();
        var seen = new List<string>();
        Assert.True(Util.Traversal(root.Transform, t =>
        {
            seen.Add(t.Name);
            return true;
        }));
        // Parents come before their children and siblings keep their order; the starting transform
        // itself is not visited.
        Assert.Equal(["a", "b", "target", "c"], seen);

        seen.Clear();
        Assert.False(Util.Traversal(root.Transform, t =>
        {
            seen.Add(t.Name);
            return t.Name != "b";
        }));
        // Returning false at b ends the whole walk, so neither its child target nor the later
        // sibling c is seen.
        Assert.Equal(["a", "b"], seen);
    }

    [Fact]
    public void ChangeLayer_and_Instantiate_cover_the_subtree()
    {
        var (_, root) = Tree();
        Util.ChangeLayer(root, 5);
        Assert.Equal(5, Util.GetChildByName(root, "target")!.Layer);
        var copy = Util.Instantiate(root, new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("root", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.NotNull(Util.GetChildByName(copy, "target"));
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var (world, root) = Tree();
        var driver = new FrameDriver(world);
        var a = Util.GetChildByName(root, "a")!;
        var c = Util.GetChildByName(root, "c")!;
        // With a delay of 1, a must outlive the first step of 0.5; the next steps bring the total
        // to 1.1 and 1.2. Without a delay, c is gone after the first step.
        Util.Destroy(a, 1f);
        Util.Destroy(c);
        driver.Step(0.5f);
        Assert.False(a.IsDestroyed);
        Assert.True(c.IsDestroyed);
        driver.Step(0.6f);
        driver.Step(0.1f);
        Assert.True(a.IsDestroyed);
    }
}
