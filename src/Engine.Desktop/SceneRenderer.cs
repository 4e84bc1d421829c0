/*
 * Turns the passes of a scene list into device calls. BeginFrame restarts the frame's count, then
 * DrawPass picks the target and viewport of one pass, clears it and hands its batches to
 * DrawBatch. DrawBatch uses a mesh's cached GPU buffers when the effects can do the work, and
 * otherwise has Join build world-space vertices on the CPU. The scratch arrays, joined buffers and
 * effects are shared by the batches, so each draw must be issued before the next batch is
 * prepared.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Engine.Desktop;

/// <summary>
/// Draws the passes of a <see cref="SceneDrawList"/> with the framework's stock effects: unlit and alpha-blended,
/// additive and UI materials through the basic effect without light, lit diffuse through the basic effect with
/// its three directional lights (point lights become a light from their direction, dimmed by distance), and
/// cut-out materials through the alpha-test effect with their light worked out per vertex here. Ghost materials
/// draw lit, and their see-through copy (an item of its own, set off by the scene) alpha-blended in the ghost colour;
/// gradient materials draw like the UI with each vertex's alpha faded by its world height here, on the CPU. One
/// batch of the list is one draw call: a batch of several small meshes is joined into one buffer in world space; a
/// single mesh draws from its own GPU buffers. Every buffer is reused, so a steady frame allocates nothing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly GpuTextureCache _textures;
    private readonly BasicEffect _basic;
    private readonly AlphaTestEffect _alphaTest;
    /// <summary>
    /// Drops triangles whose corners run counter-clockwise on screen, so a mesh's front faces must
    /// run clockwise.
    /// </summary>
    private readonly RasterizerState _cullBack = new() { CullMode = CullMode.CullCounterClockwiseFace };
    private readonly RasterizerState _cullNone = new() { CullMode = CullMode.None };
    private readonly RasterizerState _clearScissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly BlendState _alphaBlend = BlendStates.StraightAlpha();

    /// <summary>
    /// Adds the source colour times its alpha to what is already there; the alpha factors of zero
    /// and one leave the target's own alpha as it was.
    /// </summary>
    private readonly BlendState _additive = new()
    {
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    /// <summary>
    /// Null until the first Join that has indices; replaced by a larger buffer when a batch doesn't
    /// fit.
    /// </summary>
    private DynamicVertexBuffer? _joinedVertices;
    private DynamicIndexBuffer? _joinedIndices;
    /// <summary>
    /// Scratch space for Join. It grows but doesn't shrink, so entries past the current batch's
    /// counts are left over from earlier ones.
    /// </summary>
    private MeshVertex[] _vertices = new MeshVertex[4096];
    private int[] _indices = new int[8192];
    /// <summary>
    /// The render texture of the current pass, or null for a screen pass. Clear measures against
    /// its size, and DrawBatch checks it so that no material samples the texture being drawn into.
    /// </summary>
    private RenderTarget2D? _drawingInto;
    private BloomFilter? _bloom;
    /// <summary>
    /// The whole drawing area while the glow is on, else null; Clear compares with it before it
    /// looks at the target's size.
    /// </summary>
    private XnaRectangle? _clearingInto;

    public SceneRenderer(GraphicsDevice device, GpuTextureCache textures)
    {
        _device = device;
        _textures = textures;
        Meshes = new GpuMeshCache(device);
        // Texturing and vertex colour stay on for all batches: the vertex format carries a colour,
        // and DrawBatch puts in a white texture where the material has none.
        _basic = new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = true, PreferPerPixelLighting = true };
        _basic.SpecularColor = XnaVector3.Zero;
        _basic.DirectionalLight0.SpecularColor = XnaVector3.Zero;
        _basic.DirectionalLight1.SpecularColor = XnaVector3.Zero;
        _basic.DirectionalLight2.SpecularColor = XnaVector3.Zero;
        // A pixel is kept only when its alpha is above the reference that DrawBatch sets; an equal
        // alpha is cut.
        _alphaTest = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.Greater };
    }

    public GpuMeshCache Meshes { get; }

    /// <summary>Draw calls since <see cref="BeginFrame"/>.</summary>
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        Meshes.BeginFrame();
    }

    /// <summary>
    /// Draws pass <paramref name="index"/> into its render texture, or, for a screen pass, into the current target
    /// of <paramref name="targetWidth"/> × <paramref name="targetHeight"/> pixels showing a screen of
    /// <paramref name="screenWidth"/> × <paramref name="screenHeight"/>. Leaves the device's states changed.
    /// </summary>
    public void DrawPass(SceneDrawList list, int index, int targetWidth, int targetHeight, int screenWidth, int screenHeight)
    {
        ref readonly var pass = ref list.Passes[index];
        XnaRectangle viewport;
        if (pass.Target is { } rt)
        {
            var gpu = _textures.Target(rt);
            // Without a GPU texture the pass is dropped before the device's target is changed.
            if (gpu == null) return;
            _device.SetRenderTarget(gpu);
            _drawingInto = gpu;
            // The rectangle is already in the texture's own pixels, so only the vertical flip and
            // the clamping matter here.
            viewport = ToTarget(pass.Viewport, rt.Height, 1f, 1f, rt.Width, rt.Height);
        }
        else
        {
            _drawingInto = null;
            // Target pixels per screen pixel: a target 2560 wide showing a screen 1280 wide gives
            // 2. A screen size of zero or less gives 1 instead of a division by zero.
            var sx = screenWidth > 0 ? (float)targetWidth / screenWidth : 1f;
            var sy = screenHeight > 0 ? (float)targetHeight / screenHeight : 1f;
            viewport = ToTarget(pass.Viewport, screenHeight > 0 ? screenHeight : targetHeight, sx, sy, targetWidth, targetHeight);
        }

        // A rectangle that is empty or wholly outside the target draws nothing and clears nothing.
        if (viewport.Width <= 0 || viewport.Height <= 0) return;
        var clearsColour = pass.ClearFlags is UI.CameraClearFlags.SolidColor or UI.CameraClearFlags.Skybox;
        var glow = pass.Bloom.Enabled && (_bloom ??= new BloomFilter(_device)).Begin(viewport, clearsColour);
        // With the glow on, the pass is drawn from the origin: a viewport of 640 × 360 at (100,
        // 50) becomes the same size at (0, 0).
        if (glow) viewport = new XnaRectangle(0, 0, viewport.Width, viewport.Height);
        _clearingInto = glow ? viewport : null;
        // Binding a render target resets the viewport to the full target, so this has to come
        // after SetRenderTarget.
        _device.Viewport = new Viewport(viewport.X, viewport.Y, viewport.Width, viewport.Height);
        Clear(pass, viewport);
        var view = ToXna(pass.View);
        var projection = ToXna(pass.Projection);
        var batches = list.BatchesOf(pass);
        var lights = list.LightsOf(pass);
        for (var b = 0; b < batches.Length; b++)
        {
            // Caught per batch, so that one failing material is logged and the rest of the pass
            // still draws.
            try
            {
                DrawBatch(list, batches[b], lights, pass.Ambient, view, projection);
            }
            catch (Exception e)
            {
                Log.Exception($"drawing the material '{batches[b].Material.Name}' failed", e);
            }
        }

        if (glow)
        {
            // Caught here so that a failed glow doesn't end the frame and the two fields below are
            // still reset.
            try
            {
                _bloom!.Finish(pass.Bloom);
            }
            catch (Exception e)
            {
                Log.Exception("the glow could not be drawn", e);
            }
        }

        _drawingInto = null;
        _clearingInto = null;
    }

    private void Clear(in ScenePass pass, XnaRectangle viewport)
    {
        // A skybox pass clears like a solid colour, a depth pass keeps the colours already drawn,
        // and other flags clear nothing.
        var options = pass.ClearFlags switch
        {
            UI.CameraClearFlags.SolidColor or UI.CameraClearFlags.Skybox => ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil,
            UI.CameraClearFlags.Depth => ClearOptions.DepthBuffer | ClearOptions.Stencil,
            _ => (ClearOptions)0,
        };
        if (options == 0) return;
        var c = pass.ClearColor;
        var pp = _device.PresentationParameters;
        // The viewport is compared with the glow's area if there is one, then with the render
        // texture, then with the back buffer.
        var full = _clearingInto is { } whole ? viewport == whole : viewport.X == 0 && viewport.Y == 0 &&
                   viewport.Width == (_drawingInto?.Width ?? pp.BackBufferWidth) && viewport.Height == (_drawingInto?.Height ?? pp.BackBufferHeight);
        // A part of the target is cleared through the scissor rectangle. For example, the left
        // half of a 1280 × 720 target fails the width test, 640 against 1280. The rasterizer state
        // set here doesn't leak into drawing, because DrawBatch sets its own for each batch.
        if (!full)
        {
            _device.RasterizerState = _clearScissor;
            _device.ScissorRectangle = viewport;
        }

        // Depth 1 is the far end of the range, so whatever is drawn first in front of it passes
        // the depth test.
        _device.Clear(options, new XnaVector4(c.R, c.G, c.B, c.A), 1f, 0);
    }

    private void DrawBatch(SceneDrawList list, in SceneBatch batch, ReadOnlySpan<SceneLight> lights, Color ambient, in XnaMatrix view, in XnaMatrix projection)
    {
        var items = list.ItemsOf(batch);
        if (items.Length == 0) return;
        var state = batch.State;
        var path = state.Path;
        // Texture scale and offset, the fade band and cut-out light are worked out per vertex in
        // Join, so a batch that needs one of them takes the CPU path even with a single mesh.
        var cpu = batch.Joined || path == ShaderPath.Cutout || state.Scale != Vector2.One || state.Offset != Vector2.Zero || state.Band != Vector4.Zero;

        XnaMatrix world;
        int indexCount;
        if (cpu)
        {
            indexCount = Join(items, state, path == ShaderPath.Cutout, lights, ambient);
            if (indexCount == 0) return;
            _device.SetVertexBuffer(_joinedVertices);
            _device.Indices = _joinedIndices;
            // Join has already moved the vertices into world space; a world matrix here would move
            // them twice.
            world = XnaMatrix.Identity;
        }
        else
        {
            // Only the first item is read on this path, so a batch that isn't joined is expected
            // to hold one item.
            ref readonly var item = ref items[0];
            var gpu = Meshes.Get(item.Mesh);
            indexCount = item.Mesh.GetIndexCount(item.SubMesh);
            if (indexCount == 0) return;
            _device.SetVertexBuffer(gpu.VertexBuffer);
            _device.Indices = gpu.IndexBuffer;
            world = ToXna(item.World);
            indexCount = -indexCount; // marks "start at the sub-mesh's place"
        }

        var texture = state.Texture == null ? null : _textures.Get(state.Texture);
        // The effects always sample a texture, so a missing one becomes white, which leaves the
        // colours unchanged. The target of the pass is replaced too, as a texture can't be read
        // while it is drawn into.
        if (texture == null || ReferenceEquals(texture, _drawingInto)) texture = _textures.White;
        _device.SamplerStates[0] = state.Texture?.Wrap == TextureWrap.Repeat ? SamplerState.LinearWrap : SamplerState.LinearClamp;
        switch (path)
        {
            // Depth is tested but not written: solid surfaces still hide these, while they don't
            // hide each other, so their result depends on the order of the batches.
            case ShaderPath.AlphaBlend or ShaderPath.UI or ShaderPath.Gradient:
                _device.BlendState = _alphaBlend;
                _device.DepthStencilState = DepthStencilState.DepthRead;
                _device.RasterizerState = _cullNone;
                break;
            case ShaderPath.Additive:
                _device.BlendState = _additive;
                _device.DepthStencilState = DepthStencilState.DepthRead;
                _device.RasterizerState = _cullNone;
                break;
            // The remaining paths, lit, ghost and cut-out among them, draw solid and write depth.
            default:
                _device.BlendState = BlendState.Opaque;
                _device.DepthStencilState = DepthStencilState.Default;
                _device.RasterizerState = state.TwoSided ? _cullNone : _cullBack;
                break;
        }

        Effect effect;
        var tint = state.Tint;
        if (path == ShaderPath.Cutout)
        {
            _alphaTest.World = world;
            _alphaTest.View = view;
            _alphaTest.Projection = projection;
            _alphaTest.Texture = texture;
            // Light has already multiplied the tint into the vertex colours, so the effect stays
            // at white and full alpha; setting the tint here would apply it twice.
            _alphaTest.DiffuseColor = XnaVector3.One;
            _alphaTest.Alpha = 1f;
            // The effect takes the cutoff in steps of 0 to 255: 0.5 becomes 128, so an alpha of
            // 128 is cut and 129 is kept.
            _alphaTest.ReferenceAlpha = Math.Clamp((int)MathF.Round(state.Cutoff * 255f), 0, 255);
            effect = _alphaTest;
        }
        else
        {
            _basic.World = world;
            _basic.View = view;
            _basic.Projection = projection;
            _basic.Texture = texture;
            _basic.DiffuseColor = new XnaVector3(tint.R, tint.G, tint.B);
            _basic.Alpha = tint.A;
            _basic.LightingEnabled = path is ShaderPath.Diffuse or ShaderPath.Ghost;
            // A joined batch is lit as a whole by the lights chosen for its first item, whatever
            // the places and layers of the others.
            if (_basic.LightingEnabled) SetLights(lights, ambient, items[0]);
            effect = _basic;
        }

        // Apply sends the effect's values to the device, so it must follow all the settings above
        // and come before the draw.
        effect.CurrentTechnique.Passes[0].Apply();
        // A positive count comes from Join, whose indices start at 0 in the joined buffer; 36
        // indices draw 12 triangles.
        if (indexCount > 0)
        {
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, indexCount / 3);
        }
        else
        {
            ref readonly var item = ref items[0];
            // A negative count means Meshes.Get has run for this mesh above; the cast relies on
            // the mesh's handle holding that cache's entry.
            var start = ((GpuMeshCache.Entry)item.Mesh.GpuHandle!).StartOf(item.SubMesh);
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, start, -indexCount / 3);
        }

        DrawCalls++;
    }

    /// <summary>
    /// Puts the items' vertices, in world space, into the joined buffers and returns the index count. Texture
    /// scale and offset are applied; when <paramref name="lit"/> (cut-out materials) each vertex's colour takes the
    /// material's tint and the light that reaches it; a fade band scales each vertex's alpha by its world height.
    /// </summary>
    private int Join(ReadOnlySpan<SceneItem> items, in MaterialDrawState state, bool lit, ReadOnlySpan<SceneLight> lights, Color ambient)
    {
        // Adds up the sizes first, so the arrays grow at most once per call. A mesh used by two
        // items counts twice, because each copy has its own world-space vertices.
        var vertexCount = 0;
        var indexCount = 0;
        for (var i = 0; i < items.Length; i++)
        {
            vertexCount += items[i].Mesh.VertexCount;
            indexCount += items[i].Mesh.GetIndexCount(items[i].SubMesh);
        }

        if (indexCount == 0) return 0;
        // Grows to at least double: 5000 vertices against a length of 4096 give 8192. The old
        // contents aren't copied, since they are written anew below.
        if (_vertices.Length < vertexCount) _vertices = new MeshVertex[Math.Max(vertexCount, _vertices.Length * 2)];
        if (_indices.Length < indexCount) _indices = new int[Math.Max(indexCount, _indices.Length * 2)];
        // The first vertex of the current item in the joined array; the next variable is the place
        // of its first index.
        var v = 0;
        var at = 0;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            var mesh = item.Mesh;
            // The whole mesh is copied even when one sub-mesh is drawn, so that the sub-mesh's
            // indices need only a constant shift.
            var span = _vertices.AsSpan(v, mesh.VertexCount);
            GpuMeshCache.Convert(mesh, span);
            var m = item.World;
            // The inverse transpose keeps normals at right angles to surfaces under uneven scale.
            // A matrix without an inverse, such as one with a zero scale, is used as it is.
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            // The layer's bit for comparison with a light's culling mask: layer 3 gives 8.
            var layer = 1 << (item.Layer & 31);
            for (var k = 0; k < span.Length; k++)
            {
                ref var x = ref span[k];
                var p = Vector3.Transform(new Vector3(x.Position.X, x.Position.Y, x.Position.Z), m);
                var n = Vector3.TransformNormal(new Vector3(x.Normal.X, x.Normal.Y, x.Normal.Z), normalMatrix);
                var len = n.Length();
                // A normal that has shrunk to almost nothing points up instead of being divided by
                // zero.
                n = len > 1e-12f ? n / len : Vector3.UnitY;
                x.Position = new XnaVector3(p.X, p.Y, p.Z);
                x.Normal = new XnaVector3(n.X, n.Y, n.Z);
                // Scale and offset with v counted up from the bottom; the GPU's v runs down.
                var up = 1f - x.Uv.Y;
                // For example, a stored v of 0.25 is 0.75 from the bottom; a scale of 2 and an
                // offset of 0.1 make it 1.6, stored as -0.6.
                x.Uv = new XnaVector2(x.Uv.X * state.Scale.X + state.Offset.X, 1f - (up * state.Scale.Y + state.Offset.Y));
                if (lit) x.Color = Light(x.Color, p, n, state.Tint, lights, ambient, layer);
                // Comes after Light, which writes the alpha anew with the tint. An alpha of 200
                // with a band factor of 0.5 becomes 100.
                if (state.Band != Vector4.Zero) x.Color.A = (byte)Math.Clamp((int)MathF.Round(x.Color.A * Material.BandAlpha(state.Band, p.Y)), 0, 255);
            }

            var idx = mesh.GetIndices(item.SubMesh);
            // Shifts each index by the vertices before this item: after a mesh of 24 vertices, the
            // next one's index 0 becomes 24.
            for (var k = 0; k < idx.Length; k++) _indices[at + k] = idx[k] + v;
            at += idx.Length;
            v += mesh.VertexCount;
        }

        if (_joinedVertices == null || _joinedVertices.VertexCount < vertexCount)
        {
            _joinedVertices?.Dispose();
            // Sized by the scratch array and not by the batch, so slightly larger batches later on
            // don't each need a new buffer.
            _joinedVertices = new DynamicVertexBuffer(_device, MeshVertex.Declaration, Math.Max(vertexCount, _vertices.Length), BufferUsage.WriteOnly);
        }

        if (_joinedIndices == null || _joinedIndices.IndexCount < indexCount)
        {
            _joinedIndices?.Dispose();
            _joinedIndices = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Math.Max(indexCount, _indices.Length), BufferUsage.WriteOnly);
        }

        // Discard lets the driver give out fresh memory, so the write needn't wait for an earlier
        // batch still being drawn from this buffer.
        _joinedVertices.SetData(_vertices, 0, vertexCount, SetDataOptions.Discard);
        _joinedIndices.SetData(_indices, 0, indexCount, SetDataOptions.Discard);
        return indexCount;
    }

    /// <summary>
    /// Sums the ambient light and each light that reaches the vertex, then multiplies by the vertex
    /// colour and the tint. The sum may pass 1 on the way; only the final colour is clamped.
    /// </summary>
    private static XnaColor Light(XnaColor vertex, Vector3 p, Vector3 n, Color tint, ReadOnlySpan<SceneLight> lights, Color ambient, int layer)
    {
        var sum = new Vector3(ambient.R, ambient.G, ambient.B);
        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            if ((l.CullingMask & layer) == 0) continue;
            Vector3 toLight;
            var strength = 1f;
            if (l.Type == LightType.Directional)
            {
                // A light's direction is the way it shines, so it is turned round to point from
                // the surface to the light.
                toLight = -l.Direction;
            }
            else
            {
                var d = l.Position - p;
                var dist = d.Length();
                // Past this test the distance is above zero and below the range, so neither
                // division below divides by zero.
                if (dist >= l.Range || dist < 1e-6f) continue;
                toLight = d / dist;
                // Fades to nothing at the edge of the range: a distance of 5 with a range of 10
                // gives 0.5, squared 0.25.
                var f = 1f - dist / l.Range;
                strength = f * f;
            }

            // A surface facing away gets nothing from the light, where a negative product would
            // darken it.
            var lambert = MathF.Max(0f, Vector3.Dot(n, toLight)) * strength;
            sum += new Vector3(l.Radiance.R, l.Radiance.G, l.Radiance.B) * lambert;
        }

        var c = vertex.ToVector4();
        return new XnaColor(Math.Clamp(c.X * tint.R * sum.X, 0f, 1f), Math.Clamp(c.Y * tint.G * sum.Y, 0f, 1f),
            Math.Clamp(c.Z * tint.B * sum.Z, 0f, 1f), Math.Clamp(c.W * tint.A, 0f, 1f));
    }

    /// <summary>The basic effect's three lights: the strongest that reach the first item (point lights from their direction, dimmed by distance).</summary>
    private void SetLights(ReadOnlySpan<SceneLight> lights, Color ambient, in SceneItem item)
    {
        _basic.AmbientLightColor = new XnaVector3(ambient.R, ambient.G, ambient.B);
        _basic.EmissiveColor = XnaVector3.Zero;
        // Distance is measured from the item's origin, so a point light has one direction and
        // strength for the whole mesh, unlike in Light.
        var at = item.World.Translation;
        var layer = 1 << (item.Layer & 31);
        Span<(Vector3 Dir, Vector3 Color, float Weight)> best = stackalloc (Vector3, Vector3, float)[3];
        // A weight of 0 marks a free place, and SetLight later switches the matching light off.
        best.Clear();
        for (var i = 0; i < lights.Length; i++)
        {
            ref readonly var l = ref lights[i];
            if ((l.CullingMask & layer) == 0) continue;
            Vector3 dir;
            var strength = 1f;
            if (l.Type == LightType.Directional)
            {
                dir = l.Direction;
            }
            else
            {
                // Points from the light to the item, as the effect expects, the reverse of the
                // vector used in Light.
                var d = at - l.Position;
                var dist = d.Length();
                if (dist >= l.Range) continue;
                // An item exactly at the light has no direction to take, so it is lit from
                // straight above.
                dir = dist > 1e-6f ? d / dist : -Vector3.UnitY;
                var f = 1f - dist / l.Range;
                strength = f * f;
            }

            var color = new Vector3(l.Radiance.R, l.Radiance.G, l.Radiance.B) * strength;
            var weight = color.X + color.Y + color.Z;
            if (weight <= 0) continue;
            // Keep the three strongest, strongest first.
            for (var k = 0; k < 3; k++)
            {
                // Weights 3, 5 and 4 end up as 5, 4, 3; a later 2 passes all three places and is
                // dropped. On a tie the earlier light stays ahead.
                if (weight <= best[k].Weight) continue;
                // Runs from the last place up, so each entry is copied before it is overwritten.
                for (var j = 2; j > k; j--) best[j] = best[j - 1];
                best[k] = (dir, color, weight);
                break;
            }
        }

        SetLight(_basic.DirectionalLight0, best[0]);
        SetLight(_basic.DirectionalLight1, best[1]);
        SetLight(_basic.DirectionalLight2, best[2]);
    }

    private static void SetLight(DirectionalLight light, (Vector3 Dir, Vector3 Color, float Weight) l)
    {
        // The effect is reused, so an empty place must switch off a light left on by an earlier
        // batch.
        light.Enabled = l.Weight > 0;
        if (!light.Enabled) return;
        light.Direction = new XnaVector3(l.Dir.X, l.Dir.Y, l.Dir.Z);
        light.DiffuseColor = new XnaVector3(l.Color.X, l.Color.Y, l.Color.Z);
        light.SpecularColor = XnaVector3.Zero;
    }

    /// <summary>A rectangle in pixels with the origin at the bottom-left as a target rectangle with the origin at the top-left.</summary>
    private static XnaRectangle ToTarget(Rect r, int sourceHeight, float sx, float sy, int targetWidth, int targetHeight)
    {
        // The edges are rounded, not the width, so two rectangles that share an edge meet without
        // a gap or an overlap.
        var x0 = Math.Clamp((int)MathF.Round(r.XMin * sx), 0, targetWidth);
        var x1 = Math.Clamp((int)MathF.Round(r.XMax * sx), 0, targetWidth);
        // The top edge comes from the largest y: in a source 720 high at scale 1, the bottom half,
        // y 0 to 360, becomes rows 360 to 720.
        var y0 = Math.Clamp((int)MathF.Round((sourceHeight - r.YMax) * sy), 0, targetHeight);
        var y1 = Math.Clamp((int)MathF.Round((sourceHeight - r.YMin) * sy), 0, targetHeight);
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Both matrix types keep the translation in the fourth row, so the elements are copied in
    /// place without transposing.
    /// </summary>
    private static XnaMatrix ToXna(in Matrix4x4 m) => new(
        m.M11, m.M12, m.M13, m.M14,
        m.M21, m.M22, m.M23, m.M24,
        m.M31, m.M32, m.M33, m.M34,
        m.M41, m.M42, m.M43, m.M44);

    /// <summary>
    /// Releases what this object created; the device and the texture cache came from the caller and
    /// are left alone. The joined buffers and the glow filter may never have been made.
    /// </summary>
    public void Dispose()
    {
        Meshes.Dispose();
        _joinedVertices?.Dispose();
        _joinedIndices?.Dispose();
        _basic.Dispose();
        _alphaTest.Dispose();
        _cullBack.Dispose();
        _cullNone.Dispose();
        _clearScissor.Dispose();
        _alphaBlend.Dispose();
        _additive.Dispose();
        _bloom?.Dispose();
    }
}
