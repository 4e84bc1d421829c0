/*
 * The router reuses one instance, resetting it and setting its direction for each key, so handlers
 * should copy values they keep.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>A directional move (arrow keys) sent to the selected object.</summary>
public sealed class MoveData : UiEventData
{
    internal MoveData(EventRouter router) : base(router)
    {
    }

    public MoveDirection Direction { get; internal set; }

    /// <summary>
    /// Unit step with y up: Up gives (0, 1), None gives zero.
    /// </summary>
    public Vector2 Vector => Direction switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };
}
