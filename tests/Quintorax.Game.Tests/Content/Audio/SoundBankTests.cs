using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Content.Audio;

/// <summary>Builds the bank once for all the checks of its clips.</summary>
public sealed class BuiltSoundBank
{
    public BuiltSoundBank()
    {
        Bank = new SoundBank();
        Bank.BuildAll();
    }

    public SoundBank Bank { get; }
}

public class SoundBankTests(BuiltSoundBank built) : IClassFixture<BuiltSoundBank>
{
    // Every clip with the length it must have, in seconds.
    private static readonly Dictionary<string, (float Min, float Max)> Lengths = new()
    {
        ["click"] = (0.03f, 0.1f),
        ["tick"] = (0.01f, 0.06f),
        ["locked"] = (0.15f, 0.4f),
        ["gunshot"] = (0.2f, 0.6f),
        ["enemy_gunshot"] = (0.15f, 0.6f),
        ["rocket"] = (0.8f, 2f),
        ["explosion"] = (2f, 4f),
        ["shatter"] = (0.8f, 2f),
        ["destroy"] = (1f, 2.5f),
        ["pickup_health"] = (0.4f, 1.2f),
        ["pickup_time"] = (0.4f, 1.2f),
        ["transform"] = (2.1f, 2.6f), // covers the 2.1 s and 2.5 s form changes
        ["engine_hum"] = (1f, 4f),
        ["ground_power"] = (1.5f, 3f),
        ["fireball"] = (1f, 2.5f),
        ["tank_fire"] = (0.8f, 2f),
        ["success"] = (1.5f, 3f),
        ["fail"] = (1.5f, 3f),
        ["music_menu"] = (30f, 60f),
        ["music_mission"] = (30f, 60f),
    };

    public static TheoryData<string> Clips => [.. Lengths.Keys];

    private static readonly string[] LoopNames = ["engine_hum", "music_menu", "music_mission"];

    public static TheoryData<string> Loops => [.. LoopNames];

    [Fact]
    public void The_bank_holds_exactly_the_clips_the_game_names()
    {
        Assert.Equal(Lengths.Keys.Order(StringComparer.Ordinal), SoundBank.Names.Order(StringComparer.Ordinal));
        Assert.Equal(Constants.StringsOf(typeof(SoundBank)).Order(StringComparer.Ordinal), SoundBank.Names.Order(StringComparer.Ordinal));
        Assert.Equal(LoopNames.Order(StringComparer.Ordinal), SoundBank.Names.Where(SoundBank.IsLoop).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_audible_peaks_at_minus_one_dB_has_no_offset_and_has_its_length(string name)
    {
        var clip = built.Bank.Get(name);
        var s = clip.Samples;
        Assert.Equal(name, clip.Name);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        Assert.InRange(Dsp.Rms(s), 0.05f, 0.6f);
        Assert.InRange(Dsp.Peak(s), 0.89f, 0.8913f);
        Assert.InRange(Math.Abs(Dsp.Mean(s)), 0f, 1e-3f);
        var (min, max) = Lengths[name];
        Assert.InRange(clip.Length, min, max);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void One_shot_starts_and_ends_on_silence(string name)
    {
        if (SoundBank.IsLoop(name))
        {
            return;
        }

        var s = built.Bank.Get(name).Samples;
        Assert.InRange(Math.Abs(s[0]), 0f, 1e-4f);
        Assert.InRange(Math.Abs(s[^1]), 0f, 1e-4f);
        // The sound itself is near the start, not after a gap.
        Assert.True(Dsp.Peak(s.AsSpan(0, Math.Min(s.Length, Dsp.Samples(0.15f)))) > 0.1f);
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loop_wraps_without_a_seam(string name)
    {
        // The jump from the last sample to the first is no bigger than most jumps inside the loop. (A loop simply cut
        // short usually lands in the top few per cent; the sequencer's own tests show the measure telling them apart.)
        var s = built.Bank.Get(name).Samples;
        Assert.True(Dsp.WrapDiscontinuity(s) <= Dsp.InteriorDiscontinuity(s, 0.95f), $"wrap {Dsp.WrapDiscontinuity(s)}, interior p95 {Dsp.InteriorDiscontinuity(s, 0.95f)}");
    }

    [Fact]
    public void Mission_music_hits_hardest_just_after_each_beat()
    {
        // 126 beats a minute: 21,000 samples a beat. Fold the bass-drum band's envelope onto one beat: with four on the
        // floor it is loudest in the first quarter of the beat and
        // has died down by its last quarter.
        var s = (float[])built.Bank.Get(SoundBank.MusicMission).Samples.Clone();
        Filter.StateVariable(s, FilterMode.LowPass, 120f, 0.707f, looped: true);
        const int beat = 21000;
        const int bins = 20;
        var fold = new double[bins];
        for (var i = 0; i < s.Length; i++)
        {
            fold[i % beat * bins / beat] += MathF.Abs(s[i]);
        }

        var shape = string.Join(", ", fold.Select(f => (int)f));
        Assert.True(Array.IndexOf(fold, fold.Max()) < bins / 4, $"loudest after the first quarter of the beat: {shape}");
        Assert.True(fold.Take(bins / 4).Sum() > 1.5 * fold.Skip(3 * bins / 4).Sum(), $"no clear beat: {shape}");
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clip_is_the_same_every_time_it_is_built(string name)
    {
        var again = SoundBank.Build(name);
        Assert.Equal(built.Bank.Get(name).Samples, again.Samples);
    }

    [Fact]
    public void Clips_are_built_on_first_use_and_kept()
    {
        var bank = new SoundBank();
        Assert.False(bank.IsBuilt(SoundBank.Click));
        var first = bank.Get(SoundBank.Click);
        Assert.True(bank.IsBuilt(SoundBank.Click));
        Assert.False(bank.IsBuilt(SoundBank.Explosion));
        Assert.Same(first, bank.Get(SoundBank.Click));
    }

    [Fact]
    public void Unknown_name_is_a_clear_error_or_null()
    {
        var ex = Assert.Throws<ArgumentException>(() => built.Bank.Get("laser_cannon"));
        Assert.Contains("laser_cannon", ex.Message, StringComparison.Ordinal);
        Assert.Contains(SoundBank.Gunshot, ex.Message, StringComparison.Ordinal);
        Assert.Null(built.Bank.TryGet("laser_cannon"));
        Assert.False(SoundBank.IsLoop("laser_cannon"));
        Assert.Equal(1f, SoundBank.SuggestedVolume("laser_cannon"));
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Suggested_volume_is_a_usable_source_level(string name) =>
        Assert.InRange(SoundBank.SuggestedVolume(name), 0.1f, 1f);
}
