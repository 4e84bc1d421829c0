using System.Collections;
using Engine;

/// <summary>Shows a list of objects one after another, with growing waits, when enabled.</summary>
public class DelayShows : Component
{
    public float DelayGap = 1.5f;
    public List<SceneObject> Objs = [];

    [NotCopied] private Routine? _routine;

    protected override void OnEnabled() => _routine = StartRoutine(Reveal());

    protected override void OnDisabled()
    {
        // A re-enable starts over; the old walk must not go on showing objects.
        _routine?.Stop();
        _routine = null;
        foreach (var o in Objs)
            if (o.IsAlive())
                o.SetActive(false);
    }

    private IEnumerator Reveal()
    {
        for (var i = 0; i < Objs.Count; i++)
        {
            var wait = DelayGap * i;
            if (wait > 0) yield return new WaitSeconds(wait);
            if (Objs[i].IsAlive()) Objs[i].SetActive(true);
        }
    }
}
