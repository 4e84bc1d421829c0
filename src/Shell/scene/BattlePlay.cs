using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Base of a battle mode: ticks its <see cref="Updates"/> while enabled, and starts, ends, pauses, resumes and
/// leaves the game (back to the scene "MainScene").
/// </summary>
public class BattlePlay : IUpdate, IDispose
{
    public const string ReturnScene = "MainScene";

    private ShellHost? _host;

    public SceneObject? Map;
    public stage? _StageConfig;
    public bool _IsEnabled;
    public bool _IsOver;
    public Vector2 _CameraSize;
    public List<IUpdate>? Updates;

    /// <summary>A battle of the current world's shell host.</summary>
    public BattlePlay() { }

    public BattlePlay(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    private ShellHost Host => _host ??= ShellHost.Require();

    public virtual void StartBattle(int WaveId, SceneObject? mMap) { }

    public virtual void NextBattle(int WaveId, float HpRadio) { }

    public virtual void LoadComplete() => Init();

    /// <summary>Takes the main camera's view size, starts an empty update list and the game.</summary>
    public virtual void Init()
    {
        if (Camera.MainOf(Host.World) is { } camera)
            _CameraSize = new Vector2(2 * camera.OrthographicSize * camera.Aspect, 2 * camera.OrthographicSize);
        Updates = [];
        StartGame();
    }

    public virtual void OnUpdate(float deltaTime)
    {
        if (!_IsEnabled || Updates == null) return;
        var list = Updates;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++) list[i].OnUpdate(deltaTime);
    }

    public virtual void OnLateUpdate(float deltaTime) { }

    public virtual void Dispose() { }

    public virtual void StartGame()
    {
        _IsEnabled = true;
        _IsOver = false;
    }

    public virtual void EndGame()
    {
        _IsEnabled = false;
        _IsOver = true;
    }

    public virtual void PauseGame() => _IsEnabled = false;

    public virtual void ResumeGame() => _IsEnabled = true;

    public virtual void ResetGame()
    {
        Host.World.Time.TimeScale = 1f;
        _IsEnabled = true;
    }

    /// <summary>Resumes, disposes and goes back to the main scene.</summary>
    public virtual void ExitBattle()
    {
        ResumeGame();
        Dispose();
        Host.Scenes.GotoScene(ReturnScene, ReturnComplete);
    }

    public virtual void NextStage() => Dispose();

    public virtual void ReturnComplete() { }
}
