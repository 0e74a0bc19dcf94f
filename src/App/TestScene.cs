/*
 * Builds a small scene that runs on the engine alone and needs no game assembly. The runner calls
 * Register and then loads the scene by Name when the game's boot gives no scene to start with.
 * Build registers the sprites first, then creates the objects that refer to them by name. After
 * that two components carry the scene: Dancer repeats its tween sequence from a coroutine, and
 * CountingButton answers pointer callbacks and writes to the label Build handed it.
 */
using System.Collections;
using System.Numerics;
using Threematch.Engine;
using EngineApp = Threematch.Engine.App;

namespace Threematch.App;

/// <summary>
/// The scene the app shows until the game registers its own: a background, a row of gem sprites, labels, a gem
/// running a looping tween sequence and a button that counts its clicks. It exercises sprites, text, tweens and
/// pointer input end to end.
/// </summary>
internal static class TestScene
{
    public const string Name = "AppTestScene";

    /// <summary>Logical screen size in pixels and pixels per world unit: the camera shows 9.6 units of height.</summary>
    public const int ScreenWidth = 540;
    public const int ScreenHeight = 960;
    /// <summary>
    /// Shared by the sprites and the camera, so the 540 × 960 background measures 5.4 × 9.6 units
    /// and matches the camera's height exactly.
    /// </summary>
    private const float PixelsPerUnit = 100f;

    /// <summary>
    /// The row's length and centring and the dancer's colour cycle follow this array's length. It
    /// must not be empty, since Dancer reads entry 0 and takes a remainder by the length.
    /// </summary>
    internal static readonly Color[] GemColors =
    {
        Color.FromBytes(230, 57, 70), Color.FromBytes(69, 123, 230), Color.FromBytes(46, 196, 102),
        Color.FromBytes(255, 201, 40), Color.FromBytes(155, 89, 182), Color.FromBytes(243, 132, 48),
    };

    public static void Register() => Scene.Register(Name, Build);

    private static void RegisterSprites()
    {
        Sprites.Register(new SpriteDef
        {
            Name = "apptest/background", Width = ScreenWidth, Height = ScreenHeight, PixelsPerUnit = PixelsPerUnit,
            Draw = c => c.VerticalGradient(0, 0, c.Width, c.Height, Color.FromBytes(40, 24, 90), Color.FromBytes(12, 70, 110)),
        });
        Sprites.Register(new SpriteDef
        {
            Name = "apptest/gem", Width = 64, Height = 64, PixelsPerUnit = PixelsPerUnit,
            Draw = c =>
            {
                // The body is white so that each view's Tint decides the gem's colour; one sprite
                // serves the row and the dancer.
                c.FillCircle(32, 32, 28, Color.White);
                c.Ring(32, 32, 28, 4, Color.FromBytes(0, 0, 0, 90));
                c.FillCircle(24, 22, 8, Color.FromBytes(255, 255, 255, 200));
            },
        });
        Sprites.Register(new SpriteDef
        {
            Name = "apptest/button", Width = 260, Height = 90, PixelsPerUnit = PixelsPerUnit,
            Draw = c =>
            {
                c.FillRoundRect(0, 0, c.Width, c.Height, 30, Color.FromBytes(255, 170, 30));
                // A lighter panel inset by 6 pixels that ends at half height: 39 pixels tall, from
                // y = 6 to y = 45.
                c.FillRoundRect(6, 6, c.Width - 12, c.Height / 2f - 6, 24, Color.FromBytes(255, 220, 120));
            },
        });
    }

    private static void Build()
    {
        RegisterSprites();

        var camera = new SceneObject("Camera").Add<Camera>();
        // Size is half the visible height: 960 / 100 / 2 = 4.8 units.
        camera.Size = ScreenHeight / PixelsPerUnit / 2f;
        camera.ClearColor = Color.Black;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        var bg = new SceneObject("Background").Add<SpriteView>();
        bg.Sprite = "apptest/background";
        bg.Queue = RenderQueue.Background;
        bg.Transform.LocalPosition = new Vector3(0, 0, 5);

        var title = new SceneObject("Title").Add<WorldText>();
        title.Text = "Threematch";
        title.Size = 0.6f;
        title.Color = Color.White;
        title.Transform.LocalPosition = new Vector3(0, 3.6f, 0);

        var row = new SceneObject("Gems");
        row.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        for (var i = 0; i < GemColors.Length; i++)
        {
            var gem = new SceneObject($"Gem{i}", row).Add<SpriteView>();
            gem.Sprite = "apptest/gem";
            gem.Tint = GemColors[i];
            // Centres the row on its parent: with six gems the offsets run from -2.5 × 0.75 =
            // -1.875 to 1.875. Gems are 0.64 units wide, so a 0.75 step leaves a gap of 0.11.
            gem.Transform.LocalPosition = new Vector3((i - (GemColors.Length - 1) / 2f) * 0.75f, 0, 0);
        }

        new SceneObject("Dancer").Add<Dancer>();

        var button = new SceneObject("Button");
        button.Transform.LocalPosition = new Vector3(0, -2.6f, 0);
        var face = button.Add<SpriteView>();
        face.Sprite = "apptest/button";
        var hit = button.Add<HitBox>();
        // Equals the button sprite's 260 × 90 pixels at 100 per unit; change both together or the
        // clickable area stops matching the picture.
        hit.Size = new Vector2(2.6f, 0.9f);
        var label = new SceneObject("Label", button).Add<WorldText>();
        label.Text = "Tap me";
        label.Size = 0.36f;
        label.Color = Color.FromBytes(80, 40, 0);
        // Slightly nearer the camera, which sits at z = -10, than the button face at z = 0.
        label.Transform.LocalPosition = new Vector3(0, 0, -0.1f);
        button.Add<CountingButton>().Label = label;
    }

    /// <summary>A gem that plays a looping sequence: rise and grow, spin, change colour, come back.</summary>
    internal sealed class Dancer : Component
    {
        public int Rounds { get; private set; }
        private SpriteView? _view;

        /// <summary>
        /// Sets the same height and scale that each pass of Dance ends on, so the loop repeats
        /// without a jump. The view must exist before Run, because Dance tints it.
        /// </summary>
        protected override void Started()
        {
            _view = Object.Add<SpriteView>();
            _view.Sprite = "apptest/gem";
            _view.Tint = GemColors[0];
            Transform.LocalPosition = new Vector3(0, 0, 0);
            Transform.LocalScale = new Vector3(2f, 2f, 1f);
            Run(Dance());
        }

        private IEnumerator Dance()
        {
            while (true)
            {
                // Declared inside the loop so each pass waits on its own flag; one left true from
                // an earlier pass would end the wait at once.
                var finished = false;
                // Picks the colour after the current one and wraps: Rounds 0 gives entry 1, Rounds
                // 5 gives 6 % 6 = entry 0.
                var color = GemColors[(Rounds + 1) % GemColors.Length];
                Tweens.Sequence(this)
                    .Add(Tweens.MoveLocalY(Transform, 0.8f, 0.5).SetEase(Ease.OutQuad))
                    .With(Tweens.Scale(Transform, 2.6f, 0.5).SetEase(Ease.OutBack))
                    .Add(Tweens.RotateZ(Transform, 360f, 0.6, RotateMode.Beyond360).SetEase(Ease.InOutSine))
                    .With(Tweens.Color(_view!, color, 0.6).SetEase(Ease.Linear))
                    .Add(Tweens.MoveLocalY(Transform, 0f, 0.4).SetEase(Ease.InQuad))
                    .With(Tweens.Scale(Transform, 2f, 0.4).SetEase(Ease.InQuad))
                    .Done(() => finished = true);
                // Holds the coroutine until the sequence reports its end, about 0.5 + 0.6 + 0.4 =
                // 1.5 s; without this yield the endless loop would never hand control back.
                yield return Wait.Until(() => finished);
                Rounds++;
            }
        }
    }

    /// <summary>Counts clicks and shows the count on its label.</summary>
    internal sealed class CountingButton : Component, IPointerHandler
    {
        public WorldText? Label { get; set; }
        public int Clicks { get; private set; }

        public void OnPressed() => Transform.LocalScale = new Vector3(0.95f, 0.95f, 1f);

        /// <summary>
        /// Restores full size whether or not the press was cancelled, so the button cannot stay
        /// shrunk after a release.
        /// </summary>
        public void OnReleased(bool cancelled) => Transform.LocalScale = Vector3.One;

        /// <summary>
        /// Adds one per call and ignores the count argument.
        /// </summary>
        public void OnClicked(int count)
        {
            Clicks++;
            if (Label != null) Label.Text = $"Clicked {Clicks}";
            Log.Info($"test scene: button clicked ({Clicks})");
        }
    }
}
