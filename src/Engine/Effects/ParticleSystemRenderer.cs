/*
 * Turns a particle system's live particles into world-space quads, one mesh per camera. GetMesh
 * finds the system, asks for the camera's mesh and runs Write only when that mesh is reported
 * fresh. Write gives each particle a centre and two half-edge vectors chosen by the render mode,
 * then places four corners from them. One set of staging arrays serves all cameras, so Write must
 * fill them completely between Begin and End. Bounds estimates the same shapes separately, so a
 * change to the quad sizes in Write needs a matching change there.
 */
using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object with its material, one quad per
/// particle built for each camera: squares facing the camera, lying flat or standing upright, or stretched
/// along the movement. Colour is the particle's (start colour times colour over lifetime) times the material's
/// tint; a texture sheet picks each particle's frame. Transparent materials draw by the renderer's sorting
/// layer and order.
/// </summary>
public sealed class ParticleSystemRenderer : EffectRenderer
{
    [NotCopied] private ParticleSystem? _system;
    [NotCopied] private CameraMeshes? _meshes;
    [NotCopied] private readonly QuadWriter _quads = new();

    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Stretched particles: length as a multiple of the size.</summary>
    public float LengthScale { get; set; } = 2f;

    /// <summary>Stretched particles: extra length per unit of speed.</summary>
    public float VelocityScale { get; set; }

    /// <summary>The system drawn (on the same object), or null.</summary>
    public ParticleSystem? System
    {
        // The cached system is reused only while it is alive and still on the same object. A null
        // is not remembered, so without a system each read searches the object again.
        get
        {
            if (_system is { IsDestroyed: false } s && ReferenceEquals(s.OwnerObject, OwnerObject)) return s;
            _system = OwnerObject?.GetComponent<ParticleSystem>();
            return _system;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var ps = System;
            if (ps == null || ps.ParticleCount == 0) return new Bounds(OwnerObject?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
            var b = ps.ParticleBounds;
            // A square's corner lies about 0.707 of its size from its centre, so 0.75 covers it at
            // any rotation.
            var reach = ps.LargestSize * Scale(ps) * 0.75f;
            // A stretched quad lies wholly behind its particle, so its full length counts here,
            // not half of it.
            if (RenderMode == ParticleRenderMode.Stretch)
                reach = MathF.Max(reach, ps.LargestSize * Scale(ps) * MathF.Abs(LengthScale) + ps.LargestSpeed * MathF.Abs(VelocityScale));
            b.Expand(reach * 2);
            return b;
        }
    }

    /// <summary>
    /// Sizes are single numbers, so an uneven scale is averaged without signs: (1, -2, 3) gives 2.
    /// </summary>
    private static float Scale(ParticleSystem ps)
    {
        var s = ps.Transform.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
    }

    protected internal override Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld)
    {
        // Write puts the vertices in world space already, so the mesh needs no further transform.
        meshToWorld = Matrix4x4.Identity;
        var ps = System;
        if (ps == null || ps.ParticleCount == 0) return null;
        _meshes ??= new CameraMeshes("Particles " + Name);
        var mesh = _meshes.For(camera, SceneObject.World.Time.FrameCount, out var fresh);
        if (fresh) Write(ps, camera, mesh);
        return mesh;
    }

    /// <summary>Writes the quads of every live particle as seen by <paramref name="camera"/> into <paramref name="mesh"/>.</summary>
    internal void Write(ParticleSystem ps, Camera camera, Mesh mesh)
    {
        var p = ps.Particles;
        var n = p.Count;
        var capacity = _quads.Begin(n);
        var camRotation = camera.Transform.Rotation;
        var camRight = Vector3.Transform(Vector3.UnitX, camRotation);
        var camUp = Vector3.Transform(Vector3.UnitY, camRotation);
        var camForward = Vector3.Transform(Vector3.UnitZ, camRotation);
        var camPos = camera.Transform.Position;
        var local = ps.Main.SimulationSpace == ParticleSpace.Local;
        var toWorld = ps.Transform.LocalToWorld;
        var scale = Scale(ps);
        var colorOver = ps.ColorOverLifetime;
        var sizeOver = ps.SizeOverLifetime;
        var sheet = ps.TextureSheet;
        var useColor = colorOver.Enabled;
        var useSize = sizeOver.Enabled;
        // The tile test also keeps SheetUv from taking a remainder by zero.
        var useSheet = sheet.Enabled && sheet.TilesX * sheet.TilesY > 1;
        // These are fetched after Begin, which may replace the arrays when it grows them.
        var pos = _quads.Positions;
        var uvs = _quads.Uvs;
        var cols = _quads.Colors;
        var mode = RenderMode;
        var ortho = camera.Orthographic;

        // The corner order is bottom-left, top-left, top-right, bottom-right; it must match the
        // positions below and the triangles QuadWriter builds.
        if (!useSheet)
        {
            for (var i = 0; i < n; i++)
            {
                var v = i * 4;
                uvs[v] = new Vector2(0, 0);
                uvs[v + 1] = new Vector2(0, 1);
                uvs[v + 2] = new Vector2(1, 1);
                uvs[v + 3] = new Vector2(1, 0);
            }
        }

        for (var i = 0; i < n; i++)
        {
            var life = p.Age[i] / p.Lifetime[i];
            var r = p.Random[i];
            var c = p.Color[i];
            if (useColor) c *= colorOver.Color.Evaluate(life, r);
            var size = p.Size[i] * scale;
            if (useSize) size *= sizeOver.Size.Evaluate(life, r);
            var h = size * 0.5f;
            var at = local ? Vector3.Transform(p.Position[i], toWorld) : p.Position[i];

            Vector3 right, up, centre = at;
            switch (mode)
            {
                case ParticleRenderMode.Stretch:
                {
                    // TransformNormal leaves out the translation, which would be wrong for a
                    // velocity.
                    var velocity = local ? Vector3.TransformNormal(p.Velocity[i], toWorld) : p.Velocity[i];
                    var speed = velocity.Length();
                    var length = size * LengthScale + speed * VelocityScale;
                    // A particle that barely moves, or moves straight along the view line, gives
                    // no usable axis or side; it falls through to a plain camera-facing square,
                    // without its rotation.
                    if (speed > 1e-6f && length > 0)
                    {
                        var axis = velocity / speed;
                        // An orthographic camera sees every particle from the same direction;
                        // otherwise the direction depends on the particle's place.
                        var toCamera = ortho ? -camForward : camPos - at;
                        var side = Vector3.Cross(toCamera, axis);
                        var sl = side.Length();
                        if (sl > 1e-6f)
                        {
                            right = side * (h / sl);
                            up = axis * (length * 0.5f);
                            // The quad is moved back so its front edge sits on the particle. With
                            // size 1, LengthScale 2, VelocityScale 0.1 and speed 5 the length is
                            // 2.5, so the centre lies 1.25 behind.
                            centre = at - up;
                            break;
                        }
                    }

                    right = camRight * h;
                    up = camUp * h;
                    break;
                }
                case ParticleRenderMode.HorizontalBillboard:
                    right = new Vector3(h, 0, 0);
                    up = new Vector3(0, 0, h);
                    Turn(ref right, ref up, p.Rotation[i]);
                    break;
                case ParticleRenderMode.VerticalBillboard:
                {
                    var toCamera = ortho ? -camForward : camPos - at;
                    // Dropping the height keeps the quad upright. With the camera straight above
                    // or below, nothing is left to cross, so the camera's right is used.
                    toCamera.Y = 0;
                    var side = Vector3.Cross(toCamera, Vector3.UnitY);
                    var sl = side.Length();
                    right = sl > 1e-6f ? side * (h / sl) : camRight * h;
                    up = new Vector3(0, h, 0);
                    Turn(ref right, ref up, p.Rotation[i]);
                    break;
                }
                default:
                    right = camRight * h;
                    up = camUp * h;
                    Turn(ref right, ref up, p.Rotation[i]);
                    break;
            }

            var k = i * 4;
            pos[k] = centre - right - up;
            pos[k + 1] = centre - right + up;
            pos[k + 2] = centre + right + up;
            pos[k + 3] = centre + right - up;
            cols[k] = c;
            cols[k + 1] = c;
            cols[k + 2] = c;
            cols[k + 3] = c;
            if (useSheet) SheetUv(sheet, life, r, p.Frame[i], uvs, k);
        }

        _quads.End(mesh, n, capacity);
    }

    /// <summary>
    /// Rotates the half edges in their own plane by an angle in radians. Both results need the old
    /// right, so it is overwritten last; a quarter turn makes right the old up and up the negated
    /// old right.
    /// </summary>
    private static void Turn(ref Vector3 right, ref Vector3 up, float angle)
    {
        if (angle == 0) return;
        var (sin, cos) = MathF.SinCos(angle);
        var r = right * cos + up * sin;
        up = up * cos - right * sin;
        right = r;
    }

    private static void SheetUv(ParticleTextureSheet sheet, float life, float random, float startFrame, Vector2[] uvs, int k)
    {
        int tx = sheet.TilesX, ty = sheet.TilesY, total = tx * ty;
        var cycle = life * sheet.Cycles;
        // Only the fraction is kept, so the sheet repeats: life 0.75 with 2 cycles gives 1.5,
        // hence 0.5.
        cycle -= MathF.Floor(cycle);
        var phase = sheet.FrameOverTime.Evaluate(cycle, random);
        var frame = (int)MathF.Floor(phase * total + startFrame);
        // A phase of 1 gives a frame equal to the total, which wraps to 0. The remainder keeps the
        // sign of a negative frame, so the next line lifts it back into range.
        frame %= total;
        if (frame < 0) frame += total;
        var col = frame % tx;
        var row = frame / tx;
        var u0 = (float)col / tx;
        var u1 = (float)(col + 1) / tx;
        // Frames count from the top row while v grows upwards. On a 4 by 2 sheet, frame 5 is
        // column 1, row 1: u 0.25 to 0.5, v 0 to 0.5.
        var vTop = 1f - (float)row / ty;
        var vBottom = 1f - (float)(row + 1) / ty;
        uvs[k] = new Vector2(u0, vBottom);
        uvs[k + 1] = new Vector2(u0, vTop);
        uvs[k + 2] = new Vector2(u1, vTop);
        uvs[k + 3] = new Vector2(u1, vBottom);
    }
}
