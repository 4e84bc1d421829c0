/*
 * Recomputes scale and position each frame from the distance between the two neighbours, measured
 * against the position and width captured on the first frame; growth goes to the left, as the
 * right edge is held.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Every frame stretches its sprite across the gap between two other sprites, from where it first stood.</summary>
public sealed class AutoAjustWid : Component
{
    public Transform? LeftObj;
    public Transform? RightObj;
    [NotCopied] public SceneSprite? LeftSprite;
    [NotCopied] public SceneSprite? RightSprite;
    [NotCopied] public SceneSprite? SprRender;
    [NotCopied] public Transform? CacheTrans;
    [NotCopied] public float InitPosX;
    [NotCopied] public float InitWid;
    [NotCopied] private bool _measured;

    protected override void OnFrame()
    {
        CacheTrans ??= Transform;
        SprRender ??= GetComponent<SceneSprite>();
        var own = ScreenFit.SpriteSize(SprRender).X;
        // Captured before the first write to the transform; measuring again later would feed the
        // component's own scale back into the result.
        if (!_measured)
        {
            _measured = true;
            InitPosX = CacheTrans.LocalPosition.X;
            InitWid = own * (CacheTrans.LocalScale.X + 0.4f);
        }

        if (LeftObj == null || RightObj == null || LeftObj.IsDestroyed || RightObj.IsDestroyed || own <= 0) return;
        LeftSprite ??= LeftObj.SceneObject.GetComponent<SceneSprite>();
        RightSprite ??= RightObj.SceneObject.GetComponent<SceneSprite>();
        var gap = MathF.Abs(LeftObj.LocalPosition.X - RightObj.LocalPosition.X) -
                  ScreenFit.SpriteSize(RightSprite).X * 0.5f * LeftObj.LocalScale.X - ScreenFit.SpriteSize(LeftSprite).X * 0.5f * RightObj.LocalScale.X;
        var scale = new Vector3(MathF.Abs(gap / own + 0.1f), 1, 1);
        CacheTrans.LocalScale = scale;
        // With own 2 and a starting scale of 1, InitWid is 2.8; a gap of 4 gives scale 2.1, width
        // 4.2 and a shift of -0.7.
        CacheTrans.LocalPosition = new Vector3(InitPosX - (scale.X * own - InitWid) * 0.5f, CacheTrans.LocalPosition.Y, 0);
    }
}
