using System.Collections;
using Engine;

/// <summary>Destroys its own object a while after it starts.</summary>
public sealed class AniDelete : Component
{
    public float m_StartTime = 1f;

    protected override void OnStarted() => StartRoutine(Later());

    private IEnumerator Later()
    {
        yield return new WaitSeconds(m_StartTime);
        SceneObject.Destroy(SceneObject);
    }
}
