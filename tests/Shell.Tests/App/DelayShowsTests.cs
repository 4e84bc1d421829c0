/*
 * Checks DelayShows, which activates its objects one by one with a wait that grows by DelayGap
 * each time, and hides them all when it is disabled. The constructor builds four inactive objects
 * under an inactive host; a test adds the component, activates the host to start the walk and
 * steps frames of 0.25 s.
 */
using Engine;

namespace Shell.Tests.App;

public class DelayShowsTests : AppTestBase
{
    private const float Step = 0.25f;
    private readonly SceneObject _host;
    private readonly List<SceneObject> _objs = [];

    public DelayShowsTests()
    {
        _host = new SceneObject("Shows");
        _host.SetActive(false);
        for (var i = 0; i < 4; i++)
        {
            var o = SceneObject.Create<Transform>($"o{i}", _host.Transform);
            o.SetActive(false);
            _objs.Add(o);
        }
    }

    /// <summary>
    /// The host must still be inactive here. On an active host the component would be enabled by
    /// AddComponent, before its gap and list are set.
    /// </summary>
    private DelayShows Add(float gap)
    {
        var d = _host.AddComponent<DelayShows>();
        d.DelayGap = gap;
        d.Objs = [.. _objs];
        return d;
    }

    /// <summary>Game time at which each object became active (-1: not within the frames run).</summary>
    private double[] ShownAt(int frames)
    {
        // Objects already active before the first frame get the current time, which is how the
        // first one comes to be shown at 0.
        var at = _objs.Select(o => o.ActiveSelf ? Engine.Time.GameTime : -1.0).ToArray();
        for (var f = 0; f < frames; f++)
        {
            Frame(Step);
            for (var i = 0; i < at.Length; i++)
                if (at[i] < 0 && _objs[i].ActiveSelf)
                    at[i] = Engine.Time.GameTime;
        }

        return at;
    }

    /// <summary>
    /// The waits are 1, 2 and 3 times the gap: with 1.5 they are 1.5, 3 and 4.5 s, which gives the
    /// times 0, 1.5, 4.5 and 9. A gap of 0 shows all four at once.
    /// </summary>
    [Theory]
    [InlineData(1.5f, new[] { 0, 1.5, 4.5, 9 })]
    [InlineData(0.5f, new[] { 0, 0.5, 1.5, 3 })]
    [InlineData(0f, new[] { 0.0, 0, 0, 0 })]
    public void Objects_are_shown_one_after_another_with_growing_waits(float gap, double[] expected)
    {
        Assert.Equal(1.5f, new DelayShows().DelayGap);
        Add(gap);
        _host.SetActive(true);
        // 40 frames of 0.25 s make 10 s, just past the latest expected time of 9 s.
        Assert.Equal(expected, ShownAt(40));
    }

    [Fact]
    public void Disabling_hides_every_object_and_stops_the_walk_and_enabling_starts_over()
    {
        var d = Add(1.5f);
        _host.SetActive(true);
        Frames(8, Step); // 2 s: o0 and o1 are shown
        Assert.Equal([true, true, false, false], _objs.Select(o => o.ActiveSelf));

        d.Enabled = false;
        Assert.All(_objs, o => Assert.False(o.ActiveSelf));
        Frames(40, Step);
        Assert.All(_objs, o => Assert.False(o.ActiveSelf));

        d.Enabled = true;
        Assert.Equal([true, false, false, false], _objs.Select(o => o.ActiveSelf));
        // Six frames are 1.5 s, the first gap again, so the walk did not resume with the longer
        // wait it was in.
        Frames(6, Step);
        Assert.Equal([true, true, false, false], _objs.Select(o => o.ActiveSelf));

        // Deactivating the object disables the component too.
        _host.SetActive(false);
        Assert.All(_objs, o => Assert.False(o.ActiveSelf));
        Assert.Empty(Problems);
    }

    [Fact]
    public void Destroyed_objects_in_the_list_are_skipped()
    {
        Add(0.5f);
        // o1 is destroyed but stays in the list, so both the walk and the hiding at the end have
        // to pass over it.
        SceneObject.DestroyNow(_objs[1]);
        _host.SetActive(true);
        Frames(20, Step);
        Assert.True(_objs[0].ActiveSelf);
        Assert.True(_objs[2].ActiveSelf);
        Assert.True(_objs[3].ActiveSelf);
        _host.SetActive(false);
        Assert.Empty(Problems);
    }
}
