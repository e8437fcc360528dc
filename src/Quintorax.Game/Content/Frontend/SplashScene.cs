/*
 * Registers the splash scene's builder and lays the scene out: a camera with a dark clear colour,
 * a canvas with the backdrop and texts, and one object carrying the behaviours. Build only sets up
 * the starting state and hands the title, subtitle and line to SplashIntro. Those three therefore
 * have to exist before that component is made.
 */
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>The opening scene: the game's name settling in over a dark backdrop, then the menu.</summary>
public static class SplashScene
{
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(SceneNames.Splash, Build);
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.AddComponent(new Camera { ClearColor = Color.FromHex("#070b16") });

        var canvas = UiKit.Canvas(scene, "Splash Canvas");

        // Bands of deepening blue with a warm glow line through the middle.
        var bands = new[] { "#0b1226", "#0f1a36", "#132247", "#0f1a36", "#0b1226" };
        // Band i covers a fifth of the height: band 2 runs from 0.4 to 0.6. The divisor 5 must
        // match the number of colours.
        for (var i = 0; i < bands.Length; i++)
        {
            var band = UiKit.Group(canvas, "Band" + i, MenuWidgets.Rect(new Vector2(0f, i / 5f), new Vector2(1f, (i + 1) / 5f), Vector2.Zero, Vector2.Zero));
            band.AddComponent(new UIImage { Color = Color.FromHex(bands[i]) });
        }

        var title = UiKit.Label(canvas, "Title", DemoScenes.Title, UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1100f, 160f)), 150f, UiColors.Accent, bold: true, outline: true);
        var lineTrack = UiKit.Group(canvas, "Line", UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 52f), new Vector2(720f, 6f)));
        // Starts with nothing filled, so the line shows only once its fill amount is raised.
        var line = lineTrack.AddComponent(new UIImage { Color = UiColors.Border, FillMethod = FillMethod.Horizontal, FillAmount = 0f, Roundness = 1f });
        var subtitle = UiKit.Label(canvas, "Subtitle", DemoScenes.Subtitle, UiLayout.At(new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(1000f, 50f)), 34f, UiColors.Text, outline: true);
        UiKit.Label(canvas, "Footer", "A game made entirely in code", UiLayout.At(new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(800f, 30f)), 20f, UiColors.TextDim);

        var splash = scene.CreateObject("Splash");
        splash.AddComponent<Splash>();
        splash.AddComponent<MenuPreload>();
        // The initialiser sets all three fields before AddComponent receives the behaviour, so its
        // callbacks cannot run ahead of them.
        splash.AddComponent(new SplashIntro { title = title.GameObject.GetComponent<UiLayout>(), subtitle = subtitle.GameObject.GetComponent<UiLayout>(), line = line });
    }
}
