using Engine;

/// <summary>Lists of the localized texts and images of a view, filled in its template; no behaviour.</summary>
public sealed class LocalizationComponnentSearch : Component
{
    public List<LocalizationText> TextComs = [];
    public List<LocalizationImage> ImageComs = [];
}
