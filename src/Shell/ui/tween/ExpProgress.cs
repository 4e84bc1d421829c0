using Engine;
using Engine.UI;

/// <summary>An experience bar drawn by its material: the progress is the material value "_Capacity".</summary>
public sealed class ExpProgress : Component
{
    public Image? Img;
    [NotCopied] public Material? Mat;

    public void SetProgress(float val)
    {
        Img ??= GetComponent<Image>();
        if (Img == null) return;
        Mat = Img.Material ??= new Material(Name);
        Mat.SetFloat("_Capacity", val);
    }
}
