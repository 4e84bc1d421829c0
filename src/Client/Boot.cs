using Engine;
using Engine.UI.Demo;

namespace Client;

/// <summary>Puts the client together: the first scene with the application object and the first screen.</summary>
public static class Boot
{
    public const string FirstScene = "Boot";

    public static void Compose(FrameDriver driver)
    {
        var world = driver.World;
        world.Scenes.Register(FirstScene, BuildFirstScene);
        world.Scenes.LoadNow(FirstScene);
    }

    private static void BuildFirstScene(Scene scene)
    {
        var app = new SceneObject("GameApp");
        app.AddComponent<GameApp>();
        DemoScreen.Build(World.Current);
    }
}
