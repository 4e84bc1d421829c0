using System.Numerics;
using Engine;

/// <summary>
/// An endless strip of tiles: moves its object forward at <see cref="speed"/> and keeps tiles (copies of
/// <see cref="Tiles"/>, chosen at random but never the same template twice in a row) laid every
/// <see cref="TileLength"/> units along its path up to <see cref="AheadDistance"/> ahead. Tiles left far
/// behind go back to a pool and are laid again.
/// </summary>
public sealed class Move : Component
{
    public const float TileLength = 50f;
    public const float AheadDistance = 100f;

    public float speed;
    public List<SceneObject> Tiles = [];

    [NotCopied] private Random _random = new();
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _pool = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(SceneObject Template, SceneObject Tile, float At)> _laid = new();
    private Vector3 _origin;
    private Vector3 _forward;
    private float _travelled;
    private float _next;
    private int _last = -1;

    /// <summary>The draws come from this source (a seeded one makes them repeatable).</summary>
    public Random Random
    {
        get => _random;
        set => _random = value ?? new Random();
    }

    /// <summary>The tiles laid now, nearest first.</summary>
    public IEnumerable<SceneObject> LaidTiles => _laid.Select(l => l.Tile);

    protected override void OnStarted()
    {
        _origin = Transform.Position;
        _forward = Transform.TransformDirection(Vector3.UnitZ);
        LayNext();
        LayNext();
    }

    protected override void OnFrame()
    {
        var step = speed * SceneObject.World.Time.DeltaTime;
        if (float.IsFinite(step)) _travelled += step;
        Transform.Position = _origin + _forward * _travelled;
        while (_next - _travelled < AheadDistance && LayNext())
        {
        }

        while (_laid.Count > 0 && _laid.Peek().At + TileLength < _travelled - AheadDistance)
        {
            var (template, tile, _) = _laid.Dequeue();
            if (tile.IsDestroyed) continue;
            tile.SetActive(false);
            if (!_pool.TryGetValue(template, out var stack)) _pool[template] = stack = new Stack<SceneObject>();
            stack.Push(tile);
        }
    }

    private bool LayNext()
    {
        var choices = Tiles?.Where(t => t is { IsDestroyed: false }).ToList() ?? [];
        if (choices.Count == 0) return false;
        var pick = choices.Count == 1 ? 0 : _random.Next(choices.Count - (_last >= 0 && _last < choices.Count ? 1 : 0));
        if (_last >= 0 && _last < choices.Count && choices.Count > 1 && pick >= _last) pick++;
        _last = pick;
        var template = choices[pick];
        SceneObject tile;
        if (_pool.TryGetValue(template, out var stack) && stack.Count > 0) tile = stack.Pop();
        else tile = SceneObject.Instantiate(template);
        tile.Transform.Position = _origin + _forward * _next;
        tile.SetActive(true);
        _laid.Enqueue((template, tile, _next));
        _next += TileLength;
        return true;
    }
}
