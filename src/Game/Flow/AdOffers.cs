/*
 * Offers rewards for rewarded videos during a match, as a gift box and as a drifting balloon, and
 * registers the drawings they use. Both creators register the drawings first, build their objects
 * under the HUD and publish themselves through a static Instance. The gift box appears, takes one
 * tap, asks AdManager for a video and, once it is paid, opens and hands one piece to MatchManager.
 * The balloon is driven by its own clock: Init decides whether the stage has one, Tick launches
 * it, a tap opens the offer popup, and the paid video ends in RewardResult. Each offer draws from
 * its own random stream.
 */
using System.Globalization;
using System.Numerics;
using Threematch.Engine;

namespace Threematch.Game;

/// <summary>The drawings of the advert offers and stand-in adverts: gift box, balloon, advert card, banner, sheet.</summary>
public static class AdOfferSprites
{
    /// <summary>
    /// Channels are given as 0 to 255 and divided down to 0 to 1, while alpha is already 0 to 1:
    /// C(255, 220, 80) becomes about (1, 0.86, 0.31, 1).
    /// </summary>
    private static Color C(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>
    /// Both creators call this before they make an image, so it runs many times and must stay cheap
    /// and repeatable.
    /// </summary>
    public static void Register()
    {
        // The first sprite added stands for the whole set: once it exists, nothing below is
        // registered again. A new drawing therefore belongs after this check, inside this method.
        if (Sprites.Exists("giftbox")) return;
        // The size equals CLOSED_SPRITE_SIZE, and giftbox2 equals OPENED_SPRITE_SIZE; change the
        // drawing and the constant together or the box is stretched.
        Add("giftbox", 100, 93, c =>
        {
            c.FillRoundRect(8, 34, 84, 56, 8, C(235, 80, 110));
            c.FillRoundRect(2, 22, 96, 20, 6, C(250, 110, 140));
            c.FillRect(44, 22, 12, 68, C(255, 220, 80));
            c.FillCircle(38, 16, 12, C(255, 220, 80));
            c.FillCircle(62, 16, 12, C(255, 220, 80));
        });
        Add("giftbox2", 105, 87, c =>
        {
            c.FillRoundRect(10, 30, 84, 54, 8, C(235, 80, 110));
            c.FillRect(46, 30, 12, 54, C(255, 220, 80));
            c.FillPolygon(new[] { new Vector2(0, 6), new Vector2(50, 0), new Vector2(56, 20), new Vector2(4, 26) }, C(250, 110, 140));
            c.FillCircle(52, 40, 18, new Color(1, 1, 0.7f, 0.7f));
        });
        // Balloon, string and parcel are one drawing, so they drift as one. RewardBox.Create uses
        // the same 120 by 200 for the image and its hit area.
        Add("ui_balloon", 120, 200, c =>
        {
            c.FillCircle(60, 60, 54, C(90, 170, 250));
            c.FillCircle(42, 40, 14, new Color(1, 1, 1, 0.45f));
            c.FillPolygon(new[] { new Vector2(52, 112), new Vector2(68, 112), new Vector2(60, 124) }, C(70, 140, 220));
            c.Line(new Vector2(60, 124), new Vector2(60, 160), 3, C(230, 230, 230));
            c.FillRoundRect(36, 156, 48, 40, 8, C(235, 80, 110));
            c.FillRect(56, 156, 8, 40, C(255, 220, 80));
        });
        Add("ui_ad_card", 64, 64, c => c.FillRect(0, 0, 64, 64, C(24, 28, 44)));
        Add("ui_ad_banner", 320, 50, c =>
        {
            c.FillRect(0, 0, 320, 50, Color.White);
            c.FillRect(0, 46, 320, 4, C(200, 200, 210));
            c.FillRoundRect(6, 6, 38, 38, 8, C(90, 190, 110));
        });
        Add("ui_sheet", 64, 64, c =>
        {
            c.FillRoundRect(0, 0, 64, 64, 12, C(245, 245, 250));
            c.FillRect(0, 0, 64, 6, C(60, 130, 240));
        });
        Add("ui_plus_move", 96, 96, c =>
        {
            c.FillCircle(48, 48, 44, C(70, 190, 80));
            c.FillRect(22, 42, 52, 12, Color.White);
            c.FillRect(42, 22, 12, 52, Color.White);
        });
        Add("native_icon", 96, 96, c =>
        {
            c.FillRoundRect(0, 0, 96, 96, 20, C(250, 170, 60));
            c.FillCircle(48, 52, 26, C(240, 90, 60));
            c.FillRect(44, 14, 8, 18, C(80, 160, 70));
        });
    }

    private static void Add(string name, int w, int h, Action<ICanvas> draw) =>
        Sprites.Register(new SpriteDef { Name = name, Width = w, Height = h, Draw = draw });
}

/// <summary>
/// The HUD's advert gift box: shown once per stage after the first move has settled; a tap plays a rewarded video,
/// and the paid video opens the box and puts one special piece (drawn by weight from the advert-bonus table, in
/// one of the stage's colours) on the board. The same component stands, small, at popup 43.
/// </summary>
public class UI_ADPresent : BackClickPop
{
    /// <summary>
    /// Set by CreateInHud alone; the popup's copy does not replace it, so callers that use Instance
    /// reach the HUD's box.
    /// </summary>
    public static UI_ADPresent? Instance;

    /// <summary>
    /// The opened drawing has another size, so its centre moves 14 units to the right, from -96 to
    /// -82, when the box opens.
    /// </summary>
    public const float CLOSED_LOCAL_POSITION_X = -96, OPENED_LOCAL_POSITION_X = -82;
    public static readonly Vector2 CLOSED_SPRITE_SIZE = new(100, 93), OPENED_SPRITE_SIZE = new(105, 87);

    /// <summary>
    /// CanUse falls at the tap and comes back only when no video starts, when the video fails, or
    /// in Init. Visible rises in AppearADRewardBox and falls only in Init.
    /// </summary>
    public bool CanUse = true, Visible;
    public SpriteView? Box, RewardIcon;
    public ClickRelay? BoxButton;
    /// <summary>The length of the opening, after which the piece lands.</summary>
    public float OpenSeconds = 0.8f;

    /// <summary>The advert's random stream: the box's draws never move play's own.</summary>
    private static Rng.Stream? _rng;
    /// <summary>
    /// Created at the first draw from a constant seed and held statically, so it runs on from stage
    /// to stage, and the HUD's box and the popup's share it.
    /// </summary>
    private static Rng.Stream Random => _rng ??= new Rng.Stream(0xAD_B0C5);

    /// <summary>The box shows and takes a tap.</summary>
    public bool IsOffered => Visible && CanUse && Object.ActiveInTree && Box != null && Box.Object.ActiveInTree;

    /// <summary>The HUD's box, beside the board under the top bar.</summary>
    public static UI_ADPresent CreateInHud(SceneObject hudRoot)
    {
        AdOfferSprites.Register();
        var anchor = UiKit.Node(hudRoot, "ADRewardObj", -200, 300, 0);
        var p = anchor.Add<UI_ADPresent>();
        // A negative id marks the HUD's box. It must be set before Init, which reads it to choose
        // the starting scale, and OnHudTap reads it to decide whether the board must rest.
        p.PopupId = -1;
        p.Build(anchor);
        Instance = p;
        // Runs after Build because it resets the box, button and icon that Build creates; before
        // that it would find them null and skip them.
        p.Init();
        return p;
    }

    /// <summary>Popup 43: the same box as a popup, reset when shown.</summary>
    public static UI_ADPresent CreatePopup(SceneObject parent)
    {
        AdOfferSprites.Register();
        var d = DialogFrame.Of<UI_ADPresent, Child_Pop>(parent, PopupIndex.UI_ADPresent, out var pop, 420)
            .Title(239)
            .Line(DialogCell.Image("Gift", "giftbox", 100, 93))
            .CloseButton(pop.OnClickSkip)
            .Build();
        // The box and its reward icon sit where the frame placed the gift.
        var gift = d.Object("Gift");
        // Build puts the box at CLOSED_LOCAL_POSITION_X inside the anchor, so the anchor is moved
        // the opposite way to cancel it. With the gift at x = 0 the anchor stands at 96 and the
        // box at 96 - 96 = 0.
        var anchor = UiKit.Node(gift.Parent!, "GiftBox", gift.Transform.LocalPosition.X - CLOSED_LOCAL_POSITION_X, gift.Transform.LocalPosition.Y, -0.2f);
        // The framed gift only lends its place in the layout; left active, it would show behind
        // the real box.
        gift.SetActive(false);
        pop.Build(anchor);
        return pop;
    }

    /// <summary>
    /// Shared by the HUD and the popup. The hit area keeps the closed size, since SetSprite resizes
    /// only the image; by the time the box is open the button no longer takes clicks.
    /// </summary>
    private void Build(SceneObject anchor)
    {
        Box = UiKit.Image(anchor, "Box", "giftbox", CLOSED_LOCAL_POSITION_X, 0, CLOSED_SPRITE_SIZE.X, CLOSED_SPRITE_SIZE.Y, 0.5f);
        BoxButton = Box.Object.Add<ClickRelay>();
        Box.Object.Add<HitBox>().Size = new Vector2(CLOSED_SPRITE_SIZE.X, CLOSED_SPRITE_SIZE.Y);
        BoxButton.OnClick.Add(OnHudTap);
        RewardIcon = UiKit.Image(anchor, "Reward", "item_rainbow", CLOSED_LOCAL_POSITION_X, 70, 70, 70, 0.4f);
        RewardIcon.Object.SetActive(false);
    }

    // The HUD passes the tap only while the board rests.
    private void OnHudTap()
    {
        // Only the HUD's box waits for the board; the popup's tap goes straight on, and so does a
        // HUD tap when there is no MatchManager.
        if (PopupId < 0 && MatchManager.Instance is { } m && !m.CanSwitchNow) return;
        OnClickBox();
    }

    /// <summary>
    /// Makes the box ready for a new stage or a new showing: usable, closed, its reward icon
    /// hidden.
    /// </summary>
    public override void Init()
    {
        CanUse = true;
        if (Box != null)
        {
            Box.Sprite = "giftbox";
            // The HUD's box is hidden by zero scale while its object stays active, which is why
            // IsOffered also asks for Visible. The popup's box has no entrance and starts at full
            // size.
            Box.Transform.LocalScale = PopupId < 0 ? Vector3.Zero : Vector3.One;
        }
        if (BoxButton != null) BoxButton.Clickable = true;
        SetSprite(false);
        RewardIcon?.Object.SetActive(false);
        Visible = false;
    }

    /// <summary>The box grows in, once per stage.</summary>
    public void AppearADRewardBox()
    {
        // Visible is the once-per-stage latch: it stays true after the box is used, so later calls
        // do nothing until Init clears it.
        if (Visible || Box == null) return;
        Visible = true;
        Box.Sprite = "giftbox";
        SetSprite(false);
        Box.Transform.LocalScale = Vector3.Zero;
        Tweens.Scale(Box.Transform, 1f, 0.4).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Moves and resizes the box for its state but does not change which drawing it shows; callers
    /// set Box.Sprite themselves.
    /// </summary>
    public void SetSprite(bool opened)
    {
        if (Box == null) return;
        var p = Box.Transform.LocalPosition;
        Box.Transform.LocalPosition = new Vector3(opened ? OPENED_LOCAL_POSITION_X : CLOSED_LOCAL_POSITION_X, p.Y, p.Z);
        var size = opened ? OPENED_SPRITE_SIZE : CLOSED_SPRITE_SIZE;
        Box.Size = size;
    }

    public void OnClickBox()
    {
        if (!CanUse) return;
        // Cleared before the video is asked for, so a second tap cannot ask again, and so a
        // failure reported from within the call is not overwritten afterwards.
        CanUse = false;
        var started = AdManager.Instance?.Ad_Show(EndAdCallback, null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "rewardbox") ?? false;
        // No AdManager counts as not started. When a video did start, EndAdCallback alone decides
        // whether the box becomes usable again.
        if (!started) CanUse = true;
    }

    /// <summary>
    /// A failed video gives the tap back. A paid one leaves CanUse false, so the box is spent until
    /// Init.
    /// </summary>
    public void EndAdCallback(bool _isSuccess)
    {
        if (!_isSuccess)
        {
            CanUse = true;
            return;
        }
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "rewardbox", -1);
        BoxOpenAnimation();
    }

    public void BoxOpenAnimation()
    {
        if (Box != null) Tweens.Sequence(Box.Transform).Add(Tweens.Scale(Box.Transform, 1.2f, 0.2)).Add(Tweens.Scale(Box.Transform, 1f, 0.2));
        // The delay equals the two 0.2 s halves of the pulse above, so the box opens as the pulse
        // ends; change them together.
        Schedule(0.4, RewardAnimationPresent);
    }

    /// <summary>The box opens and its piece goes to the board; an empty bonus table gives none (logged).</summary>
    public void RewardAnimationPresent()
    {
        SoundManager.Instance.PlayEffect("4m", false, 1f);
        if (Box != null) Box.Sprite = "giftbox2";
        SetSprite(true);
        // The box opens and stops taking clicks before the table is looked at, so an empty table
        // still leaves an opened box.
        if (BoxButton != null) BoxButton.Clickable = false;
        // The total is tested first because GetItemRow draws below it without a check of its own
        // and needs a range that is not empty.
        var row = TableDataManager.Instance.m_ADPresents.Count == 0 || ADPresentData.total_prob <= 0 ? null : GetItemRow();
        if (row == null)
        {
            Log.Error("UI_ADPresent : the advert bonus table has no row to give; no piece this time");
            return;
        }
        // A rainbow has no colour of its own.
        var colour = row.item_type == ItemType.Rainbow ? ColorType.None : GetAppearColorType();
        if (RewardIcon != null)
        {
            RewardIcon.Sprite = IconOf(row.item_type, colour);
            RewardIcon.Object.SetActive(true);
        }
        var m = MatchManager.Instance;
        // The two arrays run in parallel, one type with one colour, so a single piece is asked
        // for. A MatchManager that is not in the scene is passed over, and then no piece is given.
        if (m != null && GameObjects.InScene(m)) m.AD_BonusItem(ItemEffect, OpenSeconds, new[] { row.item_type }, new[] { colour });
    }

    /// <summary>
    /// One piece is expected, so one position logs nothing; three positions log indexes 1 and 2.
    /// </summary>
    public void ItemEffect(List<Vector3> boardPositions)
    {
        for (var i = 1; i < boardPositions.Count; i++) Log.Error("MoveItems Not contain  : " + i);
    }

    /// <summary>
    /// Draws from 0 to total_prob - 1, so callers must first make sure that total_prob is above
    /// zero.
    /// </summary>
    private static ADPresentData? GetItemRow() => TableDataManager.Instance.GetADPresent(Random.Int(0, ADPresentData.total_prob));

    /// <summary>A weighted draw from the advert-bonus table; none when it is empty.</summary>
    public static ItemType GetItemType() => (ADPresentData.total_prob > 0 ? GetItemRow() : null)?.item_type ?? ItemType.None;

    /// <summary>
    /// Draws evenly from the stage's colours, and falls back to RED when there is no match or its
    /// list is empty.
    /// </summary>
    public static ColorType GetAppearColorType()
    {
        var colours = MatchManager.Instance?.m_AppearColor;
        if (colours == null || colours.Count == 0) return ColorType.RED;
        return colours[Random.Int(0, colours.Count)];
    }

    /// <summary>
    /// Builds the name from the colour's enum number: number 3 gives item_03_Bomb or
    /// item_butterfly3_01. A rainbow ignores the colour, and types not listed give an empty string,
    /// which IconOf treats as having no name.
    /// </summary>
    public static string GetItemString(ItemType item_type, ColorType color_type)
    {
        var n = ((int)color_type).ToString(CultureInfo.InvariantCulture);
        return item_type switch
        {
            ItemType.Butterfly => $"item_butterfly{n}_01",
            ItemType.Line_X => $"item_0{n}_Line_X",
            ItemType.Line_Y => $"item_0{n}_Line_Y",
            ItemType.Line_C => $"item_0{n}_Line_C",
            ItemType.Bomb => $"item_0{n}_Bomb",
            ItemType.Rainbow => "item_rainbow",
            _ => "",
        };
    }

    public static int GetRandomCount() => 1;

    /// <summary>The drawing of the reward: its own name (lower case) where one is drawn, else the piece's own drawing.</summary>
    public static string IconOf(ItemType type, ColorType colour)
    {
        var name = GetItemString(type, colour).ToLowerInvariant();
        if (name.Length > 0 && Sprites.Exists(name)) return name;
        // Piece drawings are numbered one below the colour's enum value; the maximum keeps a
        // colour of number 0 from turning into -1.
        var coloured = PieceSprites.Name(type, Math.Max(0, (int)colour - 1));
        return Sprites.Exists(coloured) ? coloured : PieceSprites.Name(type);
    }

    public override void BackButtonClick() => OnClickSkip();

    /// <summary>
    /// Takes the popup off first and then sets the match to Playing; the back button follows the
    /// same path.
    /// </summary>
    public void OnClickSkip()
    {
        Popup_Manager.INSTANCE.Popup_Pop();
        MatchManager.Instance?.SetMatchState(MatchState.Playing);
    }
}

/// <summary>
/// The advert balloon: in 7 % of stages a balloon carrying a reward (gold, a booster or moves, drawn by weight from
/// the free-box table) drifts across the match once, 30 to 119 s into play. A tap offers the reward for a video
/// (popup 40); the paid video grants exactly the reward the popup showed. Its clock stands still during a tutorial.
/// </summary>
public class RewardBox : Component
{
    public static RewardBox? Instance;

    public int MaxCount = 1;
    /// <summary>
    /// The upper bound is exclusive, so the drawn delay runs from 30 to 119 seconds.
    /// </summary>
    public int m_StartDelayTiemMin = 30, m_StartDelayTiemMax = 120;
    /// <summary>
    /// Init replaces the delay with a fresh draw. Each launch then adds the extension, which delays
    /// a further balloon only where MaxCount allows more than one.
    /// </summary>
    public float m_StartDelayTiem = 30, m_ExtensionDelayTiem = 3;
    public int Percentage = 7;

    public SceneObject? m_RewardBoxObj, m_ShaftObj;
    public List<SceneObject> ChshItemEffects = new();

    public float m_Time;
    /// <summary>
    /// True from launch until the flight or its offer is over; while it is true Tick counts no time
    /// and taps are accepted.
    /// </summary>
    public bool isPaly;
    /// <summary>
    /// Balloons launched this stage. Init sets it straight to MaxCount when the stage is to have
    /// none.
    /// </summary>
    public int Count;
    public FreeBox? m_CurrentReward;
    private Sequence m_Sequence;
    /// <summary>The offer popup is open for this balloon.</summary>
    public bool OfferOpen { get; private set; }

    private static Rng.Stream? _rng;
    private static Rng.Stream Random => _rng ??= new Rng.Stream(0xBA_1100);

    /// <summary>The balloon is in the air and can be tapped.</summary>
    public bool IsFlying => isPaly && m_RewardBoxObj != null && m_RewardBoxObj.ActiveInTree;

    public static RewardBox Create(SceneObject hudRoot)
    {
        AdOfferSprites.Register();
        var o = UiKit.Node(hudRoot, "RewardBox", 0, 0, -2);
        var box = o.Add<RewardBox>();
        // The shaft carries the motion and the balloon below it is switched on and off, so hiding
        // the balloon does not disturb the flight.
        box.m_ShaftObj = UiKit.Node(o, "Shaft", 650, 0, 0);
        var balloon = UiKit.Image(box.m_ShaftObj, "Balloon", "ui_balloon", 0, 0, 120, 200, 0);
        balloon.Object.Add<HitBox>().Size = new Vector2(120, 200);
        balloon.Object.Add<ClickRelay>().OnClick.Add(box.OnCLickButton);
        box.m_RewardBoxObj = balloon.Object;
        // The order matters: RewardResult indexes this list with the booster number from
        // BoosterOf, 0 for the hammer, 1 for the bomb, 2 for the thunder.
        foreach (var icon in new[] { "ui_cash_hammer", "ui_cash_bomb", "ui_cash_thunder" })
        {
            var e = UiKit.Image(o, "Effect_" + icon, icon, 0, -200, 120, 120, -1).Object;
            e.SetActive(false);
            box.ChshItemEffects.Add(e);
        }
        balloon.Object.SetActive(false);
        Instance = box;
        return box;
    }

    protected override void Created() => Instance = this;

    public void ReStart() => Init();

    public void Init()
    {
        // The draw gives 0 to 99, so with Percentage at 7 the values 0 to 6 bring a balloon.
        // Otherwise the count starts full and Tick returns at once.
        if (Random.Int(0, 100) < Percentage)
        {
            m_Time = 0;
            Count = 0;
        }
        else Count = MaxCount;
        // An earlier flight is ended before the shaft is put back, or its tween would go on moving
        // it.
        StopFlight();
        m_StartDelayTiem = Random.Int(m_StartDelayTiemMin, m_StartDelayTiemMax);
        if (m_ShaftObj != null) m_ShaftObj.Transform.LocalPosition = new Vector3(650, 0, 0);
        isPaly = false;
        OfferOpen = false;
        m_RewardBoxObj?.SetActive(false);
        CashItemEffectdisable();
    }

    private void StopFlight()
    {
        if (m_Sequence.Alive) m_Sequence.Kill();
        m_Sequence = default;
    }

    /// <summary>
    /// The offer's refusal. Count is kept, so a refused balloon still uses up the stage's
    /// allowance.
    /// </summary>
    public void Close()
    {
        isPaly = false;
        OfferOpen = false;
        m_RewardBoxObj?.SetActive(false);
        m_Time = 0;
    }

    /// <summary>
    /// Unlike Close this also ends the flight, and it leaves OfferOpen and Count as they are.
    /// </summary>
    public void ResetTime()
    {
        StopFlight();
        m_Time = 0;
        isPaly = false;
        m_RewardBoxObj?.SetActive(false);
    }

    protected override void Tick()
    {
        if (isPaly || Count >= MaxCount || TutorialManager.HasInstance && TutorialManager.Instance.isTutorial) return;
        m_Time += Clock.Delta;
        var m = MatchManager.Instance;
        // The clock keeps running past the delay, so when the board is busy at that moment the
        // balloon starts on the first tick that finds it waiting.
        if (m_Time > m_StartDelayTiem && m != null && GameObjects.InScene(m) && m.m_MatchState == MatchState.Playing && m.m_StepType == StepType.Wait)
            PlayRewardBox(false);
    }

    public void PlayRewardBox(bool isMoveChoose)
    {
        m_Time = 0;
        StopFlight();
        m_StartDelayTiem += m_ExtensionDelayTiem;
        m_RewardBoxObj?.SetActive(true);
        isPaly = true;
        Count++;
        ChooseCurrentReward(isMoveChoose);
        // Start and end heights lie within 100 units of the middle: a value of 0.75 gives 50. The
        // halfway point takes the mean of the two.
        var y0 = (Random.Value01 - 0.5f) * 200f;
        var y1 = (Random.Value01 - 0.5f) * 200f;
        if (m_ShaftObj != null)
        {
            var t = m_ShaftObj.Transform;
            t.LocalPosition = new Vector3(650, y0, 0);
            // Nine seconds in from the right, then a rest at the centre until second 14, then nine
            // seconds out to the left, 23 in all.
            m_Sequence = Tweens.Sequence(t)
                .Add(Tweens.MoveLocal(t, new Vector3(0, (y0 + y1) / 2f, 0), 9))
                .AddAt(14, Tweens.MoveLocal(t, new Vector3(-650, y1, 0), 9))
                .Done(() =>
                {
                    m_RewardBoxObj?.SetActive(false);
                    // While the offer is open the balloon still counts as playing; ShowAd or Close
                    // ends that instead.
                    if (!OfferOpen) isPaly = false;
                });
        }
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "adballoon_exposure", -1);
    }

    /// <summary>The reward on offer: a weighted draw over the table in order; the last row when nothing is hit; none from an empty table.</summary>
    public FreeBox? ChooseCurrentReward(bool isMoveChoose)
    {
        // Cleared first, so an empty table leaves no earlier reward behind, and OnCLickButton then
        // ignores the tap.
        m_CurrentReward = null;
        var rows = TableDataManager.Instance.m_FreeBoxlist;
        if (rows.Count == 0)
        {
            Log.Error("RewardBox : the free-box table is empty; the balloon carries nothing");
            return null;
        }
        // Running sums turn the weights into ranges, and they are stored in the table's own rows.
        // Rates 50, 30 and 20 give 50, 80 and 100, so a pick of 60 takes the second row.
        int s1 = 0, s2 = 0;
        foreach (var r in rows)
        {
            s1 += r.rate1; r.accumulateRate1 = s1;
            s2 += r.rate2; r.accumulateRate2 = s2;
        }
        var total = isMoveChoose ? s2 : s1;
        // The minimum of 1 keeps the range from being empty when the weights add up to zero.
        var pick = Random.Int(0, Math.Max(1, total));
        foreach (var r in rows)
        {
            if (pick < r.accumulateRate1 && !isMoveChoose || isMoveChoose && (pick < r.accumulateRate2 || pick < r.accumulateRate1))
            {
                m_CurrentReward = r;
                break;
            }
        }
        m_CurrentReward ??= rows[^1];
        return m_CurrentReward;
    }

    public void OnCLickButton()
    {
        if (!isPaly || m_CurrentReward == null) return;
        // Kept in a local so that OK grants what this popup showed, even if a later launch changes
        // m_CurrentReward.
        var offered = m_CurrentReward;
        OneButtonPopup.TitleIndex = 239;
        OneButtonPopup.NoticeIndex = 240;
        OneButtonPopup.Count = offered.reward;
        OneButtonPopup.ImageName = IconOf(offered);
        OneButtonPopup.OKButtonAction = () => ShowAd(offered);
        TwoButtonPopup.CloseButtonAction = Close;
        // Set while the flight tween is still running, so that its end does not clear isPaly under
        // the open offer.
        OfferOpen = true;
        var pm = Popup_Manager.INSTANCE;
        pm.popup_index = PopupIndex.TwoButtonPopup;
        pm.Popup_Push(null);
        m_RewardBoxObj?.SetActive(false);
        m_Time = 0;
    }

    /// <summary>The drawing that shows a reward: gold, the booster its kind names, or moves.</summary>
    public static string IconOf(FreeBox r) => r.type switch
    {
        1 when BoosterOf(r) is { } n => Catalogue.Booster(n).Icon,
        2 => "ui_plus_move",
        _ => "ui_coin",
    };

    /// <summary>The booster (0 to 2) a booster reward's kind names by its digits, or none.</summary>
    public static int? BoosterOf(FreeBox r)
    {
        // The digits are joined before parsing: a kind with the single digit 2 gives booster 1,
        // while digits 1 and 2 together read as 12 and give none. A kind without digits, or with a
        // number too large, also gives none.
        var digits = new string(r.kind.Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 3 ? n - 1 : null;
    }

    /// <summary>The offer's OK: the video for the reward the popup showed.</summary>
    public void ShowAd() => ShowAd(m_CurrentReward);

    /// <summary>
    /// The callback holds the offered reward itself, so the wait for the video cannot change it.
    /// The balloon's turn ends here whether or not a video starts.
    /// </summary>
    private void ShowAd(FreeBox? offered)
    {
        OfferOpen = false;
        AdManager.Instance?.Ad_Show(ok => RewardResult(ok, offered), null, FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "adballoon");
        isPaly = false;
    }

    public void RewardResult(bool _isSuccess) => RewardResult(_isSuccess, m_CurrentReward);

    /// <summary>Grants <paramref name="reward"/>, the reward that was shown, whatever was drawn since.</summary>
    public void RewardResult(bool _isSuccess, FreeBox? reward)
    {
        // A failed video or a missing reward grants nothing and logs no event.
        if (!_isSuccess || reward == null) return;
        FirebaseManager.Instance.logEvent(FB_EVENT_NAME.AD, FB_EVENT_PARAM_NAME.location, "adballoon", -1);
        var gm = GameManager.Instance;
        switch (reward.type)
        {
            case 2:
                MissionManager.Instance?.MoveAddCnt(MissionManager.MoveAddType.None, reward.reward);
                break;
            case 1:
                if (BoosterOf(reward) is not { } item)
                {
                    Log.Error("RewardBox : the booster reward \"" + reward.kind + "\" names no booster");
                    // Leaves before the wallet and the m_adsRewardchk flag are touched, so an
                    // unreadable kind changes neither.
                    return;
                }
                if (gm != null) gm.m_adsRewardchk = true;
                gm?.m_GameData.Wallet.GrantItem(item, reward.reward, "adballoon");
                // The icon beside the board is only decoration; a booster number beyond the list
                // is still granted, just without it.
                if (item < ChshItemEffects.Count) ChshItemEffects[item].SetActive(true);
                UI_ThreeMatch.Instance?.CashItemUpdate(item);
                Schedule(2, CashItemEffectdisable);
                break;
            case 0:
                // The popup takes its content from static fields, so they are filled before the
                // push. The gold is granted right after it and does not wait for the player to
                // close the popup.
                OneButtonPopup.TitleIndex = 145;
                OneButtonPopup.NoticeIndex = -1;
                OneButtonPopup.Count = reward.reward;
                OneButtonPopup.ImageName = IconOf(reward);
                var pm = Popup_Manager.INSTANCE;
                pm.popup_index = PopupIndex.OneButtonPopup;
                pm.Popup_Push(null);
                GoldSetting(reward.reward);
                break;
        }
    }

    /// <summary>
    /// Without a GameManager there is no wallet, and the gold is not granted.
    /// </summary>
    public void GoldSetting(int rewardmoney)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.m_GameData.Wallet.Grant(rewardmoney, "adballoon");
        gm.m_adsRewardchk = true;
    }

    public void CashItemEffectdisable()
    {
        foreach (var e in ChshItemEffects) e.SetActive(false);
    }
}
