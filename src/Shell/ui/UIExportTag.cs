using Engine;

/// <summary>Marks an element for the scripts' view export: whether the element itself and which of its components are exported.</summary>
public sealed class UIExportTag : Component
{
    public bool exportSelf;
    public string[] exportComponent = [];

    public bool ExportSelf => exportSelf;

    public string[] ExportComponent => exportComponent;
}
