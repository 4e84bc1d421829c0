namespace X;

/// <summary>Base of the region tools' action records.</summary>
public class RegionActionData
{
    public virtual void DrawProperty() { }
}

/// <summary>The action record of a trigger's action.</summary>
public class DoActionData : RegionActionData;
