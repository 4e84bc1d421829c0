using System.Numerics;

namespace Engine.Content;

/// <summary>
/// A skin of a model: the nodes that are its joints (in order), the matrix per joint that takes the mesh's
/// space to the joint's in the bind pose, and the node at the top of the skeleton (or -1).
/// </summary>
public sealed class ModelSkin
{
    public string Name { get; set; } = "";

    public int[] Joints { get; set; } = [];

    public Matrix4x4[] InverseBindMatrices { get; set; } = [];

    public int Skeleton { get; set; } = -1;
}

/// <summary>What a channel of a model animation moves.</summary>
public enum ModelChannelPath : byte
{
    Translation = 0,
    Rotation = 1,
    Scale = 2,
}

/// <summary>How a channel goes from key to key.</summary>
public enum ModelInterpolation : byte
{
    Step = 0,
    Linear = 1,

    /// <summary>A cubic with an in-tangent, value and out-tangent per key.</summary>
    Cubic = 2,
}

/// <summary>
/// One channel: a node's translation, rotation or scale at key times. Values hold 3 numbers per key (4 for a
/// rotation quaternion x y z w); cubic channels hold in-tangent, value and out-tangent for each key.
/// </summary>
public sealed class ModelChannel
{
    public int Node { get; set; }

    public ModelChannelPath Path { get; set; }

    public ModelInterpolation Interpolation { get; set; } = ModelInterpolation.Linear;

    public float[] Times { get; set; } = [];

    public float[] Values { get; set; } = [];

    /// <summary>Numbers per value: 4 for rotations, 3 otherwise.</summary>
    public int Width => Path == ModelChannelPath.Rotation ? 4 : 3;

    /// <summary>Values per key: 3 for cubic channels (in-tangent, value, out-tangent), 1 otherwise.</summary>
    public int PerKey => Interpolation == ModelInterpolation.Cubic ? 3 : 1;
}

/// <summary>A named animation of a model: channels moving its nodes.</summary>
public sealed class ModelAnimation
{
    public string Name { get; set; } = "";

    public List<ModelChannel> Channels { get; } = [];
}
