/// <summary>The corner of the main UI canvas a tips list hangs from or stands on.</summary>
public enum TipsListPosition
{
    TopLeft = 0,
    TopRight = 1,
    BottomLeft = 2,
    BottomRight = 3,
}
