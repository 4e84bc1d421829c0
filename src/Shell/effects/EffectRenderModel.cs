using Engine;

/// <summary>
/// Keeps one of three quality variants of an effect, by the global render quality, when created and whenever
/// enabled: at high quality the best variant there is; at medium the high variant is destroyed and the medium one
/// shown (the low one only without a medium one); at low only the low one stays.
/// </summary>
public sealed class EffectRenderModel : Component
{
    public SceneObject? m_H;
    public SceneObject? m_M;
    public SceneObject? m_L;

    protected override void OnCreated() => Apply();

    protected override void OnEnabled() => Apply();

    /// <summary>Applies the quality of <see cref="GlobalConfig.GameRenderModel"/> of this world's host.</summary>
    public void Apply() => Apply(ShellHost.Of(SceneObject.World)?.Configuration.Global.GameRenderModel ?? RenderModel.HEIGHT);

    public void Apply(RenderModel quality)
    {
        bool h = m_H.IsAlive(), m = m_M.IsAlive();
        switch (quality)
        {
            case RenderModel.HEIGHT:
                Show(m_H, h);
                Show(m_M, !h);
                Show(m_L, !h && !m);
                break;
            case RenderModel.MEDIUM:
                Drop(ref m_H);
                Show(m_M, true);
                Show(m_L, !m);
                break;
            default:
                Drop(ref m_H);
                Drop(ref m_M);
                Show(m_L, true);
                break;
        }
    }

    private static void Show(SceneObject? o, bool shown)
    {
        if (o.IsAlive() && o!.ActiveSelf != shown) o.SetActive(shown);
    }

    private static void Drop(ref SceneObject? o)
    {
        if (!o.IsAlive()) return;
        o!.SetActive(false);
        SceneObject.DestroyNow(o);
        o = null;
    }
}
