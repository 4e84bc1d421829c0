using System.Numerics;

namespace Engine;

/// <summary>
/// How a mesh bends with a skeleton: for each vertex up to four joints (numbers into the renderer's bones) with
/// weights, and for each joint the matrix that takes the mesh's space to the joint's space in the pose the mesh
/// was made in. Shared by every renderer of the same model.
/// </summary>
public sealed class MeshSkin
{
    private readonly int[] _joints;
    private readonly float[] _weights;
    private readonly Matrix4x4[] _inverseBind;

    /// <summary>
    /// <paramref name="joints"/> and <paramref name="weights"/> hold four entries per vertex; the weights of a
    /// vertex are scaled to add up to 1 (a vertex with none follows joint 0).
    /// </summary>
    public MeshSkin(ReadOnlySpan<int> joints, ReadOnlySpan<float> weights, ReadOnlySpan<Matrix4x4> inverseBindMatrices)
    {
        if (joints.Length != weights.Length || joints.Length % 4 != 0)
            throw new ArgumentException("joints and weights come four per vertex", nameof(joints));
        _joints = joints.ToArray();
        _weights = weights.ToArray();
        _inverseBind = inverseBindMatrices.ToArray();
        for (var i = 0; i < _joints.Length; i++)
        {
            if ((uint)_joints[i] >= (uint)_inverseBind.Length && _weights[i] != 0)
                throw new ArgumentException($"vertex {i / 4} names joint {_joints[i]}, but the skin has {_inverseBind.Length}", nameof(joints));
            if (!float.IsFinite(_weights[i]) || _weights[i] < 0) throw new ArgumentException($"vertex {i / 4} has a weight that is not a number of 0 or more", nameof(weights));
            if ((uint)_joints[i] >= (uint)_inverseBind.Length) _joints[i] = 0;
        }

        for (var v = 0; v < _weights.Length; v += 4)
        {
            var sum = _weights[v] + _weights[v + 1] + _weights[v + 2] + _weights[v + 3];
            if (sum > 1e-6f)
            {
                for (var k = 0; k < 4; k++) _weights[v + k] /= sum;
            }
            else
            {
                _weights[v] = 1;
            }
        }
    }

    public int VertexCount => _joints.Length / 4;

    public int JointCount => _inverseBind.Length;

    public ReadOnlySpan<int> Joints => _joints;

    public ReadOnlySpan<float> Weights => _weights;

    public ReadOnlySpan<Matrix4x4> InverseBindMatrices => _inverseBind;
}
