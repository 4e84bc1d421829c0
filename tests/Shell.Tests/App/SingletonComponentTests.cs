/*
 * Checks the rule for SingletonComponent that the instance activated last is the current one.
 * Instance changes at once, while the replaced component is destroyed at the end of the frame, so
 * the tests step a frame before they look at it. Solo records its init and uninit calls in a
 * static list that the constructor clears for each test.
 */
using Engine;

namespace Shell.Tests.App;

public class SingletonComponentTests : AppTestBase
{
    private sealed class Solo : SingletonComponent<Solo>
    {
        public static readonly List<string> Calls = [];
        public string Label = "";

        public override void BehaviourInit() => Calls.Add($"init {Name}");

        public override void UnInit() => Calls.Add($"uninit {Name}");
    }

    public SingletonComponentTests() => Solo.Calls.Clear();

    [Fact]
    public void A_newer_instance_replaces_the_older_one()
    {
        var first = new SceneObject("first").AddComponent<Solo>();
        Assert.Same(first, Solo.Instance);
        // The new instance is initialized before the old one is torn down, hence "init second"
        // ahead of "uninit first" in the list below.
        var second = new SceneObject("second").AddComponent<Solo>();
        Assert.Same(second, Solo.Instance);
        Assert.False(first.IsDestroyed); // destroyed at the end of the frame
        Frame();
        Assert.True(first.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed); // only the component goes
        Assert.Same(second, Solo.Instance);
        Assert.Equal(["init first", "init second", "uninit first"], Solo.Calls);

        SceneObject.Destroy(second.SceneObject);
        Frame();
        Assert.Null(Solo.Instance);
        Assert.Equal("uninit second", Solo.Calls[^1]);
    }

    [Fact]
    public void An_instance_on_an_inactive_object_takes_over_when_it_first_becomes_active()
    {
        var live = new SceneObject("live").AddComponent<Solo>();
        var holder = new SceneObject("later");
        holder.SetActive(false);
        // On an inactive object the component is not initialized yet, so the live instance stays
        // current until the holder is activated.
        var later = holder.AddComponent<Solo>();
        Assert.Same(live, Solo.Instance);
        holder.SetActive(true);
        Assert.Same(later, Solo.Instance);
        Frame();
        Assert.True(live.IsDestroyed);
    }

    [Fact]
    public void A_second_application_object_replaces_the_first()
    {
        var first = StartApp();
        Assert.Same(first, GameApp.Instance);
        // The application object follows the same rule, and the newcomer starts with fresh state
        // rather than taking over that of the first.
        var second = new SceneObject("GameApp").AddComponent<GameApp>();
        Frame();
        Assert.Same(second, GameApp.Instance);
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsFirstLogin);
        Assert.False(second.isInit);
    }
}
