using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// Base of everything the cameras draw in the scene: one material per sub-mesh of the geometry it gives
/// (<see cref="GetMesh"/>), a world-space <see cref="Bounds"/> for culling, a sorting layer and order for
/// transparent drawing, and shadow switches. Its object's layer decides which cameras see it.
/// <see cref="SharedMaterial"/> is the material as assigned, possibly shared with other renderers;
/// <see cref="Material"/> gives the renderer a copy of its own on first use, so changing it changes only
/// this renderer. Copies of an object start out sharing the original's materials.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = [];
    [NotCopied] private Material?[] _own = [];
    [NotCopied] internal int SceneIndex = -1;
    [NotCopied] internal int LastDrawnFrame = -1;
    [NotCopied] internal bool DrawFailureLogged;

    /// <summary>Transparent drawing goes by sorting layer, then by this order, then back to front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Sorting layers draw in increasing number (0 is "Default").</summary>
    public int SortingLayerID { get; set; }

    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Whether the renderer casts shadows (kept for lights that draw them).</summary>
    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether a camera drew the renderer in the last frame drawn.</summary>
    public bool IsVisible => OwnerObject != null && LastDrawnFrame >= 0 && LastDrawnFrame == SceneGraphics.For(SceneObject.World).DrawnFrame;

    /// <summary>
    /// The geometry to draw for <paramref name="camera"/> and the matrix from its space to the world; null draws
    /// nothing. Renderers that build geometry per camera (particles facing it, lines) build it here.
    /// </summary>
    protected internal abstract Mesh? GetMesh(Camera camera, out Matrix4x4 meshToWorld);

    // ---- materials -----------------------------------------------------------------------------

    public int MaterialCount => _materials.Length;

    /// <summary>The first material as assigned (not copied).</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, own: false);
    }

    /// <summary>A copy of the list of materials as assigned; setting replaces them all.</summary>
    public Material?[] SharedMaterials
    {
        get => [.. _materials];
        set
        {
            _materials = value == null ? [] : [.. value];
            _own = new Material?[_materials.Length];
        }
    }

    /// <summary>
    /// The first material, made the renderer's own copy on first use (later reads give the same copy). Setting
    /// it makes the given material the renderer's own without copying.
    /// </summary>
    public Material? Material
    {
        get => OwnMaterial(0);
        set => SetSlot(0, value, own: true);
    }

    /// <summary>Every material, each made the renderer's own copy on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            var all = new Material?[_materials.Length];
            for (var i = 0; i < all.Length; i++) all[i] = OwnMaterial(i);
            return all;
        }
        set
        {
            _materials = value == null ? [] : [.. value];
            _own = [.. _materials];
        }
    }

    /// <summary>The material of slot <paramref name="index"/> as assigned, or null (no copy, no allocation).</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    private Material? OwnMaterial(int index)
    {
        if ((uint)index >= (uint)_materials.Length) return null;
        var m = _materials[index];
        if (m == null) return null;
        if (_own.Length < _materials.Length) Array.Resize(ref _own, _materials.Length);
        if (ReferenceEquals(_own[index], m)) return m;
        var copy = m.Clone();
        copy.Name = m.Name.EndsWith(" (Instance)", StringComparison.Ordinal) ? m.Name : m.Name + " (Instance)";
        _materials[index] = copy;
        _own[index] = copy;
        return copy;
    }

    private void SetSlot(int index, Material? m, bool own)
    {
        if (index >= _materials.Length)
        {
            Array.Resize(ref _materials, index + 1);
            Array.Resize(ref _own, index + 1);
        }

        if (_own.Length < _materials.Length) Array.Resize(ref _own, _materials.Length);
        _materials[index] = m;
        _own[index] = own ? m : null;
    }

    protected internal override void OnEnabled() => SceneGraphics.For(SceneObject.World).Add(this);

    protected internal override void OnDisabled() => SceneGraphics.For(SceneObject.World).Remove(this);
}
