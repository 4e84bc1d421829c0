/*
 * SetProgress only stores the target; OnFrame then moves the fill, picks the picture and writes
 * the text until the fill equals the target clamped to 0..1.
 */
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>
/// Fills a progress bar up to a target at a speed proportional to the target, swapping its picture past a mark
/// and writing the percentage.
/// </summary>
public sealed class ProgressAnimation : Component
{
    public Image? ImgProgress;
    public Label? ProgressText;
    public float speed = 2f;
    /// <summary>
    /// Compared with the fill itself, so halfway is 0.5, not 50.
    /// </summary>
    public float changeImgPercent;
    public Sprite[] Imgs = [];
    [NotCopied] public float dstProgressVal;

    public void SetProgress(float val, bool reset)
    {
        if (reset && ImgProgress != null) ImgProgress.FillAmount = 0;
        dstProgressVal = val;
        Log.Warning("SetProgress:" + val.ToString(CultureInfo.InvariantCulture) + ":" + (reset ? "True" : "False"));
    }

    protected override void OnFrame()
    {
        if (ImgProgress is not { IsDestroyed: false } img || img.FillAmount == Math.Clamp(dstProgressVal, 0f, 1f)) return;
        var fill = img.FillAmount;
        // The step scales with the target, so from empty at speed 2 any positive target takes
        // about half a second. A lower target is taken at once.
        if (fill < dstProgressVal) fill = MathF.Min(dstProgressVal, fill + dstProgressVal * SceneObject.World.Time.DeltaTime * speed);
        else fill = dstProgressVal;
        img.FillAmount = fill;
        fill = img.FillAmount;
        if (Imgs is { Length: > 0 })
        {
            var sprite = fill < changeImgPercent || Imgs.Length < 2 ? Imgs[0] : Imgs[1];
            if (img.Sprite != sprite) img.Sprite = sprite;
        }

        // The small addition keeps a product such as 56.99999 from being floored to 56.
        if (ProgressText is { IsDestroyed: false } text)
            text.Text = ((int)MathF.Floor(fill * 100 + 1e-4f)).ToString(CultureInfo.InvariantCulture) + "%";
    }
}
