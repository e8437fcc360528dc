/*
 * Checks what a mission looks like before play begins: the score and objective text worked out
 * from the enemy counts, the level the scene builds, the typing of the objective, the player's
 * skin and the start points. Apart from the pure count test, each one builds a MissionRun, whose
 * constructor already steps the first frame, so typing has started when a test takes over. TypeOut
 * then steps until the OK button unlocks, at which point game time is frozen.
 */
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

[Collection(MissionCollection.Name)]
public sealed class MissionSetupTests
{
    [Theory]
    [InlineData(3, 1, 2, 2850, "Robots : 3\nTanks : 1\nCats : 2")]
    [InlineData(2, 0, 4, 2200, "Robots : 2\n\nCats : 4")]
    [InlineData(2, 1, 0, 1750, "Robots : 2\nTanks : 1\n")]
    [InlineData(0, 0, 0, 0, "\n\n")]
    [InlineData(0, 7, 0, 5250, "\nTanks : 7\n")]
    [InlineData(10, 7, 8, 12650, "Robots : 10\nTanks : 7\nCats : 8")]
    public void Score_and_objective_follow_the_counts(int robots, int tanks, int cats, int score, string objective)
    {
        var counts = new EnemyCounter(robots, tanks, cats);
        // The rows fit 500 for a robot, 750 for a tank and 300 for a cat: 3 robots, 1 tank and 2
        // cats give 1500 + 750 + 600 = 2850.
        Assert.Equal(score, UIScript.Score(counts));
        // An absent kind leaves its line empty but keeps the line break, so the text has two
        // breaks whatever the counts.
        Assert.Equal(objective, UIScript.ObjectiveText(counts));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(14)]
    public void The_scene_builds_the_chosen_level_with_its_allowances_tallies_and_objective(int level)
    {
        using var run = new MissionRun(level);
        var ui = run.Ui;
        var entry = run.Level;

        Assert.Equal(1f, run.Clock.TimeScale);
        // The controller is reached through a static, so this makes sure it belongs to the scene
        // just built and not to an earlier mission.
        Assert.Same(run.Scene, ui.GameObject.Scene);
        Assert.Equal(LevelTable.LevelCount, ui.levels.Count);
        Assert.Equal(LevelTable.LevelCount, ui.pos.Count);
        for (var i = 0; i < ui.levels.Count; i++)
        {
            Assert.Equal(i == level, ui.levels[i].ActiveSelf);
        }

        Assert.NotNull(run.Scene.Find(CityBuilder.RootName));
        // One frame has already run, yet the time is untouched, because the countdown waits for
        // OK.
        Assert.Equal(entry.Time, ui.time);
        Assert.Equal(entry.Health, ui.health);
        Assert.Equal(entry.Health, ui.totalHealth);
        Assert.Equal((entry.Robots, entry.Tanks, entry.Cats), (ui.robots, ui.tanks, ui.cats));
        Assert.Equal(UIScript.Score(entry.Counts()), ui.score);
        Assert.Equal(LevelTable.LevelCount, ui.scoreArray.Count);
        Assert.All(ui.finishTextArray, t => Assert.Equal(string.Empty, t));
        Assert.All(ui.failTextArray, t => Assert.Equal(string.Empty, t));

        // Kinds present show 0 of their total; absent kinds keep their tally hidden.
        Assert.Equal(entry.Robots != 0, run.Objects.RobotTally.ActiveSelf);
        Assert.Equal(entry.Tanks != 0, run.Objects.TankTally.ActiveSelf);
        Assert.Equal(entry.Cats != 0, run.Objects.CatTally.ActiveSelf);
        if (entry.Robots != 0)
        {
            Assert.Equal($"0/{entry.Robots}", ui.robotCounter!.Text);
        }

        // The objective types out to the level's text and the game freezes on it.
        Assert.True(ui.objective!.ActiveSelf);
        Assert.False(run.OkReady);
        run.TypeOut();
        Assert.Equal(UIScript.ObjectiveText(entry.Counts()), ui.objText!.Text);
        Assert.Equal(0f, run.Clock.TimeScale);
        // Problems gathers the log lines above Info level, so building the scene and typing the
        // objective must log no warning or error.
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void Every_character_ticks_and_pauses_including_both_line_breaks_then_the_world_freezes()
    {
        using var run = new MissionRun(0);
        var ui = run.Ui;
        var message = ui.message;
        Assert.Equal("Robots : 2\n\n", message);
        // The first letter appears in the frame the constructor steps, before any wait, so the
        // waits after all 12 characters are still to come.
        Assert.Equal("R", ui.objText!.Text);

        // Each letter waits letterPause of game time; count the frames until OK unlocks.
        var frames = 0;
        while (!run.OkReady && frames < 2000)
        {
            run.Host.Step();
            frames++;
        }

        Assert.Equal(message.Length, run.Runtime.Audio.CountPlayed(SoundBank.Tick));
        // A wait can end only on a frame, so each character may run up to one frame over. The
        // upper bound therefore allows one extra frame per character, plus one.
        var expected = message.Length * ui.letterPause / MissionRun.Frame;
        Assert.InRange(frames, expected - 1, expected + message.Length + 1);
        Assert.Equal(message, ui.objText.Text);
        Assert.Equal(0f, run.Clock.TimeScale);

        // Frozen: nothing moves on until OK, which lets time run again and hides the panel.
        var gameTime = run.Clock.GameTime;
        // These 120 frames would be 2 s of game time if the clock were running.
        run.Host.Step(120);
        Assert.Equal(gameTime, run.Clock.GameTime);
        run.Host.Click(run.Objects.OkButton.GameObject);
        Assert.Equal(1f, run.Clock.TimeScale);
        Assert.False(ui.objective!.ActiveSelf);
    }

    [Fact]
    public void Pausing_while_the_objective_types_halts_the_typing_until_resume()
    {
        using var run = new MissionRun(3);
        run.Host.Step(5);

        // The objective covers the HUD; the pause key still reaches the pause button.
        run.Host.Tap(Key.Escape);
        Assert.True(run.Ui.dia_pause!.ActiveSelf);
        var typed = run.Ui.objText!.Text;
        // Typing has to be caught midway: with the whole message already out, unchanged text would
        // not show that the pause halted it.
        Assert.InRange(typed.Length, 1, run.Ui.message.Length - 1);
        run.Host.Step(200);
        Assert.Equal(typed, run.Ui.objText.Text);

        run.Host.Tap(Key.Escape);
        Assert.False(run.Ui.dia_pause.ActiveSelf);
        run.TypeOut();
        Assert.Equal(run.Ui.message, run.Ui.objText.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_player_materials_wear_the_chosen_vehicles_skin(int vehicle)
    {
        // The choice is stored before the scene starts, since the skin is put on while the mission
        // is set up.
        using var run = new MissionRun(1, store => store.SetInt(PrefKeys.SelectedCharacter, vehicle));
        var skins = PlayerMaterials.Skins;
        // Same compares references: the controller must hold the shared material itself, as a copy
        // would not show the textures set on it.
        Assert.Same(PlayerMaterials.Robot, run.Ui.RoboMat_rob);
        Assert.Same(skins.RobotTexture(vehicle), PlayerMaterials.Robot.GetTexture(Material.MainTex));
        Assert.Same(skins.CarTextureA(vehicle), PlayerMaterials.CarA.GetTexture(Material.MainTex));
        Assert.Same(skins.CarTextureB(vehicle), PlayerMaterials.CarB.GetTexture(Material.MainTex));
        Assert.Equal(skins.Count, run.Ui.Robo_robTex.Count);
    }

    [Fact]
    public void The_start_points_stand_on_the_streets_one_per_level()
    {
        using var run = new MissionRun(0);
        var layout = GamePlayScene.CityContent.Layout;
        Assert.All(run.Ui.pos, p => Assert.True(layout.IsOnStreet(p.Transform.Position), $"{p.Name} is off the street"));
        // Counting distinct positions shows that no two levels start at the same point.
        Assert.Equal(LevelTable.LevelCount, run.Ui.pos.Select(p => p.Transform.Position).Distinct().Count());
    }
}
