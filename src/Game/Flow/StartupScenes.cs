using System.Collections;
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>
/// The intro scene's component: it plays the intro video full screen on white and loads the logo scene once 2 s
/// of real time have passed. The game ships no video, so the scene shows a drawing in its place for the same time.
/// </summary>
public class GoogleLogo : Component
{
    /// <summary>Real seconds since start-up when the scene started.</summary>
    public float Starttime;

    /// <summary>Real seconds the intro lasts.</summary>
    public const double Length = 2.0;

    private bool _loading;

    /// <summary>The drawing in the intro video's place: a film frame with a play mark.</summary>
    public const string StandInSprite = "intro_video_standin";

    /// <summary>Registers the intro's drawing once.</summary>
    public static void RegisterSprite()
    {
        if (Sprites.Exists(StandInSprite)) return;
        Sprites.Register(new SpriteDef
        {
            Name = StandInSprite, Width = 320, Height = 200,
            Draw = c =>
            {
                c.FillRoundRect(0, 0, c.Width, c.Height, 24, Color.FromBytes(60, 40, 90));
                for (var x = 18; x < c.Width - 18; x += 34)
                {
                    c.FillRoundRect(x, 10, 18, 14, 4, Color.FromBytes(235, 230, 245));
                    c.FillRoundRect(x, c.Height - 24, 18, 14, 4, Color.FromBytes(235, 230, 245));
                }
                c.FillCircle(160, 100, 50, Color.FromBytes(255, 200, 40));
                c.FillPolygon(new[] { new Vector2(142, 74), new Vector2(142, 126), new Vector2(186, 100) }, Color.White);
            },
        });
    }

    protected override void Started()
    {
        Starttime = (float)Clock.RealNow;
        Log.Info("GoogleLogo : play.mp4 is not shipped; the intro shows its drawing instead");
    }

    protected override void Tick()
    {
        if (_loading || Clock.RealNow - Starttime <= Length) return;
        _loading = true;
        Scene.Load(GameScenes.LogoScene);
    }
}

/// <summary>
/// The logo scene: both logos hidden at start, the first shows, after 0.9 s the company logo takes its place, and
/// 0.1 s later the main scene loads. The start of loading is noted for the loading time.
/// </summary>
public class Splash : Component
{
    public Camera? MainCamera;
    public SceneObject? googlelogo, companylogo;
    /// <summary>Not used by code.</summary>
    public SceneObject? timechk;

    protected override void Started()
    {
        // A tall screen shows more of the logo scene (the builder links the camera after adding this component).
        if (MainCamera != null && Display.Width > 0 && (float)Display.Height / Display.Width > 2f) MainCamera.Size = 5.5f;
        tempUtility.Instance.startLoadingTime = (float)Clock.Now;
        googlelogo?.SetActive(false);
        companylogo?.SetActive(false);
        Run(Sequence());
    }

    private IEnumerator Sequence()
    {
        googlelogo?.SetActive(true);
        yield return Wait.Seconds(0.9);
        googlelogo?.SetActive(false);
        companylogo?.SetActive(true);
        yield return Wait.Seconds(0.1);
        Scene.Load(GameScenes.MainScene);
    }

    /// <summary>Loads the main scene after 1 s; nothing starts it.</summary>
    public IEnumerator IOSStart()
    {
        yield return Wait.Seconds(1);
        Scene.Load(GameScenes.MainScene);
    }
}

/// <summary>The start-up timer: it lives from the logo scene to the end of the boot and notes when it started.</summary>
public class Timechk : Component
{
    public static Timechk? instance;
    public float LogoTime;
    public bool isLoadingChek = true;

    protected override void Created()
    {
        Scene.MakePersistent(Object);
        instance = this;
    }

    protected override void Started() => LogoTime = (float)Clock.RealNow;

    protected override void AppPaused(bool paused)
    {
        if (!paused) return;
        isLoadingChek = false;
        Log.Info("TimeChk_Pause");
    }

    /// <summary>Destroys the timer's object (the title screen calls it at the end of the boot).</summary>
    public void Destroy()
    {
        Scene.Destroy(Object);
        if (instance == this) instance = null;
    }
}

/// <summary>The loading time: from the logo scene's start to the end of the boot, in game seconds.</summary>
public sealed class tempUtility
{
    private static tempUtility? _instance;

    /// <summary>The one record, made on first use.</summary>
    public static tempUtility Instance => _instance ??= new tempUtility();

    public float startLoadingTime, endLoadingTime;

    public void setLoadingTimeStart(float time) => startLoadingTime = time;

    public void setEndLoadingTime(float time) => endLoadingTime = time;

    public float getLoadingTime() => endLoadingTime - startLoadingTime;
}

/// <summary>
/// The development overlay: frame time and frames per second, smoothed, the number of pooled objects, and the
/// loading time. Shown only on the development host (--dev).
/// </summary>
public class tempAppInfo : Component
{
    public WorldText? loading_time, fps, cpu, poolcount;
    /// <summary>The smoothed frame time in seconds.</summary>
    public float deltaTime;

    /// <summary>Builds the overlay at the top left of the HUD.</summary>
    public static tempAppInfo Create(SceneObject uiRoot)
    {
        var o = UiKit.Node(uiRoot, "tempAppInfo", -350, 630, -60);
        var info = o.Add<tempAppInfo>();
        var green = Color.FromBytes(120, 255, 120);
        info.fps = UiKit.Label(o, "fps", "", 0, 0, 20, green, 0, TextAlign.Left);
        info.poolcount = UiKit.Label(o, "poolcount", "", 0, -24, 20, green, 0, TextAlign.Left);
        info.loading_time = UiKit.Label(o, "loading_time", "", 0, -48, 20, green, 0, TextAlign.Left);
        info.cpu = UiKit.Label(o, "cpu", "", 0, -72, 20, green, 0, TextAlign.Left);
        return info;
    }

    /// <summary>Shows the loading time (the title screen calls it at the end of the boot).</summary>
    public void setLoadingTime(float time)
    {
        if (loading_time != null) loading_time.Text = "LoadingTime : " + time.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Tick()
    {
        deltaTime += ((float)Clock.RawDelta - deltaTime) * 0.1f;
        if (fps != null && deltaTime > 0)
            fps.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
        if (poolcount != null && ObjectPool.Instance is { IsAlive: true } pool)
            poolcount.Text = string.Format(CultureInfo.InvariantCulture, "PoolCount: {0}", pool.Object.ChildCount);
    }
}

/// <summary>Frames per second over each half second of real time, shown on a text element of its object.</summary>
public class HUDFPS : Component
{
    public float updateInterval = 0.5f;
    public float accum;
    public int frames;
    public float timeleft;
    public WorldText? text;
    public long m_nFrame;
    public float m_fLastFrameTime;
    public float m_fPrecision = 0.5f;
    public float m_fFPS;

    protected override void Started()
    {
        text = Object.Get<WorldText>();
        if (text == null)
        {
            Log.Info("UtilityFramesPerSecond needs a GUIText component!");
            IsEnabled = false;
            return;
        }
        timeleft = updateInterval;
        m_fLastFrameTime = (float)Clock.RealNow;
    }

    protected override void Tick()
    {
        m_nFrame++;
        var now = (float)Clock.RealNow;
        if (now < m_fLastFrameTime + m_fPrecision - 1e-6f) return;
        m_fFPS = m_nFrame / (now - m_fLastFrameTime);
        m_nFrame = 0;
        m_fLastFrameTime = now;
        if (text != null) text.Text = string.Format(CultureInfo.InvariantCulture, "{0:F2} FPS", m_fFPS);
    }
}
