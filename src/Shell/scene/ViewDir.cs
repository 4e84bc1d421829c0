/// <summary>Along which axis <see cref="CameraViewCheck"/> probes its element.</summary>
public enum ViewDir
{
    Vertical = 0,
    Horizontal = 1,
}
