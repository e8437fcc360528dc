/*
 * Checks that the menu and the mission draw one cached city, and that building or tinting a scene
 * leaves shared content as it was. The first test tints the menu's city, tries to change the cache
 * directly, then loads the mission and compares it with values recorded at the start. The second
 * holds a mission that is built but not activated, and checks that it brings its own player
 * materials. Both rely on static state such as General.CurrentLevel, which they set first, and the
 * shared collection keeps them from running in parallel with other tests in it.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Game.Tests.Mission;

namespace Quintorax.Game.Tests.Content;

/// <summary>The city is made once and shown by the menu and every mission; no scene can change it for the next.</summary>
[Collection(MissionCollection.Name)]
public sealed class SharedContentTests
{
    [Fact]
    public void The_menu_and_the_mission_show_the_one_city_and_a_scene_that_tints_its_city_leaves_it_alone_for_the_next()
    {
        // Static values outlive a test, so both are set before the menu is built; a value left by
        // an earlier test could otherwise pick another level or panel.
        General.CurrentLevel = 0;
        EnableRespectivePanel.menuPanelNum = 0;
        var city = CityContent.Default;
        // Recorded before any scene is built, so the checks after the mission load compare with
        // the state from before the tint.
        var cachedMeshes = city.Parts.Select(p => p.Mesh).ToHashSet();
        var cachedColours = city.Materials.ToDictionary(m => m.Key, m => m.Value.Color);
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime);
        runtime.Start(SceneNames.Menu);
        host.Step();

        var menuCity = CityRenderers(runtime.ActiveScene);
        Assert.Equal(city.Parts.Count, menuCity.Count);
        Assert.All(menuCity, r => Assert.Contains(r.Mesh!, cachedMeshes));
        Assert.All(menuCity, r => Assert.Contains(r.SharedMaterial!, city.Materials.Values));

        // The menu tints its whole city red, each renderer through its own copy.
        foreach (var r in menuCity)
        {
            // Material gives the renderer a copy of its own, and SharedMaterial then returns that
            // copy too. Writing through SharedMaterial at this point would reach the cached
            // material, which throws.
            r.Material!.Color = Color.Red;
            r.Material!.SetColor(Material.EmissionProperty, Color.Red);
        }

        Assert.All(menuCity, r => Assert.DoesNotContain(r.SharedMaterial!, city.Materials.Values));

        // The shared content itself refuses changes instead of passing them on.
        var shared = city.Materials[city.Parts[0].Surface];
        Assert.Throws<InvalidOperationException>(() => shared.Color = Color.Red);
        Assert.Throws<InvalidOperationException>(() => shared.SetTexture(Material.MainTex, null));
        Assert.Throws<InvalidOperationException>(() => city.Parts[0].Mesh.MarkChanged());
        Assert.Throws<InvalidOperationException>(() => city.Textures.GlassFacade.SetPixel(0, 0, Color.Red));
        Assert.Throws<InvalidOperationException>(() => city.Textures.Asphalt.Filter = TextureFilter.Point);

        // The mission after it shows the same meshes in the cache's own, untouched materials.
        runtime.Scenes.LoadScene(SceneNames.GamePlay);
        host.Step();
        host.Step();
        Assert.Equal(SceneNames.GamePlay, runtime.ActiveScene.Name);
        var missionCity = CityRenderers(runtime.ActiveScene);
        Assert.Equal(city.Parts.Count, missionCity.Count);
        Assert.All(missionCity, r => Assert.Contains(r.Mesh!, cachedMeshes));
        Assert.All(missionCity, r => Assert.Contains(r.SharedMaterial!, city.Materials.Values));
        Assert.All(city.Materials, m => Assert.Equal(cachedColours[m.Key], m.Value.Color));
        // The comparison with the recorded colours would still pass if the cache had been red from
        // the start; this check rules that out.
        Assert.All(missionCity, r => Assert.NotEqual(Color.Red, r.SharedMaterial!.Color));
        Assert.Same(city, GamePlayScene.CityContent);
        Assert.Same(city, MenuScene.SharedCity);
    }

    [Fact]
    public void A_mission_built_apart_for_the_warm_up_dresses_the_player_in_materials_of_its_own()
    {
        General.CurrentLevel = 0;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        GameSetup.RegisterScenes(runtime.Scenes);
        // Registered after RegisterScenes under the same name, so that the load below runs the
        // detached builder in place of the usual one.
        runtime.Scenes.Register(SceneNames.GamePlay, static scene => GamePlayScene.BuildDetached(scene, LevelTable.Game));
        var (robot, carA, carB) = (PlayerMaterials.Robot, PlayerMaterials.CarA, PlayerMaterials.CarB);

        var load = runtime.Scenes.LoadSceneAsync(SceneNames.GamePlay);
        // Without activation the finished scene stays held, which is why one frame is enough to
        // find it in GetHeldScenes while it never becomes the active scene.
        load.AllowSceneActivation = false;
        runtime.RunFrame(1f / 60f);
        var held = new List<Scene>();
        runtime.Scenes.GetHeldScenes(held);
        var mission = Assert.Single(held);

        // The game's own materials are where they were; the built mission has its own three, on its own bodies.
        Assert.Same(robot, PlayerMaterials.Robot);
        Assert.Same(carA, PlayerMaterials.CarA);
        Assert.Same(carB, PlayerMaterials.CarB);
        var ui = mission.FindObjectOfType<UIScript>()!;
        Assert.NotSame(robot, ui.RoboMat_rob);
        Assert.NotSame(carA, ui.RoboMat_car_a);
        Assert.Contains(mission.Renderers, r => ReferenceEquals(r.SharedMaterial, ui.RoboMat_rob));
        Assert.DoesNotContain(mission.Renderers, r => ReferenceEquals(r.SharedMaterial, robot));
    }

    /// <summary>
    /// Single fails if the scene has no city root or more than one, and inactive children count
    /// too, so the callers can compare the list with the number of city parts.
    /// </summary>
    private static List<MeshRenderer> CityRenderers(Scene scene)
    {
        var root = scene.RootObjects.Single(o => o.Name == CityBuilder.RootName);
        var renderers = new List<MeshRenderer>();
        root.GetComponentsInChildren(renderers, includeInactive: true);
        return renderers;
    }
}
