/*
 * Builds the pitch scene entirely in code, including its textures and its bounce sound, so it
 * loads no asset files. Register hands the runtime a callback, and Build creates the camera, sky,
 * ground, walls, ball and texts in it. Play runs through DemoKicker on the ball: a click on the
 * button pushes the ball up and updates the counter, and a contact with the ground plays the
 * sound.
 */
using System.Numerics;
using Kelvora.Desktop.Launch;
using Kelvora.Engine.Audio;
using Kelvora.Engine.Core;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Ui;

namespace Kelvora.Desktop;

/// <summary>A small pitch for the host to draw until the game's own scenes arrive.</summary>
internal static class DemoScene
{
    /// <summary>
    /// The callback captures choices, so Build gets them along with the runtime it is handed.
    /// </summary>
    public static void Register(Runtime runtime, GameChoices choices) =>
        runtime.Scenes.Register(Scenes.Pitch, rt => Build(rt, choices));

    private static void Build(Runtime rt, GameChoices choices)
    {
        var camera = rt.CreateObject("Main Camera");
        camera.Position = new Vector3(0, 0, -10);
        camera.Add<Camera>().Background = new Color(96, 168, 232);

        var sky = rt.CreateObject("Background-field");
        // Further from the camera at z = -10 than the pitch at z = 0, so the sky lies behind it.
        sky.Position = new Vector3(0, 0, 5);
        var skySprite = sky.Add<SpriteRenderer>();
        skySprite.Size = new Vector2(18, 10);
        skySprite.Material = new Material(SkyTexture());

        var ground = rt.CreateObject("Ground");
        // DemoKicker compares contacts with this tag; renaming it here alone would silence the
        // bounce.
        ground.Tag = "Field";
        ground.Position = new Vector3(0, -4, 0);
        // The collider is 40 wide and the grass sprite only 18, so the ground reaches past both
        // walls.
        ground.Add<BoxCollider>().Size = new Vector2(40, 2);
        var grass = ground.Add<SpriteRenderer>();
        grass.Size = new Vector2(18, 2);
        grass.Material = new Material(GrassTexture()) { TextureScale = new Vector2(3, 1) };

        // The walls have a collider but no sprite: they stop the ball without being drawn.
        foreach (float x in new[] { -8.6f, 8.6f })
        {
            var wall = rt.CreateObject("Wall");
            wall.Position = new Vector3(x, 0, 0);
            wall.Add<BoxCollider>().Size = new Vector2(0.2f, 20);
        }

        var ball = rt.CreateObject("Ball");
        ball.Tag = "Ball";
        ball.Position = new Vector3(-3, 2, 0);
        var body = ball.Add<RigidBody>();
        body.Bounciness = 0.75f;
        ball.Add<CircleCollider>().Radius = 0.5f;
        ball.Add<SpriteRenderer>().Material = new Material(BallTexture());
        ball.Add<AudioSource>().Clip = BounceClip();

        var title = rt.CreateObject("Title");
        title.Position = new Vector3(0, 3, 0);
        var text = title.Add<TextMesh>();
        text.Text = "KELVORA";
        text.CharacterHeight = 1.2f;
        text.Color = new Color(255, 214, 64);

        var counter = rt.CreateObject("Kicks");
        var counterRect = counter.Add<UiRect>();
        counterRect.Anchor = new Vector2(0, 1);
        counterRect.Offset = new Vector2(170, -40);
        counterRect.Size = new Vector2(300, 50);
        var counterText = counter.Add<UiText>();
        counterText.Alignment = TextAnchor.Left;
        // Shows the choices until the first kick, which overwrites this text with the kick count.
        // Without a chosen level it falls back to CpuLevel.Normal.
        counterText.Text = $"CPU: {(choices.CpuLevel ?? CpuLevel.Normal).ToString().ToLowerInvariant()}{(choices.Bot ? ", bot" : "")}";

        var kick = rt.CreateObject("Kick");
        var kickRect = kick.Add<UiRect>();
        kickRect.Anchor = new Vector2(1, 0);
        kickRect.Offset = new Vector2(-130, 60);
        kickRect.Size = new Vector2(200, 70);
        var button = kick.Add<UiButton>();
        button.Label = "Kick!";
        // Added last, as it needs the button and the text made above, and the body and audio
        // source already on the ball.
        ball.Add<DemoKicker>().Wire(button, counterText);
    }

    /// <summary>
    /// Sits on the ball itself, since it looks up the RigidBody and AudioSource on its own object.
    /// </summary>
    private sealed class DemoKicker : Behaviour
    {
        private UiButton? _button;
        private UiText? _counter;
        private int _kicks;

        /// <summary>
        /// Has to run before OnCreate, which uses the button without a null check.
        /// </summary>
        public void Wire(UiButton button, UiText counter)
        {
            _button = button;
            _counter = counter;
        }

        protected override void OnCreate() => _button!.Clicked += Kick;

        private void Kick()
        {
            _kicks++;
            _counter!.Text = $"Kicks: {_kicks}";
            // The sideways push is random within 3 either way, while the upward 9 is fixed, so
            // each kick lifts the ball.
            GameObject.Require<RigidBody>().AddImpulse(new Vector3(Random.Range(-3f, 3f), 9, 0));
            Log.Info($"kick {_kicks}");
        }

        protected override void OnContactStart(Contact contact)
        {
            // Only the ground carries this tag, so hitting a wall makes no sound.
            if (contact.OtherTag == "Field") GameObject.Require<AudioSource>().Play();
        }
    }

    private static Texture2D SkyTexture()
    {
        var t = new Texture2D("sky", 4, 64);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, Color.Lerp(new Color(70, 140, 220), new Color(190, 225, 250), y / 63f));
        return t;
    }

    private static Texture2D GrassTexture()
    {
        var t = new Texture2D("grass", 64, 32);
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, y < 3 ? new Color(240, 240, 240) : x < 32 ? new Color(60, 160, 70) : new Color(50, 140, 60));
        return t;
    }

    private static Texture2D BallTexture()
    {
        const int size = 64;
        var t = new Texture2D("ball", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The half moves the measure to pixel centres: x = 0 gives -31.5 and x = 63 gives
                // 31.5, so the ball is symmetrical.
                float dx = x - size / 2f + 0.5f, dy = y - size / 2f + 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // Pixels outside the circle are not written and keep what a new texture holds.
                if (r > size / 2f) continue;
                // The sine of five times the angle peaks five times round the circle, giving five
                // dark patches beyond radius 16; && binds before ||, so the disc within radius 9
                // is dark at any angle.
                bool patch = MathF.Sin(MathF.Atan2(dy, dx) * 5) > 0.55f && r > 16 || r < 9;
                bool rim = r > size / 2f - 2;
                t.SetPixel(x, y, rim || patch ? new Color(30, 30, 40) : Color.White);
            }
        return t;
    }

    private static AudioClip BounceClip()
    {
        const int rate = 22050;
        // A tenth of a second: 2,205 samples.
        var samples = new float[rate / 10];
        for (int i = 0; i < samples.Length; i++)
        {
            float time = (float)i / rate;
            // A 180 Hz tone that dies away: the factor falls from 1 to about 0.018 (e to the power
            // -4) at the end, so the clip doesn't stop with a click. The 0.6 keeps the peak below
            // full scale.
            samples[i] = MathF.Sin(2 * MathF.PI * 180 * time) * MathF.Exp(-time * 40) * 0.6f;
        }
        return new AudioClip("bounce", samples, rate);
    }
}
