using System.Numerics;
using Engine;

/// <summary>
/// The afterimage and shake of a model: while <see cref="enableGhost"/> is on, the ghost values go onto the own
/// material of the first renderer below it every frame, and after <see cref="duration"/> seconds the ghost is
/// switched off again ("_Control" back to 0). With the default duration 0 the ghost shows for one frame. The
/// shader "Engine/Ghost" draws the copy those values describe.
/// </summary>
public sealed class GhostController : Component
{
    public float duration;
    public bool enableGhost;
    public Color ghostColor = Color.White;
    public float offset = 2f;
    public float ghostAlpha = 0.5f;
    public float shakeLevel = 1.4f;
    public float shakeSpeed = 31f;
    public Vector3 shakeDir = new(0, 0, 1);
    public float control = 0.54f;

    [NotCopied] private Material? mGhostMat;
    [NotCopied] public float mCounter;

    /// <summary>The material the ghost is drawn with: the own copy of the first renderer's, taken on first use.</summary>
    public Material? ghostMat
    {
        get
        {
            if (mGhostMat != null) return mGhostMat;
            if (SceneObject.GetComponentInChildren<Renderer>(includeInactive: true) is { } r) mGhostMat = r.Material;
            return mGhostMat;
        }
    }

    /// <summary>Turns the ghost on for <see cref="duration"/> seconds from now.</summary>
    public void Play()
    {
        enableGhost = true;
        mCounter = 0;
    }

    protected override void OnFrame()
    {
        if (!enableGhost)
        {
            SwitchOff();
            return;
        }

        if (ghostMat is { } m)
        {
            m.SetColor(Material.GhostColor, ghostColor);
            m.SetFloat(Material.GhostOffset, offset);
            m.SetFloat(Material.GhostAlpha, ghostAlpha);
            m.SetFloat(Material.ShakeLevel, shakeLevel);
            m.SetFloat(Material.ShakeSpeed, shakeSpeed);
            m.SetVector(Material.ShakeDir, new Vector4(shakeDir, 0));
            m.SetFloat(Material.GhostControl, control);
        }

        if (mCounter >= duration) SwitchOff();
        else mCounter += SceneObject.World.Time.DeltaTime;
    }

    private void SwitchOff()
    {
        enableGhost = false;
        mCounter = 0;
        mGhostMat?.SetFloat(Material.GhostControl, 0f);
    }
}
