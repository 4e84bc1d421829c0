using Engine;

/// <summary>Marks an object that the phone build removes: when created, it destroys its own object.</summary>
public sealed class AndroidTiChu : Component
{
    protected override void OnCreated() => SceneObject.Destroy(SceneObject);
}
