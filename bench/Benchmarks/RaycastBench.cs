/*
 * Casts the same 100 rays at the same colliders through the physics world and through a plain
 * walk, and counts the hits. Setup lays out the colliders, builds the rays, runs one frame and
 * then compares both answers ray by ray, so nothing is timed unless they agree. Plain normalises
 * the ray and asks Box or Sphere for the distance at which it enters each shape, keeping the
 * nearest. A ray that starts inside a shape counts as a miss in both helpers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// 100 ray casts (a camera's touch rays: from above, each aimed at a collider, some missing) among static boxes and
/// spheres, turned and scaled: through the physics engine's tree of shapes (what the engine does) against the
/// plain test that walks every collider and meets its box or sphere in the collider's own space.
/// </summary>
[MemoryDiagnoser]
public class RaycastBench
{
    /// <summary>
    /// BenchmarkDotNet runs Setup anew for each value, so every collider count gets its own world
    /// and rays.
    /// </summary>
    [Params(10, 1000)]
    public int Colliders;

    private PhysicsWorld _physics = null!;
    private Ray[] _rays = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        var driver = new HeadlessDriver();
        _physics = PhysicsWorld.For(driver.World);
        var random = new Random(3);
        // Side of the smallest square grid that holds all colliders: 4 for 10, 32 for 1,000. With
        // side 4, collider 5 stands at x = 3, z = 3.
        var side = (int)MathF.Ceiling(MathF.Sqrt(Colliders));
        for (var i = 0; i < Colliders; i++)
        {
            var o = new SceneObject("C" + i, driver.World);
            o.Transform.Position = new Vector3(i % side * 3f, random.NextSingle() * 2, i / side * 3f);
            o.Transform.EulerAngles = new Vector3(0, random.NextSingle() * 90, 0);
            // One random number scales all three axes, between 1 and 2, so spheres stay round.
            // Even the widest box, about 2.83 across its diagonal, fits the spacing of 3 without
            // touching a neighbour.
            o.Transform.LocalScale = new Vector3(1 + random.NextSingle());
            if (i % 2 == 0) o.AddComponent<BoxCollider>().Size = new Vector3(1, 0.5f, 1);
            else o.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        _rays = new Ray[100];
        for (var i = 0; i < _rays.Length; i++)
        {
            // The aim is a random point at height 0 within the grid's area, not a collider's
            // centre, so some rays pass between the shapes.
            var target = new Vector3(random.NextSingle() * side * 3f, 0, random.NextSingle() * side * 3f);
            // All rays are parallel and start 20 units above their aim. The direction is about
            // 20.3 long, not a unit vector.
            _rays[i] = new Ray(target + new Vector3(2, 20, -3), -new Vector3(2, 20, -3));
        }

        driver.Frame();
        for (var i = 0; i < _rays.Length; i++)
        {
            var a = _physics.Raycast(_rays[i], out var h1, 1000f);
            var b = Plain(_physics.Colliders, _rays[i], out var h2, 1000f);
            // Collider and distance are compared only when both sides report a hit; the tolerance
            // allows for float rounding along two different calculations.
            if (a != b || (a && (h1.Collider != h2.Collider || MathF.Abs(h1.Distance - h2.Distance) > 1e-3f)))
                throw new InvalidOperationException($"ray {i}: the tree says {a} {h1.Distance}, the plain test {b} {h2.Distance}");
        }
    }

    [Benchmark(Description = "engine tree")]
    public int Tree()
    {
        var n = 0;
        foreach (var r in _rays)
            if (_physics.Raycast(r, out _, 1000f))
                n++;
        return n;
    }

    [Benchmark(Baseline = true, Description = "plain walk of every collider")]
    public int Walk()
    {
        var n = 0;
        foreach (var r in _rays)
            if (Plain(_physics.Colliders, r, out _, 1000f))
                n++;
        return n;
    }

    /// <summary>The nearest box or sphere met, walking them all.</summary>
    private static bool Plain(IReadOnlyList<Collider> colliders, Ray ray, out (Collider? Collider, float Distance) hit, float maxDistance)
    {
        hit = default;
        // With a unit direction, the distances from Box and Sphere are in world units and can be
        // compared with each other and with maxDistance.
        var unit = new Ray(ray.Origin, Vector3.Normalize(ray.Direction));
        var best = float.PositiveInfinity;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // A negative value marks a miss and is dropped below, as is any other collider type.
            var met = c switch
            {
                BoxCollider b => Box(b, unit, out var d) ? d : -1f,
                SphereCollider s => Sphere(s, unit, out var d) ? d : -1f,
                _ => -1f,
            };
            if (met < 0 || met > maxDistance || met >= best) continue;
            best = met;
            hit = (c, met);
        }

        return hit.Collider != null;
    }

    private static bool Box(BoxCollider box, Ray ray, out float distance)
    {
        distance = 0;
        var toLocal = box.Transform.WorldToLocal;
        var o = Vector3.Transform(ray.Origin, toLocal) - box.Center;
        // The local direction is deliberately not normalised, so t remains a world distance. For a
        // box of half height 0.5 scaled by 2, with the ray starting 10 above its centre, the local
        // origin is 5 and the direction -0.5, giving (0.5 - 5) / -0.5 = 9, just as 10 - 1 does in
        // world space.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(box.Size) * 0.5f;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            var h = half[axis];
            // A ray parallel to this pair of faces would divide by almost zero; it can only hit if
            // it already runs between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -h || oa > h) return false;
                continue;
            }

            var t1 = (-h - oa) / da;
            var t2 = (h - oa) / da;
            // A negative direction meets the upper face first, as in the example above, where 11
            // and 9 become 9 and 11.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            // The ray has left one pair of faces before entering another, so it passes the box by.
            if (tMin > tMax) return false;
        }

        // The entry point lies behind the origin, so the ray starts inside the box or points away
        // from it.
        if (tMin < 0) return false;
        distance = tMin;
        return true;
    }

    private static bool Sphere(SphereCollider sphere, Ray ray, out float distance)
    {
        distance = 0;
        var c = sphere.Transform.TransformPoint(sphere.Center);
        var s = Vector3.Abs(sphere.Transform.LossyScale);
        // The largest scale axis sets the radius, keeping the shape a sphere under uneven scaling.
        var r = MathF.Abs(sphere.Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        var oc = ray.Origin - c;
        var b = Vector3.Dot(oc, ray.Direction);
        var q = Vector3.Dot(oc, oc) - r * r;
        if (q <= 0) return false;
        // Because the direction has length 1, the equation is t² + 2bt + q = 0. A sphere of radius
        // 1 centred 10 ahead gives b = -10, q = 99, disc = 1 and an entry at t = 9; one 10 behind
        // gives t = -11 and is rejected.
        var disc = b * b - q;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0) return false;
        distance = t;
        return true;
    }
}
