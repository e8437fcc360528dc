using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class MissionPoolsTests
{
    /// <summary>
    /// The warm-up fills the pool of a mission built unseen on a private runtime, so the filling finds everything in
    /// that scene: the player's shots, the level's opponents' shots, the traffic; and it touches no instance static.
    /// </summary>
    [Fact]
    public void A_mission_built_unseen_gets_its_pool_filled_from_its_own_objects_without_touching_the_instances()
    {
        General.CurrentLevel = 14;
        var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        runtime.Scenes.Register(SceneNames.GamePlay, static scene => GamePlayScene.BuildDetached(scene, LevelTable.Game));
        var load = runtime.Scenes.LoadSceneAsync(SceneNames.GamePlay);
        load.AllowSceneActivation = false;
        runtime.RunFrame(1f / 60f);
        var held = new List<Scene>();
        runtime.Scenes.GetHeldScenes(held);
        var scene = Assert.Single(held);
        var (ui, rig) = (UIScript.instance, CanvasController.instance);

        MissionPools.Fill(scene, 14);

        Assert.Same(ui, UIScript.instance);
        Assert.Same(rig, CanvasController.instance);
        // The copies join the idle ones at the end of a frame the unseen scene never runs: count those made.
        var shooters = new List<EnemyShooting>();
        scene.FindObjectOfType<UIScript>()!.LevelsParent!.GetChild(14).GetComponentsInChildren(shooters, includeInactive: true);
        Assert.NotEmpty(shooters);
        var least = MissionPools.PlayerBullets + MissionPools.PlayerBulletImpacts + MissionPools.CarsPerMission + MissionPools.TaxisPerMission
            + (2 * MissionPools.Drops) + (shooters.Count * 3 * MissionPools.PerOpponent);
        Assert.True(scene.Pool.CreatedCount >= least, $"{scene.Pool.CreatedCount} copies made, at least {least} expected");
    }
}
