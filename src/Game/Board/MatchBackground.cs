using System.Collections;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The sprite behind the board: it reaches from the bottom of the match view up to a HUD marker whatever the
/// screen's shape, refitted every frame for one second after its first showing so it follows the HUD's layout.
/// </summary>
public class Background : Component
{
    public List<string> m_ListBG = new() { "match_bg" };
    public SpriteView? m_Renderer;
    public Vector3 m_Size = new(2.8f, 2.8f, 2.8f);
    public SceneObject? MainBG;
    public bool WidthPixelPerfect;
    public bool FirstCheck;

    protected override void Created()
    {
        m_Renderer = Object.Get<SpriteView>() ?? Object.Add<SpriteView>();
        m_Renderer.Queue = RenderQueue.Background;
    }

    protected override void Enabled()
    {
        if (m_Renderer != null && m_ListBG.Count > 0) m_Renderer.Sprite = m_ListBG[0];
        Transform.LocalScale = m_Size;
        if (!FirstCheck && MainBG != null)
        {
            FirstCheck = true;
            Run(Fit());
        }
    }

    private IEnumerator Fit()
    {
        var delay = 1.0;
        while (true)
        {
            FitOnce();
            delay -= Clock.Delta;
            yield return null;
            if (delay <= 0) yield break;
        }
    }

    /// <summary>One fit: place and size the sprite between the view's bottom and the marker.</summary>
    public void FitOnce()
    {
        var gm = GameManager.Instance;
        if (gm?.UICamera == null || gm.MatchCamera == null || MainBG == null || m_Renderer == null) return;
        var p = Camera.Map(MainBG.Transform.WorldPosition, gm.UICamera, gm.MatchCamera);
        var s = gm.MatchCamera.Size;
        var w = Camera.Aspect * 2 * s;
        Transform.WorldPosition = new Vector3(-0.3f, (p.Y - s) * 0.5f, 11);
        var h = Vector2.Distance(new Vector2(0, -s), new Vector2(p.X, p.Y));
        var width = WidthPixelPerfect ? w : MathF.Max(w, h);
        // The drawn size is in the object's local units; the scale multiplies it.
        var sc = Transform.LocalScale;
        m_Renderer.Size = new Vector2(width / MathF.Max(sc.X, 1e-4f), h / MathF.Max(sc.Y, 1e-4f));
    }
}
