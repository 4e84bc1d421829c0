/*
 * Steps a material's texture offset through the cells of a grid. OnStarted fetches the material,
 * raises non-positive settings to 1 and derives the tiling, cell count and offset table. OnFrame
 * relies on those values and changes no offset while the material is null. Random mode reads the
 * table; ordered mode calls Cell.
 */
using System.Numerics;
using Engine;

/// <summary>
/// A sprite-sheet animation by texture offset: the sheet is a grid of <see cref="Xcut"/> × <see cref="Ycut"/> cells
/// shown one at a time, every <see cref="AniSpeed"/> / 60 seconds, in order (looping or holding the last) or at random.
/// </summary>
public sealed class AniMeshUV : Component
{
    public int Xcut = 1;
    public int Ycut = 1;
    public float StartTime;
    public int AniSpeed = 1;
    public bool Loop = true;
    public bool SuiJi;
    public bool is_Line;
    public string TexName = Material.MainTex;
    [NotCopied] public Material? m_Mat;
    [NotCopied] public float m_DangQianTime;
    [NotCopied] public float TikingX;
    [NotCopied] public float TikingY = 1f;
    [NotCopied] public int numberCut;
    /// <summary>
    /// One-based; 0 before the first ordered step, which therefore shows cell 0 again.
    /// </summary>
    [NotCopied] public int dangQianCut;
    /// <summary>
    /// Seconds left until the next change, counted down even during StartTime.
    /// </summary>
    [NotCopied] public float speed;
    [NotCopied] public Vector2[] offsets = [];

    protected override void OnStarted()
    {
        m_Mat = AnimationMaterials.Of(this, 0);
        if (AniSpeed <= 0) AniSpeed = 1;
        speed = AniSpeed / 60f;
        if (Xcut <= 0 && !is_Line) Xcut = 1;
        if (Ycut <= 0) Ycut = 1;
        if (Xcut <= 0) Xcut = 1;
        numberCut = Xcut * Ycut;
        TikingX = is_Line ? Xcut : 1f / Xcut;
        TikingY = 1f / Ycut;
        m_Mat?.SetTextureScale(TexName, new Vector2(TikingX, TikingY));
        m_Mat?.SetTextureOffset(TexName, new Vector2(0, 1 - TikingY));
        offsets = new Vector2[numberCut];
        // Cell reads TikingY and numberCut, so both must be set before this loop.
        for (var i = 0; i < numberCut; i++) offsets[i] = Cell(i);
    }

    /// <summary>
    /// Rows run downward from offset 1 - TikingY: with Xcut 4 and Ycut 2, cell 5 gives (0.25, 0).
    /// </summary>
    private Vector2 Cell(int i) => new((float)(i % Xcut) / Xcut, 1 - TikingY - TikingY * (i % numberCut / Xcut));

    protected override void OnFrame()
    {
        var dt = SceneObject.World.Time.DeltaTime;
        m_DangQianTime += dt;
        speed -= dt;
        if (m_DangQianTime < StartTime || speed > 0 || m_Mat == null || numberCut <= 0) return;
        if (SuiJi)
        {
            m_Mat.SetTextureOffset(TexName, offsets[Random.Shared.Next(numberCut)]);
        }
        else
        {
            dangQianCut += 1;
            if (Loop)
            {
                if (dangQianCut > numberCut) dangQianCut = 1;
            }
            else
            {
                dangQianCut = Math.Min(dangQianCut, numberCut);
            }

            m_Mat.SetTextureOffset(TexName, Cell(dangQianCut - 1));
        }

        // Overshoot is dropped, so a long frame still advances one cell.
        speed = AniSpeed / 60f;
    }
}
