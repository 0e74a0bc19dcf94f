using System.Collections;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>A waving flag: the toolkit's frame animation takes the frames of the sprite animation beside it.</summary>
public class FlagAnim : Component
{
    public FrameAnimationWidget? Widget;
    public FrameAnimation? Source;

    protected override void Created()
    {
        Widget ??= Object.Get<FrameAnimationWidget>();
        Source ??= Object.Get<FrameAnimation>();
    }

    /// <summary>Copies the frames, the loop flag and the current frame; the speed is a random 15 to 19 frames a second.</summary>
    public void SetFrames()
    {
        if (Widget == null) return;
        Widget.Frames = Source != null ? Source.Frames : new List<string>();
        Widget.Fps = 15 + FxRandom.Int(5);
        if (Source != null) Widget.Loop = Source.Loop;
    }

    /// <summary>Plays the toolkit animation.</summary>
    public void Play() => Widget?.Play();
}

/// <summary>Waves its flags in bursts of 1 to 3, 1.5 s apart, with a longer rest between bursts most of the time.</summary>
public class FlagAnimController : Component
{
    public List<FlagAnim> animations = new();

    protected override void Enabled()
    {
        StopAll();
        Run(PlayRoutine());
    }

    /// <summary>The rest after a wave: 1.5 s while the burst lasts; after it 5 to 10 s with a chance of 69 in 100, else 1.5 s.</summary>
    public static float RestAfter(ref int repeat)
    {
        if (repeat > 0) { repeat--; return 1.5f; }
        repeat = 1 + FxRandom.Int(3);
        return FxRandom.Int(100) > 30 ? FxRandom.Range(5f, 10f) : 1.5f;
    }

    /// <summary>The waving routine; it runs while the object is shown.</summary>
    public IEnumerator PlayRoutine()
    {
        var repeat = 1 + FxRandom.Int(3);
        while (true)
        {
            foreach (var f in animations) { f.SetFrames(); f.Play(); }
            yield return Wait.Seconds(RestAfter(ref repeat));
        }
    }
}

/// <summary>Nods a tutorial character: its "play" flag on for 2 s, off for 2 s, for as long as it exists.</summary>
public class TutorialCharacterAnimReplay : Component
{
    public StateAnimator? anim;

    protected override void Started()
    {
        anim ??= Object.Get<StateAnimator>();
        Run(RePlayAnim());
    }

    /// <summary>The nodding routine.</summary>
    public IEnumerator RePlayAnim()
    {
        while (true)
        {
            anim?.SetFlag("play", true);
            yield return Wait.Seconds(2);
            anim?.SetFlag("play", false);
            yield return Wait.Seconds(2);
        }
    }
}

/// <summary>The UI root's fit rule: width, unless the screen has exactly one of the listed shapes, then height.</summary>
public class FitController : Component
{
    public List<System.Numerics.Vector2> m_ListPPI_Ratio = new();
    public bool FitWidth { get; private set; } = true;
    public bool FitHeight { get; private set; }

    protected override void Created() => Apply(Display.Width, Display.Height);

    /// <summary>Chooses the fit for a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public void Apply(float width, float height)
    {
        FitWidth = true;
        FitHeight = false;
        if (height <= 0) return;
        var r = width / height;
        foreach (var v in m_ListPPI_Ratio)
            if (v.Y != 0 && r == v.X / v.Y) { FitWidth = false; FitHeight = true; return; }
    }
}

/// <summary>Appends the label's own text to its text list each time it is shown, the list scrolled to the top.</summary>
public class AddUITextList : Component
{
    public TextWidget? m_UITextList;
    public string m_Text = "";
    /// <summary>The lines the list holds.</summary>
    public readonly List<string> Lines = new();

    protected override void Created()
    {
        m_UITextList ??= Object.Get<TextWidget>();
        m_Text = m_UITextList?.Text ?? "";
    }

    protected override void Enabled()
    {
        Lines.Add(m_Text);
        if (m_UITextList != null) m_UITextList.Text = string.Join("\n", Lines);
    }
}

/// <summary>Sprite helper of the mission menu and goal icons; its scaling does nothing.</summary>
public class SpriteUtil : Component
{
    /// <summary>Does nothing.</summary>
    public static void ScaleSprite(SpriteView? sprite, System.Numerics.Vector2 targetSize) { }
}

/// <summary>Does nothing (kept for the scenes that carry it).</summary>
public class ColliderFix : Component { }
