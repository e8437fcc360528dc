/*
 * Exercises CanvasController's switching between three bodies: 0 the robot, 1 the cat and 2 the
 * car. EnableControls sets currentPlayer at once and turns the bodies, their controls and their
 * cameras off, while a transformation copy with its own camera stands in. When the delay has run
 * out in game time, the copy goes, the chosen body comes on, and the seeker and the map are
 * pointed at it. The tests step to either side of that moment and use AssertChanging for the state
 * in between.
 */
using System.Numerics;
using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Player;

[Collection(PlayerStatics.Name)]
public sealed class FormChangeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(14)]
    public void One_frame_after_start_the_robot_is_playable_at_the_level_start_point(int level)
    {
        using var s = PlayerScene.Started(level);
        Assert.Same(s.Controller, CanvasController.instance);
        // Before the first frame the robot is still off and the seeker has not been called, so
        // what is found after Step is the work of that one frame.
        Assert.False(s.Robot.ActiveSelf);
        Assert.Equal(0, s.Seeker.Calls);

        s.Host.Step();
        var start = s.StartPoint(level).Transform;
        Assert.True(s.Robot.ActiveSelf && s.Controller.controllers[0].ActiveSelf && s.Controller.cameras[0].ActiveSelf);
        Assert.Equal(start.Position, s.Robot.Transform.Position);
        // A dot product near 1 means the two rotations match, with room for rounding.
        Assert.True(Quaternion.Dot(start.Rotation, s.Robot.Transform.Rotation) > 0.9999f);
        Assert.Equal(0, s.Controller.currentPlayer);

        // The cat was switched on and off once, ending off with its camera off; the car was never touched.
        Assert.Equal((1, 1), (s.CatLife.Awakes, s.CatLife.Enables));
        Assert.False(s.Cat.ActiveSelf || s.Controller.controllers[1].ActiveSelf || s.CameraOn(1));
        Assert.Equal(0, s.CarLife.Awakes);

        // Opponents and the minimap now follow the robot.
        Assert.Equal(1, s.Seeker.Calls);
        Assert.Same(s.Robot, s.Seeker.Player);
        Assert.Same(s.Robot.Transform, s.Map.Target);
        Assert.Same(s.Controller.cameras[0].GetComponent<Camera>(), s.DrawingCamera);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 1f)]
    [InlineData(2, 1.5f)]
    public void A_change_from_the_robot_hides_it_plays_the_copy_and_ends_after_its_delay(int form, float timeScale)
    {
        using var s = PlayerScene.Placed();
        var delay = form == 1 ? 2.1f : 2.5f;
        var flag = form == 1 ? AnimFlags.RobotToCat : AnimFlags.RobotToCar;
        // The robot walks and then comes to rest, so the change happens away from the start point
        // and the recorded place is not moving.
        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(0.6f);
        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(0.5f);
        var place = s.Robot.Transform.Position;
        var facing = s.Robot.Transform.Rotation;
        // Set only after the walk, so that the walk is the same for both time scales.
        s.Runtime.Clock.TimeScale = timeScale;
        var sounds = s.Runtime.Audio.CountPlayed(SoundBank.Transform);

        s.Controller.EnableControls(form);
        Assert.Equal(sounds + 1, s.Runtime.Audio.CountPlayed(SoundBank.Transform));
        Assert.Equal(form, s.Controller.currentPlayer);
        // No frame has passed since EnableControls, so the bodies must already be off and the copy
        // present when the call returns.
        AssertChanging(s);
        var copy = s.TransformationCopy()!;
        Assert.Equal(place, copy.Transform.Position);
        Assert.True(copy.GetComponent<Animator>()!.GetBool(flag));

        // The delay counts game time, so a faster clock needs fewer frames: at 60 frames a second,
        // 2.1 s at scale 1.5 is 1.4 s of real time, or 84 frames. Two frames short of that the
        // change must still be running; the four steps that follow carry it past the end and
        // absorb rounding.
        var frames = (int)MathF.Floor(delay / timeScale / s.Host.FrameLength);
        s.Host.Step(frames - 2);
        AssertChanging(s);
        s.Host.Step(4);

        var body = s.Controller.players[form];
        Assert.True(body.ActiveSelf && s.Controller.controllers[form].ActiveSelf && s.CameraOn(form));
        Assert.False(s.Robot.ActiveSelf || s.CameraOn(0));
        Assert.Null(s.TransformationCopy());
        // The new body may already have moved a little in the frames since it came on, hence a
        // tolerance instead of equality.
        Assert.True(Vector3.Distance(place, body.Transform.Position) < 0.2f, $"{body.Name} at {body.Transform.Position}, robot was at {place}");
        Assert.True(Quaternion.Dot(facing, body.Transform.Rotation) > 0.999f);
        Assert.Same(body, s.Seeker.Player);
        Assert.Same(body.Transform, s.Map.Target);
        Assert.Equal(form, s.Controller.currentPlayer);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 1.5f)]
    public void A_change_back_moves_the_robot_to_the_form_at_once_and_switches_it_on_after_the_delay(int form, float timeScale)
    {
        using var s = PlayerScene.Placed();
        s.Controller.EnableControls(form);
        // 2.7 s outlasts both delays, 2.1 s for the cat and 2.5 s for the car, so either form is
        // playable from here.
        s.Host.StepSeconds(2.7f);
        var body = s.Controller.players[form];
        s.Host.KeyDown(Key.W);
        s.Host.StepSeconds(1f);
        s.Host.KeyUp(Key.W);
        s.Host.StepSeconds(0.3f);
        var place = body.Transform.Position;
        s.Runtime.Clock.TimeScale = timeScale;
        var delay = form == 1 ? 2.1f : 2.5f;

        s.Controller.EnableControls(0);
        Assert.Equal(0, s.Controller.currentPlayer);
        Assert.False(s.Robot.ActiveSelf);
        // The robot is moved inside the call while it is still switched off, so its place is
        // exactly the form's, with no physics in between.
        Assert.Equal(place, s.Robot.Transform.Position);
        AssertChanging(s);
        Assert.True(s.TransformationCopy()!.GetComponent<Animator>()!.GetBool(form == 1 ? AnimFlags.CatToRobot : AnimFlags.CarToRobot));

        s.Host.Step((int)MathF.Floor(delay / timeScale / s.Host.FrameLength) - 2);
        AssertChanging(s);
        s.Host.Step(4);
        Assert.True(s.Robot.ActiveSelf && s.Controller.controllers[0].ActiveSelf && s.CameraOn(0));
        Assert.False(body.ActiveSelf || s.CameraOn(form));
        Assert.Null(s.TransformationCopy());
        Assert.Same(s.Robot, s.Seeker.Player);
    }

    [Fact]
    public void With_time_frozen_a_change_waits_until_the_game_resumes()
    {
        using var s = PlayerScene.Placed();
        s.Controller.EnableControls(1);
        // Frozen after the change has begun: five seconds of frames then add no game time. Once
        // the clock runs again, 2.2 s covers the cat's whole 2.1 s delay.
        s.Runtime.Clock.TimeScale = 0f;
        s.Host.StepSeconds(5f);
        AssertChanging(s);
        s.Runtime.Clock.TimeScale = 1f;
        s.Host.StepSeconds(2.2f);
        Assert.True(s.Cat.ActiveSelf);
    }

    /// <summary>
    /// The valid numbers are 0 to 2; these are the nearest on either side and the largest int.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Other_requests_do_nothing(int n)
    {
        using var s = PlayerScene.Placed();
        var sounds = s.Runtime.Audio.CountPlayed(SoundBank.Transform);
        s.Controller.EnableControls(n);
        // Longer than either delay, so a change started by mistake would have finished and would
        // show in the checks below.
        s.Host.StepSeconds(3f);
        Assert.Equal(sounds, s.Runtime.Audio.CountPlayed(SoundBank.Transform));
        Assert.Equal(0, s.Controller.currentPlayer);
        Assert.True(s.Robot.ActiveSelf);
        Assert.Null(s.TransformationCopy());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(0)]
    public void Health_running_out_during_a_change_shatters_the_body_being_changed_to(int form)
    {
        using var s = PlayerScene.Placed();
        // The robot is the starting form, so a change to it needs another form first; 2.7 s lets
        // the change to the car end.
        if (form == 0)
        {
            s.Controller.EnableControls(2);
            s.Host.StepSeconds(2.7f);
        }

        s.Controller.EnableControls(form);
        s.Host.Step();
        s.Controller.DestroyPlayer();
        s.Host.Step();

        Assert.True(MeshShatter.LivePieceCount(s.Scene) > 10);
        var renderers = new List<MeshRenderer>();
        // The body being changed to is switched off at this moment, so inactive objects must be
        // included. Without them the list could be empty, and Assert.All passes on an empty list.
        s.Controller.players[form].GetComponentsInChildren(renderers, includeInactive: true);
        Assert.All(renderers, r => Assert.False(r.Enabled));

        // Nothing else changes: the change still ends as planned.
        s.Host.StepSeconds(2.6f);
        Assert.True(s.Controller.players[form].ActiveSelf);
    }

    [Fact]
    public void The_change_buttons_and_their_keys_start_changes_and_only_the_playable_forms_controls_answer()
    {
        using var s = PlayerScene.Placed();
        s.Host.Tap(Key.Digit2);
        Assert.Equal(1, s.Controller.currentPlayer);
        // Both keys fall inside the running change to the cat and must be ignored, not queued:
        // currentPlayer stays 1 and the cat still arrives.
        s.Host.Tap(Key.Digit3);
        s.Host.Tap(Key.Digit1);
        Assert.Equal(1, s.Controller.currentPlayer);
        s.Host.StepSeconds(2.3f);
        Assert.True(s.Cat.ActiveSelf);
        s.Host.Tap(Key.Digit1);
        Assert.Equal(0, s.Controller.currentPlayer);
        // The way back from the cat also takes 2.1 s, so the next key finds the robot playable.
        s.Host.StepSeconds(2.3f);
        s.Host.Tap(Key.Digit3);
        s.Host.StepSeconds(2.6f);
        Assert.True(s.Car.ActiveSelf);
    }

    /// <summary>
    /// Holds only between a call to EnableControls and the end of its delay: none of the three
    /// bodies, control sets or cameras is on, and the scene is drawn through the copy's own camera.
    /// </summary>
    private static void AssertChanging(PlayerScene s)
    {
        for (var i = 0; i < 3; i++)
        {
            Assert.False(s.Controller.players[i].ActiveSelf, $"body {i} is on during the change");
            Assert.False(s.Controller.controllers[i].ActiveSelf, $"controls {i} are on during the change");
            Assert.False(s.CameraOn(i), $"camera {i} is on during the change");
        }

        var copy = s.TransformationCopy();
        Assert.NotNull(copy);
        Assert.Same(copy.GetComponentInChildren<Camera>(), s.DrawingCamera);
    }
}
