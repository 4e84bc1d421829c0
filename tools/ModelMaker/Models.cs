using System.Numerics;
using SharpGLTF.Schema2;

namespace ModelMaker;

/// <summary>The sample models, built in glTF's space (right-handed, +y up; a model's front faces +z).</summary>
public static class Models
{
    /// <summary>Chip radius and thickness: a stack of chips is 0.05 apart.</summary>
    public const float ChipRadius = 0.2f;
    public const float ChipThickness = 0.05f;

    /// <summary>Depth of the stack plane's collider below its surface.</summary>
    public const float PlaneColliderDepth = 0.3f;

    /// <summary>
    /// A casino chip: sub-mesh 0 is both faces with the face picture (the slot a chip kind's picture goes
    /// into), sub-mesh 1 the edge with its stripes.
    /// </summary>
    public static GltfFile Chip(byte[] facePng, byte[] edgePng)
    {
        const int n = 48;
        var h = ChipThickness / 2;
        var faces = new MeshParts();
        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var up = new Vector3(0, side, 0);
            var centre = faces.Vertex(up * h, up, new Vector2(0.5f, 0.5f));
            var first = faces.Positions.Count;
            for (var i = 0; i <= n; i++)
            {
                var a = 2 * MathF.PI * i / n;
                var (c, s) = (MathF.Cos(a), MathF.Sin(a));
                // Seen from outside, both faces show the picture the right way round.
                faces.Vertex(new Vector3(c * ChipRadius, side * h, s * ChipRadius), up, new Vector2(0.5f + 0.5f * c, 0.5f + 0.5f * s * side));
            }

            for (var i = 0; i < n; i++) faces.Triangle(centre, first + i, first + i + 1, up);
        }

        var edge = new MeshParts();
        for (var i = 0; i <= n; i++)
        {
            var a = 2 * MathF.PI * i / n;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var u = (float)i / n * 3; // the stripe picture goes round three times
            edge.Vertex(outward * ChipRadius + new Vector3(0, h, 0), outward, new Vector2(u, 0));
            edge.Vertex(outward * ChipRadius - new Vector3(0, h, 0), outward, new Vector2(u, 1));
        }

        for (var i = 0; i < n; i++)
        {
            var mid = edge.Positions[2 * i] + edge.Positions[2 * i + 3];
            edge.Quad(2 * i, 2 * i + 1, 2 * i + 3, 2 * i + 2, new Vector3(mid.X, 0, mid.Z));
        }

        var file = new GltfFile("Clips");
        var mesh = file.Mesh("Chip",
            (faces, file.Material("ChipFace", Vector4.One, facePng)),
            (edge, file.Material("ChipEdge", Vector4.One, edgePng)));
        file.Node("Chip", null, Vector3.Zero, mesh);
        // The chip falls and piles up by physics: a light flat cylinder, swept so that a fast fall cannot pass
        // through the chip below. Copies start hanging (kinematic, no gravity) until a stack lets them go.
        file.Scene.Extras = Components(
            Component("Rigidbody", ("mass", 0.01f), ("isKinematic", true), ("useGravity", false), ("continuousCollision", true)),
            Component("CylinderCollider", ("radius", ChipRadius), ("height", ChipThickness)));
        return file;
    }

    /// <summary>The small plane a stack of chips falls on: a square with a soft shadow in the middle.</summary>
    public static GltfFile ClipPlane(byte[] shadowPng)
    {
        const float half = 0.35f;
        var quad = new MeshParts();
        var up = Vector3.UnitY;
        var a = quad.Vertex(new Vector3(-half, 0, -half), up, new Vector2(0, 0));
        var b = quad.Vertex(new Vector3(half, 0, -half), up, new Vector2(1, 0));
        var c = quad.Vertex(new Vector3(half, 0, half), up, new Vector2(1, 1));
        var d = quad.Vertex(new Vector3(-half, 0, half), up, new Vector2(0, 1));
        quad.Quad(a, b, c, d, up);
        var file = new GltfFile("ClipPlane");
        var mesh = file.Mesh("ClipPlane", (quad, file.Material("StackShadow", Vector4.One, shadowPng, AlphaMode.BLEND, unlit: true, TextureWrapMode.CLAMP_TO_EDGE)));
        file.Node("ClipPlane", null, Vector3.Zero, mesh);
        // What the chips land on: a box under the surface, thick enough that a falling chip never tunnels through.
        file.Scene.Extras = Components(
            Component("BoxCollider", ("size", new[] { 2 * half, PlaneColliderDepth, 2 * half }), ("center", new[] { 0f, -PlaneColliderDepth / 2, 0f })));
        return file;
    }

    /// <summary>
    /// A felt poker table: the playing surface at height 0 (a long table with round ends), a padded rail
    /// around it and a wooden pedestal; empty nodes "Seat1" … "Seat9" around the rail and "Pot" in the middle.
    /// </summary>
    public static GltfFile Table(byte[] feltPng)
    {
        const float length = 6f, width = 3.4f, railWidth = 0.32f, railHeight = 0.12f, apron = -0.16f;
        var radius = width / 2;
        var straight = length / 2 - radius;
        const int arc = 24;

        // The outline, counter-clockwise seen from above, with its outward directions.
        var outline = new List<(Vector3 P, Vector3 Out)>();
        foreach (var end in (ReadOnlySpan<float>)[1f, -1f])
            for (var i = 0; i <= arc; i++)
            {
                var a = -MathF.PI / 2 + MathF.PI * i / arc;
                var o = new Vector3(MathF.Cos(a) * end, 0, -MathF.Sin(a) * end);
                outline.Add((new Vector3(straight * end, 0, 0) + o * radius, o));
            }

        var felt = new MeshParts();
        var up = Vector3.UnitY;
        var centre = felt.Vertex(Vector3.Zero, up, new Vector2(0, 0));
        var ring = felt.Positions.Count;
        foreach (var (p, _) in outline) felt.Vertex(p, up, new Vector2(p.X, p.Z)); // one picture per unit, repeated
        for (var i = 0; i < outline.Count; i++) felt.Triangle(centre, ring + i, ring + (i + 1) % outline.Count, up);

        var rail = new MeshParts();
        void Band(Func<(Vector3 P, Vector3 Out), Vector3> from, Func<(Vector3 P, Vector3 Out), Vector3> to, Func<(Vector3 P, Vector3 Out), Vector3> facing)
        {
            var start = rail.Positions.Count;
            for (var i = 0; i < outline.Count; i++)
            {
                rail.Vertex(from(outline[i]), facing(outline[i]), new Vector2(i / (float)outline.Count, 0));
                rail.Vertex(to(outline[i]), facing(outline[i]), new Vector2(i / (float)outline.Count, 1));
            }

            for (var i = 0; i < outline.Count; i++)
            {
                var j = (i + 1) % outline.Count;
                rail.Quad(start + 2 * i, start + 2 * i + 1, start + 2 * j + 1, start + 2 * j, facing(outline[i]) + facing(outline[j]));
            }
        }

        var top = new Vector3(0, railHeight, 0);
        Band(o => o.P, o => o.P + top, o => -o.Out); // inner wall, facing the felt
        Band(o => o.P + top, o => o.P + o.Out * railWidth + top, _ => up); // top of the rail
        Band(o => o.P + o.Out * railWidth + top, o => o.P + o.Out * railWidth + new Vector3(0, apron, 0), o => o.Out); // outer wall

        var wood = new MeshParts();
        var down = -Vector3.UnitY;
        var under = wood.Vertex(new Vector3(0, apron, 0), down, new Vector2(0.5f, 0.5f));
        var underRing = wood.Positions.Count;
        foreach (var (p, o) in outline) wood.Vertex(p + o * railWidth + new Vector3(0, apron, 0), down, new Vector2(0.5f, 0.5f));
        for (var i = 0; i < outline.Count; i++) wood.Triangle(under, underRing + i, underRing + (i + 1) % outline.Count, down);
        wood.Box(new Vector3(0, apron - 0.55f, 0), new Vector3(2.2f, 1.1f, 1.0f));
        wood.Box(new Vector3(0, apron - 1.15f, 0), new Vector3(3.4f, 0.1f, 1.8f));

        var file = new GltfFile("PokerTable");
        var mesh = file.Mesh("PokerTable",
            (felt, file.Material("Felt", Vector4.One, feltPng)),
            (rail, file.Material("Rail", new Vector4(0.32f, 0.16f, 0.08f, 1))),
            (wood, file.Material("Wood", new Vector4(0.22f, 0.13f, 0.07f, 1))));
        var table = file.Node("PokerTable", null, Vector3.Zero, mesh);
        file.Node("Pot", table, Vector3.Zero);
        // Seats evenly round the rail by its length, "Seat1" in the middle of the near long side (-z), the others
        // following clockwise seen from above.
        var perimeter = 2 * (2 * straight) + 2 * MathF.PI * radius;
        for (var s = 0; s < 9; s++)
        {
            var (p, o) = RailPoint(s / 9f * perimeter, straight, radius);
            file.Node("Seat" + (s + 1), table, p - o * 0.45f);
        }

        return file;
    }

    /// <summary>
    /// The point of the felt's edge (and its outward direction) at a distance along the edge from the middle of the
    /// near long side, going clockwise seen from above (towards -x first).
    /// </summary>
    private static (Vector3 P, Vector3 Out) RailPoint(float d, float straight, float radius)
    {
        var arc = MathF.PI * radius;
        var side = 2 * straight;
        d %= 2 * side + 2 * arc;
        if (d < straight) return (new Vector3(-d, 0, -radius), -Vector3.UnitZ);
        d -= straight;
        if (d < arc)
        {
            var a = d / radius; // round the -x end, from the near side to the far side
            var o = new Vector3(-MathF.Sin(a), 0, -MathF.Cos(a));
            return (new Vector3(-straight, 0, 0) + o * radius, o);
        }

        d -= arc;
        if (d < side) return (new Vector3(-straight + d, 0, radius), Vector3.UnitZ);
        d -= side;
        if (d < arc)
        {
            var a = d / radius;
            var o = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            return (new Vector3(straight, 0, 0) + o * radius, o);
        }

        d -= arc;
        return (new Vector3(straight - d, 0, -radius), -Vector3.UnitZ);
    }

    /// <summary>A simple standing figure, 1.85 high, facing +z, with the anchor nodes that effects attach to.</summary>
    public static GltfFile Figure()
    {
        var file = new GltfFile("Figure");
        var skin = file.Material("Skin", new Vector4(0.9f, 0.72f, 0.58f, 1));
        var shirt = file.Material("Shirt", new Vector4(0.2f, 0.35f, 0.72f, 1));
        var trousers = file.Material("Trousers", new Vector4(0.16f, 0.16f, 0.22f, 1));
        var root = file.Node("Figure", null, Vector3.Zero);

        var body = file.Node("Body", root, new Vector3(0, 1.15f, 0), file.Mesh("Body", (new MeshParts().Box(Vector3.Zero, new Vector3(0.42f, 0.5f, 0.24f)), shirt)));
        file.Node("BODY_CENTER", body, Vector3.Zero);
        var head = file.Node("Head", body, new Vector3(0, 0.42f, 0), file.Mesh("Head", (new MeshParts().Sphere(Vector3.Zero, 0.15f), skin)));
        file.Node("BODY_HEAD", head, new Vector3(0, 0.05f, 0));
        file.Node("ShootPoint_02", head, new Vector3(0, 0, 0.16f));

        // The figure's left is +x in glTF (its right is -x).
        foreach (var (side, x) in new[] { ("LEFT", 0.27f), ("RIGHT", -0.27f) })
        {
            var arm = file.Node(side == "LEFT" ? "ArmLeft" : "ArmRight", body, new Vector3(x, 0.2f, 0),
                file.Mesh("Arm" + side, (new MeshParts().Box(new Vector3(0, -0.24f, 0), new Vector3(0.11f, 0.5f, 0.11f)), shirt)));
            var hand = file.Node($"BODY_{side}_HAND", arm, new Vector3(0, -0.52f, 0));
            file.Node(side == "LEFT" ? "ShootPoint_01" : "ShootPoint", hand, new Vector3(0, 0, 0.08f));

            var leg = file.Node(side == "LEFT" ? "LegLeft" : "LegRight", root, new Vector3(x * 0.4f, 0.9f, 0),
                file.Mesh("Leg" + side, (new MeshParts().Box(new Vector3(0, -0.45f, 0), new Vector3(0.15f, 0.9f, 0.16f)), trousers)));
            file.Node($"BODY_{side}_LEG", leg, new Vector3(0, -0.45f, 0));
            file.Node($"BODY_{side}_FOOT", leg, new Vector3(0, -0.88f, 0.04f));
        }

        file.Node("BODY_FREE_BOTTOM", root, Vector3.Zero);
        file.Node("BODY_FREE_BIND_BOTTOM", root, Vector3.Zero);
        file.Node("BODY_FREE_CENTER", root, new Vector3(0, 0.95f, 0));
        file.Node("BODY_FREE_TOP", root, new Vector3(0, 1.9f, 0));
        return file;
    }

    /// <summary>
    /// The builder's test model: "Sample" holding "Box" (a 24-vertex box, textured), "Ball" (a sphere of two
    /// sub-meshes, plain and textured) and the empty node "Marker" inside "Ball".
    /// </summary>
    public static GltfFile Sample(byte[] checkerPng)
    {
        var file = new GltfFile("Sample");
        var textured = file.Material("Checker", Vector4.One, checkerPng);
        var plain = file.Material("Plain", new Vector4(0.8f, 0.1f, 0.1f, 1));
        var root = file.Node("Sample", null, Vector3.Zero);
        file.Node("Box", root, new Vector3(1, 0, 0), file.Mesh("Box", (new MeshParts().Box(Vector3.Zero, Vector3.One), textured)));
        var ball = file.Node("Ball", root, new Vector3(-1, 0.5f, 2), file.Mesh("Ball",
            (new MeshParts().Sphere(Vector3.Zero, 0.5f, 4, 6), plain),
            (new MeshParts().Sphere(new Vector3(0, 1, 0), 0.25f, 4, 6), textured)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        file.Node("Marker", ball, new Vector3(0, 1, 0));
        return file;
    }

    /// <summary>The extras that give a model's root components, in the view templates' form.</summary>
    private static System.Text.Json.Nodes.JsonObject Components(params System.Text.Json.Nodes.JsonObject[] components) =>
        new() { ["components"] = new System.Text.Json.Nodes.JsonArray(components) };

    private static System.Text.Json.Nodes.JsonObject Component(string type, params (string Name, object Value)[] fields)
    {
        var f = new System.Text.Json.Nodes.JsonObject();
        foreach (var (name, value) in fields) f[name] = System.Text.Json.JsonSerializer.SerializeToNode(value);
        return new System.Text.Json.Nodes.JsonObject { ["type"] = type, ["fields"] = f };
    }
}
