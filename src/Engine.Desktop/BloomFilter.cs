using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Engine.Desktop;

/// <summary>
/// The glow of a camera with <see cref="Bloom"/>, made with the sprite batch's stock effect and blend states only:
/// the pass is drawn into a picture of its own; a half-size copy loses the threshold by subtractive blending
/// (what was darker goes black); that is halved again step by step and the steps are added back up, which
/// blurs it; the pass's picture and then the glow are drawn into the real target.
/// </summary>
internal sealed class BloomFilter : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _sprites;
    private readonly XnaTexture2D _white;
    private readonly RenderTargetBinding[] _bound = new RenderTargetBinding[1];
    private readonly RenderTarget2D?[] _levels = new RenderTarget2D?[6];
    private RenderTarget2D? _scene;
    private RenderTarget2D? _returnTo;
    private XnaRectangle _destination;
    private bool _clearsColour;

    private static readonly BlendState Subtract = new()
    {
        ColorBlendFunction = BlendFunction.ReverseSubtract,
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaBlendFunction = BlendFunction.Add,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly BlendState Add = new()
    {
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    public BloomFilter(GraphicsDevice device)
    {
        _device = device;
        _sprites = new SpriteBatch(device);
        _white = new XnaTexture2D(device, 1, 1);
        _white.SetData([XnaColor.White]);
    }

    /// <summary>
    /// Sends the pass's drawing into the filter's own picture of the viewport's size; false (nothing changed)
    /// when it cannot be made. <paramref name="destination"/> is where the result goes in the current target.
    /// </summary>
    public bool Begin(XnaRectangle destination, bool clearsColour)
    {
        try
        {
            _returnTo = null;
            if (_device.RenderTargetCount > 0)
            {
                _device.GetRenderTargets(_bound);
                _returnTo = _bound[0].RenderTarget as RenderTarget2D;
            }

            _scene = Fit(_scene, destination.Width, destination.Height, DepthFormat.Depth24);
        }
        catch (Exception e)
        {
            Log.Exception("the glow's picture cannot be made", e);
            return false;
        }

        _destination = destination;
        _clearsColour = clearsColour;
        _device.SetRenderTarget(_scene);
        _device.Viewport = new Viewport(0, 0, destination.Width, destination.Height);
        // A camera that does not clear to a colour draws over nothing here (and over its own depth only).
        if (!clearsColour) _device.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil, XnaVector4.Zero, 1f, 0);
        return true;
    }

    /// <summary>Makes the glow of what was drawn since <see cref="Begin"/> and draws both into the target drawn into before.</summary>
    public void Finish(in BloomSettings settings)
    {
        var scene = _scene!;
        var steps = Math.Clamp(settings.Iterations, 1, _levels.Length);
        int w = scene.Width, h = scene.Height, made = 0;
        for (var i = 0; i < steps; i++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            _levels[i] = Fit(_levels[i], w, h, DepthFormat.None);
            made++;
            if (w == 1 && h == 1) break;
        }

        // Half size, then the threshold taken off every channel.
        Into(_levels[0]!);
        _device.Clear(XnaColor.Black);
        Draw(scene, BlendState.Opaque, XnaColor.White);
        var t = settings.Threshold;
        Draw(_white, Subtract, new XnaColor(new XnaVector4(t, t, t, 1)));

        // Down, then back up adding each step: a wide soft blur.
        for (var i = 1; i < made; i++)
        {
            Into(_levels[i]!);
            Draw(_levels[i - 1]!, BlendState.Opaque, XnaColor.White);
        }

        for (var i = made - 1; i > 0; i--)
        {
            Into(_levels[i - 1]!);
            Draw(_levels[i]!, Add, XnaColor.White);
        }

        _device.SetRenderTarget(_returnTo);
        _device.Viewport = new Viewport(_destination.X, _destination.Y, _destination.Width, _destination.Height);
        Draw(scene, _clearsColour ? BlendState.Opaque : BlendState.AlphaBlend, XnaColor.White);
        // The glow of the halvings adds up to about `made` times the picture; scaled back, then by the intensity.
        var strength = settings.Intensity / made;
        for (; strength > 0; strength -= 1)
        {
            var s = Math.Min(1f, strength);
            Draw(_levels[0]!, Add, new XnaColor(new XnaVector4(s, s, s, 1)));
        }

        _returnTo = null;
    }

    private void Into(RenderTarget2D target)
    {
        _device.SetRenderTarget(target);
        _device.Viewport = new Viewport(0, 0, target.Width, target.Height);
    }

    /// <summary>A texture stretched over the whole viewport.</summary>
    private void Draw(XnaTexture2D texture, BlendState blend, XnaColor colour)
    {
        var vp = _device.Viewport;
        _sprites.Begin(SpriteSortMode.Immediate, blend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        _sprites.Draw(texture, new XnaRectangle(0, 0, vp.Width, vp.Height), colour);
        _sprites.End();
    }

    private RenderTarget2D Fit(RenderTarget2D? current, int width, int height, DepthFormat depth)
    {
        if (current is { IsDisposed: false } && current.Width == width && current.Height == height) return current;
        current?.Dispose();
        return new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, depth, 0, RenderTargetUsage.PreserveContents);
    }

    public void Dispose()
    {
        _scene?.Dispose();
        foreach (var l in _levels) l?.Dispose();
        _sprites.Dispose();
        _white.Dispose();
    }
}
