using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Engine.Desktop;

/// <summary>
/// Draws a frame's <see cref="DrawList"/>: first the scene passes of cameras that draw into render textures, then
/// the screen: cleared to the list's colour, then one draw call per batch of quads through one dynamic vertex
/// buffer, with the batch's texture (or white) and clip rectangle as scissor, and the screen cameras' scene
/// passes (<see cref="SceneRenderer"/>) where the list places them. Quads that show a render texture blend it as
/// premultiplied colour: a camera that cleared to transparent black and drew additive particles leaves colour
/// without alpha, which must add onto the UI, while what it drew opaque covers it.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    /// <summary>Quads one draw call can take with 16-bit indices.</summary>
    private const int MaxQuadsPerCall = 65536 / 4;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    /// <summary>
    /// Culling is off, so a quad shows whichever way its corners wind. There are two states because
    /// one cannot be changed after it has been bound to the device.
    /// </summary>
    private readonly RasterizerState _plain = new() { CullMode = CullMode.None, ScissorTestEnable = false };
    private readonly RasterizerState _scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly BlendState _blend = BlendStates.StraightAlpha();

    private readonly BlendState _premultiplied = new()
    {
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    /// <summary>
    /// Both buffers stay null until the first Render that has quads to draw.
    /// </summary>
    private DynamicVertexBuffer? _vertexBuffer;
    private IndexBuffer? _indexBuffer;
    /// <summary>
    /// Staging copy of the frame's vertices, kept between frames; only the first source.Length
    /// entries belong to the current frame.
    /// </summary>
    private VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[1024];

    public DrawListRenderer(GraphicsDevice device)
    {
        _device = device;
        Textures = new GpuTextureCache(device);
        Scene = new SceneRenderer(device, Textures);
        _effect = new BasicEffect(device)
        {
            VertexColorEnabled = true,
            TextureEnabled = true,
            LightingEnabled = false,
            World = XnaMatrix.Identity,
            View = XnaMatrix.Identity,
        };
    }

    /// <summary>
    /// Owned and disposed here. Render does not call its BeginFrame, so unused textures age only
    /// when a caller does.
    /// </summary>
    public GpuTextureCache Textures { get; }

    /// <summary>The drawing of the 3D scene's passes.</summary>
    public SceneRenderer Scene { get; }

    /// <summary>Draw calls of the last <see cref="Render"/> (quads and scene together).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draw calls of the scene passes in the last <see cref="Render"/>.</summary>
    public int SceneDrawCalls { get; private set; }

    /// <summary>
    /// Renders <paramref name="list"/> into <paramref name="target"/> (null: the window) of <paramref name="targetWidth"/> ×
    /// <paramref name="targetHeight"/> pixels; the list's screen size is stretched to it if they differ.
    /// </summary>
    public void Render(DrawList list, int targetWidth, int targetHeight, RenderTarget2D? target = null)
    {
        DrawCalls = 0;
        Scene.BeginFrame();
        var listW = list.ScreenWidth > 0 ? list.ScreenWidth : targetWidth;
        var listH = list.ScreenHeight > 0 ? list.ScreenHeight : targetHeight;
        var scene = list.Scene;
        var marks = list.ScenePasses;
        if (scene != null)
        {
            // Texture passes first, so the screen can show what they drew.
            var any = false;
            for (var m = 0; m < marks.Count; m++)
            {
                if (scene.Passes[marks[m].Pass].Target == null) continue;
                Scene.DrawPass(scene, marks[m].Pass, targetWidth, targetHeight, listW, listH);
                any = true;
            }

            if (any) _device.SetRenderTarget(target);
        }

        _device.Viewport = new Viewport(0, 0, targetWidth, targetHeight);
        var c = list.ClearColor;
        _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, new XnaVector4(c.R, c.G, c.B, c.A), 1f, 0);
        var quads = list.QuadCount;
        if (targetWidth <= 0 || targetHeight <= 0) return;

        if (quads > 0)
        {
            Upload(list);
            EnsureIndices(Math.Min(quads, MaxQuadsPerCall));
        }

        _effect.Projection = XnaMatrix.CreateOrthographicOffCenter(0, listW, 0, listH, -1, 1);
        var sx = (float)targetWidth / listW;
        var sy = (float)targetHeight / listH;
        var scissorOn = false;
        var stateSet = false;
        var mark = 0;

        var batches = list.Batches;
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (scene != null && mark < marks.Count && marks[mark].Quad <= batch.FirstQuad)
            {
                if (DrawScreenPasses(scene, marks, ref mark, batch.FirstQuad, targetWidth, targetHeight, listW, listH)) stateSet = false;
            }

            if (!stateSet)
            {
                Set2DState(targetWidth, targetHeight);
                stateSet = true;
                scissorOn = false;
            }

            var texture = batch.Texture == null ? Textures.White : Textures.Get(batch.Texture);
            if (texture == null) continue;
            var blend = batch.Texture is RenderTexture ? _premultiplied : _blend;
            if (!ReferenceEquals(_device.BlendState, blend)) _device.BlendState = blend;

            if (batch.Clip is { } clip)
            {
                var r = ScissorOf(clip, listH, sx, sy, targetWidth, targetHeight);
                if (r.Width <= 0 || r.Height <= 0) continue;
                if (!scissorOn)
                {
                    _device.RasterizerState = _scissored;
                    scissorOn = true;
                }

                _device.ScissorRectangle = r;
            }
            else if (scissorOn)
            {
                _device.RasterizerState = _plain;
                scissorOn = false;
            }

            _effect.Texture = texture;
            _effect.CurrentTechnique.Passes[0].Apply();
            _device.SamplerStates[0] = SamplerState.LinearClamp;
            for (var q = batch.FirstQuad; q < batch.FirstQuad + batch.QuadCount; q += MaxQuadsPerCall)
            {
                var n = Math.Min(MaxQuadsPerCall, batch.FirstQuad + batch.QuadCount - q);
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, q * 4, 0, n * 2);
                DrawCalls++;
            }
        }

        if (scene != null) DrawScreenPasses(scene, marks, ref mark, int.MaxValue, targetWidth, targetHeight, listW, listH);
        SceneDrawCalls = Scene.DrawCalls;
        DrawCalls += Scene.DrawCalls;
    }

    /// <summary>Draws the screen passes placed before quad <paramref name="before"/>; true when one was drawn.</summary>
    private bool DrawScreenPasses(SceneDrawList scene, IReadOnlyList<ScenePassMark> marks, ref int mark, int before, int w, int h, int listW, int listH)
    {
        var drew = false;
        for (; mark < marks.Count && marks[mark].Quad <= before; mark++)
        {
            if (scene.Passes[marks[mark].Pass].Target != null) continue;
            Scene.DrawPass(scene, marks[mark].Pass, w, h, listW, listH);
            drew = true;
        }

        if (drew) _device.Viewport = new Viewport(0, 0, w, h);
        return drew;
    }

    private void Set2DState(int w, int h)
    {
        _device.Viewport = new Viewport(0, 0, w, h);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        _device.BlendState = _blend;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = _plain;
    }

    /// <summary>A clip rectangle (list pixels, origin bottom-left) as a scissor rectangle (target pixels, origin top-left).</summary>
    public static XnaRectangle ScissorOf(Rect clip, int listHeight, float sx, float sy, int targetWidth, int targetHeight)
    {
        var x0 = Math.Clamp((int)MathF.Round(clip.XMin * sx), 0, targetWidth);
        var x1 = Math.Clamp((int)MathF.Round(clip.XMax * sx), 0, targetWidth);
        // The y axis flips here, so YMax gives the top edge. With listHeight 600, sy 2 and a clip
        // from y 100 to 300, y0 is 600 and y1 is 1000.
        var y0 = Math.Clamp((int)MathF.Round((listHeight - clip.YMax) * sy), 0, targetHeight);
        var y1 = Math.Clamp((int)MathF.Round((listHeight - clip.YMin) * sy), 0, targetHeight);
        return new XnaRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private void Upload(DrawList list)
    {
        var source = list.Vertices;
        if (_vertices.Length < source.Length)
            Array.Resize(ref _vertices, Math.Max(source.Length, _vertices.Length * 2));
        for (var i = 0; i < source.Length; i++)
        {
            ref readonly var v = ref source[i];
            var color = new XnaColor { PackedValue = v.Color };
            // Render textures blend premultiplied: the vertex colour is premultiplied to match.
            if (v.Color >> 24 != 255 && list.TextureOf(i >> 2) is RenderTexture) color = XnaColor.FromNonPremultiplied(color.R, color.G, color.B, color.A);
            _vertices[i] = new VertexPositionColorTexture(new XnaVector3(v.Position.X, v.Position.Y, 0), color, new XnaVector2(v.Uv.X, v.Uv.Y));
        }

        if (_vertexBuffer == null || _vertexBuffer.VertexCount < source.Length)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(_device, VertexPositionColorTexture.VertexDeclaration,
                Math.Max(source.Length, _vertices.Length), BufferUsage.WriteOnly);
        }

        _vertexBuffer.SetData(_vertices, 0, source.Length, SetDataOptions.Discard);
    }

    private void EnsureIndices(int quads)
    {
        // The pattern is the same at any size, so a larger buffer serves a smaller frame.
        if (_indexBuffer != null && _indexBuffer.IndexCount >= quads * 6) return;
        var n = Math.Min(MaxQuadsPerCall, Math.Max(quads, 1024));
        var idx = new ushort[n * 6];
        for (var q = 0; q < n; q++)
        {
            // The last possible quad, 16383, starts at 65532 and ends at 65535, the highest value
            // a ushort holds.
            var v = (ushort)(q * 4);
            var i = q * 6;
            // Triangles 0-1-2 and 0-2-3 share a diagonal, so a quad's four vertices must run
            // around its outline in order.
            idx[i] = v;
            idx[i + 1] = (ushort)(v + 1);
            idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = v;
            idx[i + 4] = (ushort)(v + 2);
            idx[i + 5] = (ushort)(v + 3);
        }

        _indexBuffer?.Dispose();
        _indexBuffer = new IndexBuffer(_device, IndexElementSize.SixteenBits, idx.Length, BufferUsage.WriteOnly);
        _indexBuffer.SetData(idx);
    }

    public void Dispose()
    {
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _effect.Dispose();
        _plain.Dispose();
        _scissored.Dispose();
        _blend.Dispose();
        _premultiplied.Dispose();
        Scene.Dispose();
        Textures.Dispose();
    }
}
