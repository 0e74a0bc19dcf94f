using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The in-level tutorial pages; no stage has pages yet, so a start shows nothing.</summary>
public class TutorialManager : Singleton<TutorialManager>
{
    /// <summary>True while a page is showing.</summary>
    public bool isTutorial;
    public int PageIndex;

    public void Tutorial_Stage_Init() => PageIndex = 0;

    /// <summary>Shows the stage's pages from <paramref name="start_page"/> to <paramref name="end_page"/>; false when there are none.</summary>
    public bool Tutorial_Start(int stage, int start_page, int end_page) => false;

    public void Tutorial_End() => isTutorial = false;
}
