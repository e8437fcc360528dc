using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

/// <summary>Every action of a mission is heard: the two attacks, the end of the mission and a press on a locked ability.</summary>
[Collection(MissionCollection.Name)]
public sealed class MissionSoundTests
{
    [Theory]
    [InlineData(true, SoundBank.Fireball, 1.1f)]
    [InlineData(false, SoundBank.GroundPower, 1.75f)]
    public void An_attack_sounds_once_when_its_effect_appears_and_the_sound_outlives_the_effect(bool magic, string clip, float at)
    {
        using var run = new MissionRun(2);
        run.Begin();
        run.StepSeconds(0.2f);
        var controller = CanvasController.instance!;
        if (magic)
        {
            controller.MagicAttack();
        }
        else
        {
            controller.GroundPower();
        }

        run.StepSeconds(at - 0.1f);
        Assert.Equal(0, run.Runtime.Audio.CountPlayed(clip));
        run.StepSeconds(0.25f);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(clip));

        // The effect goes (the fireball bursts, the ground power ends after 2 s); its sound's own object stays to the end.
        var length = SoundBank.Shared.Get(clip).Length;
        run.StepSeconds(length - 0.3f);
        Assert.NotNull(run.Scene.Find("EffectSound"));
        run.StepSeconds(0.6f);
        Assert.Null(run.Scene.Find("EffectSound"));
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(clip));
    }

    [Theory]
    [InlineData(true, SoundBank.Success, SoundBank.Fail)]
    [InlineData(false, SoundBank.Fail, SoundBank.Success)]
    public void The_result_dialog_plays_its_sting_through_the_audio_pause_it_sets(bool win, string sting, string other)
    {
        using var run = new MissionRun(1);
        run.Begin();
        if (win)
        {
            run.KillAll();
            run.StepSeconds(3.6f);
            Assert.True(run.Ui.dia_success!.ActiveSelf);
        }
        else
        {
            run.Ui.ApplyDamage(run.Ui.totalHealth + 1f);
            run.StepSeconds(1.6f);
            Assert.True(run.Ui.dia_failed!.ActiveSelf);
        }

        Assert.True(run.Runtime.Audio.Paused);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(sting));
        Assert.Equal(0, run.Runtime.Audio.CountPlayed(other));

        // The sting runs on while the game is frozen and the rest of the audio holds.
        var source = (win ? run.Ui.dia_success : run.Ui.dia_failed)!.GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        run.Host.Step(90);
        Assert.True(source.IsPlaying);
        run.Host.Step(180);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(sting));
    }

    [Fact]
    public void Pressing_an_ability_while_it_cools_down_plays_the_locked_sound_and_does_nothing_else()
    {
        using var run = new MissionRun(2);
        run.Begin();
        run.StepSeconds(0.2f);
        run.Host.Tap(Key.Q);
        run.Host.Step();
        Assert.Equal(0, run.Runtime.Audio.CountPlayed(SoundBank.Locked));

        // Both attacks are locked for 3.2 s: a second press of either is refused with the sound.
        run.Host.Tap(Key.E);
        run.Host.Step();
        run.Host.Tap(Key.Q);
        run.Host.Step();
        Assert.Equal(2, run.Runtime.Audio.CountPlayed(SoundBank.Locked));
        run.StepSeconds(3.3f);
        Assert.Equal(1, run.Runtime.Audio.CountPlayed(SoundBank.GroundPower));
        Assert.Equal(0, run.Runtime.Audio.CountPlayed(SoundBank.Fireball));
    }
}
