/*
 * Moves the object's local Y at PinLv units per second between two limits, turning round at each;
 * OnStarted fixes the limits and picks the first direction at random.
 */
using System.Numerics;
using Engine;

/// <summary>Bobs its object up and down around where it started, by a slightly random amplitude.</summary>
public sealed class AniTranPosY : Component
{
    public float JuLi = 0.5f;
    public float BianShu = 0.1f;
    public float PinLv = 1f;
    [NotCopied] public Vector3 chuShiPos;
    [NotCopied] public float zuiDaPosY;
    [NotCopied] public float zuiXiaoPosY;
    [NotCopied] public bool IsUp;

    protected override void OnStarted()
    {
        chuShiPos = Transform.LocalPosition;
        // With the default values the amplitude lies between 0.5 and about 0.6.
        var a = JuLi + (float)Random.Shared.NextDouble() * BianShu;
        IsUp = Random.Shared.Next(2) == 0;
        zuiDaPosY = chuShiPos.Y + a;
        zuiXiaoPosY = chuShiPos.Y - a;
    }

    protected override void OnFrame()
    {
        // Read afresh each frame, so X and Z set elsewhere are kept while Y is held within the
        // limits.
        var p = Transform.LocalPosition;
        p.Y += (IsUp ? 1 : -1) * PinLv * SceneObject.World.Time.DeltaTime;
        if (p.Y >= zuiDaPosY)
        {
            p.Y = zuiDaPosY;
            IsUp = false;
        }
        else if (p.Y <= zuiXiaoPosY)
        {
            p.Y = zuiXiaoPosY;
            IsUp = true;
        }

        Transform.LocalPosition = p;
    }
}
