using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>Scenes that show the content on its own: the city seen from a camera circling above it.</summary>
public static class DemoScenes
{
    public const string CityBlock = "CityBlock";

    public const string Title = "QUINTORAX";

    public const string Subtitle = "One city. Three forms. No mercy.";

    /// <summary>
    /// Registers the "CityBlock" scene. The city is made the first time the scene loads and shared by every later
    /// load of it.
    /// </summary>
    public static void RegisterCityBlock(SceneManager scenes, CitySettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        CityContent? content = null;
        scenes.Register(CityBlock, scene => BuildCityBlock(scene, content ??= CityContent.Create(settings)));
    }

    /// <summary>Fills a scene with the city, a warm sun, a circling camera and the title.</summary>
    public static void BuildCityBlock(Scene scene, CityContent content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(content);
        content.Instantiate(scene);

        var cameraObject = scene.CreateObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColor = Palette.Sky;
        camera.FogColor = Palette.Fog;
        camera.FogStart = 220f;
        camera.FogEnd = 700f;
        camera.Far = 900f;
        camera.FieldOfView = 55f;
        var orbit = cameraObject.AddComponent<OrbitCamera>();
        var size = content.Layout.Max - content.Layout.Min;
        orbit.radius = MathF.Max(size.X, size.Y) * 0.55f;
        orbit.height = MathF.Max(size.X, size.Y) * 0.3f;
        orbit.bob = orbit.height * 0.15f;

        // Late afternoon sun from the south-west, high enough to light the streets between the towers.
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.55f, -0.72f, 0.42f)), Vector3.UnitY);
        var light = sun.AddComponent<Light>();
        light.Color = Palette.Sun;
        light.Intensity = 1.05f;
        light.Ambient = Palette.Ambient;

        var canvasObject = scene.CreateObject("Title Canvas");
        canvasObject.AddComponent<Canvas>();
        var title = scene.CreateObject("Title", canvasObject);
        title.AddComponent(UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(1000f, 130f)));
        var titleText = title.AddComponent<UIText>();
        titleText.Text = Title;
        titleText.FontSize = 104f;
        titleText.Color = Palette.Title;
        titleText.Outline = true;
        var subtitle = scene.CreateObject("Subtitle", canvasObject);
        subtitle.AddComponent(UiLayout.At(new Vector2(0.5f, 0f), new Vector2(0f, 192f), new Vector2(1000f, 50f)));
        var subtitleText = subtitle.AddComponent<UIText>();
        subtitleText.Text = Subtitle;
        subtitleText.FontSize = 32f;
        subtitleText.Color = Palette.Subtitle;
        subtitleText.Outline = true;
    }
}
