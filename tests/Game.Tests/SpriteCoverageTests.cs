/*
 * Gathers sprite names from catalogues and live scenes, looks each one up in Sprites and runs its
 * drawing on a CountingCanvas, which records the calls instead of painting. Collect finds the
 * names by walking a scene tree and reading its components through reflection, with Walk, Members
 * and Names as its stages. Other tests compare the recorded calls to tell looks apart or to judge
 * a goal icon. The last test lets a bot play whole stages and searches the log for sprites that
 * were asked for but not known.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Threematch.Engine;
using Threematch.Game;

namespace Threematch.Game.Tests;

/// <summary>
/// Every sprite name the game can ask for has a drawing of its own: nothing it shows falls back to the magenta
/// placeholder. The names come from the kind registries, the effect catalogue, the goal icons, the HUD and the
/// popups, in each of their states and colours, and from the sprite fields of every object they build.
/// </summary>
public class SpriteCoverageTests
{
    // The effect templates built by hand beside the particle looks of the catalogue.
    private static readonly string[] SpecialEffects =
    {
        "PF_LineEffect", "PF_LightningEffect", "PF_OwlEffect", "PF_BigLineShot", "PF_Owl", "PF_ChameleonEffect",
        "PF_CakeBurstEffect", "PF_FootEffect", "PF_SignEffect", "PF_LizardLoadEffect", "PF_ItemChangeEffect3",
    };

    /// <summary>Every goal icon name, with the stele's per-type whole and cracked looks its flight shows.</summary>
    private static IEnumerable<string> GoalIconNames()
    {
        foreach (var kind in Enum.GetValues<MissionKind>())
        {
            var name = GoalItem.GetMissionSpriteName(kind);
            // A kind whose name is empty has no icon to look for.
            if (name.Length == 0) continue;
            yield return name;
            // For type 3 this gives the name with "_03" for the whole look and "_03_01" for the
            // cracked one.
            if (kind == MissionKind.Stele)
                for (var t = 1; t <= 5; t++) { yield return name + "_0" + t; yield return name + "_0" + t + "_01"; }
        }
    }

    /// <summary>The looks of states that no template names until the piece or panel is in play.</summary>
    private static IEnumerable<string> StateLookNames()
    {
        // Colour indices run from 0 to 5; a new colour would need this bound and the one in the
        // piece loop below raised.
        for (var c = 0; c < 6; c++)
        {
            yield return PieceSprites.TimeBombWarningName(c);
            yield return PieceSprites.ChameleonChangingName(c);
            foreach (var f in PieceSprites.ChameleonIdleFrames(c)) yield return f;
            foreach (var f in PieceSprites.ChameleonChangeFrames(c)) yield return f;
            yield return PieceSprites.JellyMonReadyName(c);
        }
        yield return PieceSprites.TimeBombDialName;
        yield return PieceSprites.ChameleonRingName;
        yield return PieceSprites.JellyMonSelectName;
        for (var n = 1; n <= 3; n++) yield return BoardSprites.IceCreamDeco(n);
        yield return BoardSprites.CreatorHandle;
        yield return BoardSprites.MagicPointer;
        yield return BoardSprites.OrbelFruit;
        yield return BoardSprites.FoodArriveGlow;
        yield return AbilityLook.BeamSprite;
        yield return AbilityLook.BlastSprite;
        foreach (var kind in PanelCatalog.Kinds)
            foreach (var look in BoardSprites.PanelLooks(kind.Type)) yield return look;
        // The else belongs to the test of row.Coloured, as the for loop is its whole branch:
        // coloured kinds give six names, the others one.
        foreach (var row in PieceKinds.All)
            if (row.Coloured) for (var c = 0; c < 6; c++) yield return PieceSprites.Name(row.Type, c);
            else yield return PieceSprites.Name(row.Type);
    }

    [Fact]
    public void EveryNameTheGameCanAskForHasItsOwnDrawing()
    {
        // An entry is the name, a tab and where it was found, so a failure can say who asks for
        // the sprite. A name found in two places makes two entries.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // A null or empty field means that no sprite is set, which isn't a missing drawing.
        void Add(string? n, string from) { if (!string.IsNullOrEmpty(n)) names.Add(n + "\t" + from); }
        // The block disposes this game before the second one boots below.
        using (var f = FlowFixture.Boot(currentStage: 3))
        {
            foreach (var n in GoalIconNames()) Add(n, "goal icon");
            foreach (var n in StateLookNames()) Add(n, "state look");
            foreach (var t in PanelCatalog.BuildTemplates()) Collect(t.m_PanelObj!, "panel " + t.m_PanelType, Add);
            foreach (var t in PieceCatalog.BuildTemplates()) Collect(t.m_ItemObj!, "piece " + t.m_ItemType, Add);
            var effects = EffectManager.Get();
            foreach (var name in EffectLooks.ByTemplate.Keys.Concat(SpecialEffects))
            {
                var t = effects.Template(name);
                // Fails at once with the template's name, since its sprites could not be collected
                // and would otherwise go unchecked.
                Assert.True(t != null, $"effect template {name} is missing");
                Collect(t!, "effect " + name, Add);
            }
            // The HUD and the world map as the scene holds them, and every popup once opened.
            foreach (var root in Scene.RootObjects.ToArray()) Collect(root, "scene " + root.Name, Add);
            for (var id = 0; id < PopupIndex.Count; id++)
            {
                // Popup_Push is given no id, so the index has to be set before it.
                f.Popups.popup_index = id;
                f.Popups.Popup_Push(null);
                f.WaitShown(id);
                // Extra steps after the popup is shown give it time to fill in its sprites; after
                // the pop, 30 more let it go before the next one opens.
                f.Host.Step(20);
                Collect(f.Popups.ObjectOf(id)!, "popup " + id, Add);
                f.Popups.Popup_Pop();
                f.Host.Step(30);
            }
        }
        // A stage's board in play, with its pieces started.
        using (var g = FlowFixture.Boot(currentStage: 3))
        {
            g.Tap(g.Stages.ButtonOf(3)!.Object);
            g.WaitShown(PopupIndex.MissionPop);
            foreach (var root in Scene.RootObjects.ToArray()) Collect(root, "stage " + root.Name, Add);
        }

        var missing = new List<string>();
        var drawn = 0;
        foreach (var entry in names)
        {
            // The first tab ends the name; the rest is only for the message.
            var name = entry[..entry.IndexOf('\t')];
            var def = Sprites.Find(name);
            // A placeholder counts as missing too, so a name that is merely registered doesn't
            // pass.
            if (def == null || def.IsPlaceholder) { missing.Add(entry.Replace('\t', ' ')); continue; }
            var canvas = new CountingCanvas(def.Width, def.Height);
            // Running the drawing makes one that throws fail the test, not just one that is
            // absent.
            def.Draw(canvas);
            drawn++;
        }
        Assert.True(missing.Count == 0, "sprites without a drawing:\n" + string.Join("\n", missing));
        // Guards the collecting itself: if reflection or a catalogue came up nearly empty, the
        // check above would pass with little tested.
        Assert.True(drawn > 500, $"only {drawn} names were found");
    }

    // Every hit state (and colour) of a kind has a look of its own, so a player sees what is left.
    [Fact]
    public void EachLookOfAKindIsDrawnApart()
    {
        // No game is booted here, so the drawings have to be registered before Find can return
        // them.
        BoardSprites.RegisterAll();
        // A kind with a single look has no pair to compare.
        foreach (var kind in PanelCatalog.Kinds.Where(k => k.Looks > 1))
        {
            var looks = BoardSprites.PanelLooks(kind.Type).Select(n => Record(Sprites.Find(n)!)).ToList();
            // Each pair is compared once: three looks give 0-1, 0-2 and 1-2.
            for (var i = 0; i < looks.Count; i++)
                for (var j = i + 1; j < looks.Count; j++)
                    Assert.True(looks[i] != looks[j], $"{kind.Type}: looks {i} and {j} are drawn alike");
        }
    }

    // An obstacle's goal icon is the obstacle drawn, not a label of letters on a square.
    [Theory]
    [InlineData(MissionKind.Bread)]
    [InlineData(MissionKind.LollyCage)]
    [InlineData(MissionKind.IceCage)]
    [InlineData(MissionKind.Cracker)]
    [InlineData(MissionKind.Bottle)]
    [InlineData(MissionKind.S_Tree)]
    [InlineData(MissionKind.Wafer)]
    [InlineData(MissionKind.IceCream)]
    [InlineData(MissionKind.Jam)]
    [InlineData(MissionKind.Stele)]
    [InlineData(MissionKind.Crow)]
    public void AnObstacleGoalIconIsTheObstacleItself(MissionKind kind)
    {
        FlowSprites.RegisterAll();
        var c = new CountingCanvas(PieceSprites.Size, PieceSprites.Size);
        Sprites.Find(GoalItem.GetMissionSpriteName(kind))!.Draw(c);
        Assert.Empty(c.Texts);
        // A label on a square takes only a few calls, so a floor of six asks for a real picture.
        Assert.True(c.Calls >= 6, $"{kind}: only {c.Calls} shapes");
    }

    [Fact]
    public void TheJellyBearGoalIconHasTheBearsYellow()
    {
        FlowSprites.RegisterAll();
        var c = new CountingCanvas(PieceSprites.Size, PieceSprites.Size);
        Sprites.Find(GoalItem.GetMissionSpriteName(MissionKind.Bear))!.Draw(c);
        // Colors holds exact values, so the drawing must use the hue itself; a shade of it would
        // not be found.
        Assert.Contains(PieceSprites.Hue(1), c.Colors);
        Assert.DoesNotContain(PieceSprites.Hue(0), c.Colors);
    }

    // The calls of a drawing as text, to tell two drawings apart.
    private static string Record(SpriteDef def)
    {
        var c = new CountingCanvas(def.Width, def.Height);
        def.Draw(c);
        // Shape, position, size and colour are all in the text, in drawing order, so the same
        // shapes in another order count as a different drawing.
        return string.Join(";", c.Log);
    }

    // Stages with the steles that fly to their goal (the stele is uncovered by breaking its covers).
    [Theory]
    [InlineData(131)]
    [InlineData(246)]
    public void AStagePlayedThroughDrawsNoUnknownSprite(int stage)
    {
        // Both the boot and the button take the stage number less one: 130 for stage 131.
        using var f = FlowFixture.Boot(currentStage: stage - 1, autoMission: true);
        // This switch is static, so the finally block turns it off again for the tests that
        // follow.
        RenderSystem.SubmitHeadless = true;
        try
        {
            f.Tap(f.Stages.ButtonOf(stage - 1)!.Object);
            f.WaitPlaying();
            var bot = AutoPlayer.Attach(acceptContinue: false);
            bool SteleFlown() => RunReport.CountOf(EffectManager.CountGroup, "GetMissionStele") > 0;
            // Ends at a finished game or the first stele in flight, whichever comes first, within
            // 30000 steps.
            f.Host.StepUntil(() => bot.Results.Count > 0 || SteleFlown(), 30000);
            // The flight has only begun, so its sprites need these steps to be drawn and any
            // unknown name to reach the log.
            f.Host.Step(180);
            // Without a stele the log check would pass without having tested the flight.
            Assert.True(SteleFlown(), "no stele was uncovered");
            Assert.DoesNotContain(f.Logs.Texts, t => t.Contains("unknown sprite", StringComparison.Ordinal));
        }
        finally { RenderSystem.SubmitHeadless = false; }
    }

    // The sprite fields of every component of a tree: single names, lists of names and lists of lists.
    private static void Collect(SceneObject root, string from, Action<string?, string> add)
    {
        foreach (var o in Walk(root))
            foreach (var c in o.GetAll<Component>())
                foreach (var (member, value) in Members(c))
                {
                    // Sprite members are known only by "spr" in their name, in any case, plus the
                    // frames of FrameAnimation. A sprite member named otherwise is not checked.
                    if (!member.Contains("spr", StringComparison.OrdinalIgnoreCase) && member != nameof(FrameAnimation.Frames)) continue;
                    // Case matters here: a name with "Set" is skipped, one with "Offset" is not.
                    if (member.Contains("Set", StringComparison.Ordinal)) continue;
                    foreach (var n in Names(value)) add(n, $"{from} {o.Name}.{member}");
                }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        yield return o;
        // The children are copied first, so a change to the list during the walk can't break the
        // enumeration.
        foreach (var c in o.ChildList.ToArray())
            foreach (var d in Walk(c)) yield return d;
    }

    private static IEnumerable<(string, object?)> Members(Component c)
    {
        // Only public instance members are read; a sprite name in a private field stays out of
        // sight.
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var fi in c.GetType().GetFields(Flags)) yield return (fi.Name, fi.GetValue(c));
        foreach (var p in c.GetType().GetProperties(Flags))
            if (p.GetIndexParameters().Length == 0 && p.CanRead
                && (p.PropertyType == typeof(string) || typeof(IEnumerable).IsAssignableFrom(p.PropertyType)))
            {
                object? v;
                // A getter that throws is passed over. The value is yielded after the try because
                // C# allows no yield return inside a try that has a catch.
                try { v = p.GetValue(c); } catch { continue; }
                yield return (p.Name, v);
            }
    }

    private static IEnumerable<string> Names(object? value)
    {
        switch (value)
        {
            // A string is also a sequence of characters, so it has to be matched before
            // IEnumerable. A null value matches no case and gives no names.
            case string s: yield return s; break;
            case ItemSprite isp: foreach (var n in isp._Sprites) yield return n; break;
            case IEnumerable e:
                // Recursion handles lists within lists; numbers and other elements are dropped.
                foreach (var item in e)
                    if (item is string or ItemSprite or IEnumerable)
                        foreach (var n in Names(item)) yield return n;
                break;
        }
    }

    private sealed class CountingCanvas(int w, int h) : ICanvas
    {
        public int Width => w;
        public int Height => h;
        public int Calls => Log.Count;
        public readonly List<string> Log = new();
        public readonly List<string> Texts = new();
        public readonly HashSet<Color> Colors = new();
        /// <summary>
        /// Each drawing method ends here, so one call is one log entry, and Calls is simply the
        /// length of the log.
        /// </summary>
        private void Add(string what, Color color) { Log.Add(what + " " + color); Colors.Add(color); }
        public void FillRect(float x, float y, float w, float h, Color color) => Add($"rect {x} {y} {w} {h}", color);
        public void FillRoundRect(float x, float y, float w, float h, float radius, Color color) => Add($"round {x} {y} {w} {h} {radius}", color);
        public void FillCircle(float cx, float cy, float radius, Color color) => Add($"circle {cx} {cy} {radius}", color);
        public void Ring(float cx, float cy, float radius, float thickness, Color color) => Add($"ring {cx} {cy} {radius} {thickness}", color);
        /// <summary>
        /// The points are copied to an array because a span can't be passed to string.Join as a
        /// sequence.
        /// </summary>
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) => Add("poly " + string.Join(" ", points.ToArray()), color);
        public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Add($"line {a} {b} {thickness}", color);
        /// <summary>
        /// Only the top colour enters Colors; the bottom one is kept in the log text, so two
        /// gradients that differ there still compare as different.
        /// </summary>
        public void VerticalGradient(float x, float y, float w, float h, Color top, Color bottom) => Add($"gradient {x} {y} {w} {h} {bottom}", top);
        public void Text(string text, float x, float y, float size, Color color) { Texts.Add(text); Add($"text {text} {x} {y} {size}", color); }
    }
}
