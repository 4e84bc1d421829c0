using System.Numerics;
using Engine;

/// <summary>What a scene element is made from: its model's asset path, its id, where it stands and what it is.</summary>
public struct ElementConfig
{
    /// <summary>Asset path of the model ("model/figure/Figure").</summary>
    public string resourcePath;

    /// <summary>The element's id: the name of its holder object, and the owner id effects group by.</summary>
    public int id;

    public Vector3 position;
    public float rotation;
    public Vector3 scale;
    public int unitId;
    public int level;
    public int quality;
    public int star;
    public int type;
    public SceneObject? TargetTower;
}
