/*
 * Drives sound sources and the global audio state through a headless frame loop. The constructor
 * registers two scenes, starts "Street" and runs one frame, and since xUnit builds a new instance
 * for each test, no runtime or backend state carries over. Tests look in two places: the runtime's
 * Played record tells which sounds were started, while the backend's ActiveVoices tells which are
 * still sounding. Time moves on only when a test steps the host, so assertions between steps see
 * the immediate effect of a call.
 */
namespace Quintorax.Engine.Tests.Audio;

/// <summary>Sound sources and the global audio state, run on the real frame loop with the recording backend.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly RecordingAudioBackend backend = new();
    private readonly Runtime runtime;
    private readonly HeadlessHost host;
    private readonly AudioClip shot = new("shot", new float[4410]); // 0.1 s
    private readonly AudioClip theme = new("theme", new float[44100]); // 1 s

    public AudioSourceTests()
    {
        runtime = new Runtime(new RuntimeOptions { AudioBackend = backend, Seed = 1 });
        // Neither source here sets PlayOnAwake, so tests begin with an empty record and no active
        // voices.
        runtime.Scenes.Register("Street", scene =>
        {
            var speaker = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            speaker.Clip = shot;
            // The object has the same name in both scenes, so the Music property also works after
            // a scene load.
            var music = scene.CreateObject("AudioSource").AddComponent<AudioSource>();
            music.Clip = theme;
            music.Loop = true;
        });
        // The music does not loop here, so it ends after one second of unpaused time, which the
        // pause test relies on.
        runtime.Scenes.Register("Menu", scene =>
        {
            var music = scene.CreateObject("AudioSource").AddComponent<AudioSource>();
            music.Clip = theme;
            music.PlayOnAwake = true;
        });
        host = new HeadlessHost(runtime);
        runtime.Start("Street");
        host.Step();
    }

    private AudioSource Speaker => Source("Speaker");

    /// <summary>
    /// Looked up on each access instead of cached, so after a scene load it returns the source of
    /// the new scene.
    /// </summary>
    private AudioSource Music => Source("AudioSource");

    public void Dispose() => host.Dispose();

    [Fact]
    public void OneShot_IsRecordedWithItsClipSourceFrameAndVolume_AndEndsAfterItsLength()
    {
        Speaker.Volume = 0.5f;
        // No frame is stepped between this read and the assertion, so the frame number and game
        // time must match the record exactly.
        var frame = runtime.Clock.FrameCount;
        Speaker.PlayOneShot(shot, 0.8f);

        var played = Assert.Single(runtime.Audio.Played);
        // The recorded volume is the source volume times the one-shot volume: 0.5 * 0.8 = 0.4.
        Assert.Equal(new PlayedSound("shot", "Speaker", frame, runtime.Clock.GameTime, 0.4f, false), played);
        Assert.Equal(1, backend.ActiveVoices);

        host.StepSeconds(0.12f);
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void OneShots_Overlap_WhilePlayRestarts()
    {
        Speaker.PlayOneShot(shot);
        host.Step();
        Speaker.PlayOneShot(shot);
        Assert.Equal(2, backend.ActiveVoices);
        Assert.Equal(2, runtime.Audio.CountPlayed("shot"));

        Speaker.Play();
        // Two frames in this test must together last less than the 0.1 s clip, or the first
        // one-shot would have ended before the voices are counted.
        host.Step();
        Speaker.Play();
        // Both one-shots go on; the second Play replaced the first.
        Assert.Equal(3, backend.ActiveVoices);
        // The record counts starts, not live voices: two one-shots and two Play calls make 4,
        // although only 3 voices remain.
        Assert.Equal(4, runtime.Audio.CountPlayed("shot"));
        Assert.True(Speaker.IsPlaying);
    }

    [Fact]
    public void LoopingSource_PlaysPastItsLength_PlainOneStops()
    {
        Music.Play();
        Speaker.Play();
        // 1.5 s is longer than both clips, 1 s and 0.1 s, so only looping can keep a source
        // playing.
        host.StepSeconds(1.5f);
        Assert.True(Music.IsPlaying);
        Assert.False(Speaker.IsPlaying);
        // Index 0 is the music because it was started first.
        Assert.True(runtime.Audio.Played[0].Loop);
    }

    [Fact]
    public void Disabling_StopsEverySoundOfTheSource_EnablingWithPlayOnAwakeStartsAgain()
    {
        Speaker.PlayOnAwake = true;
        Speaker.Play();
        Speaker.PlayOneShot(shot);
        Assert.Equal(2, backend.ActiveVoices);

        // The voices must be gone at once, as no frame is stepped before the checks.
        Speaker.Enabled = false;
        Assert.False(Speaker.IsPlaying);
        Assert.Equal(0, backend.ActiveVoices);
        Speaker.Play(); // a disabled source stays silent
        Assert.Equal(0, backend.ActiveVoices);

        // Emptied so that the single entry expected below can only come from enabling the source.
        runtime.Audio.ClearRecord();
        Speaker.Enabled = true;
        Assert.True(Speaker.IsPlaying);
        Assert.Equal("shot", Assert.Single(runtime.Audio.Played).Clip);
    }

    [Fact]
    public void EnablingWithoutPlayOnAwake_StaysSilent()
    {
        Music.Enabled = false;
        Music.Enabled = true;
        Assert.False(Music.IsPlaying);
        Assert.Empty(runtime.Audio.Played);
    }

    [Fact]
    public void RemovingTheObject_StopsItsSounds()
    {
        Music.Play();
        // The music loops, so it would not fall silent by itself; the voice count is checked after
        // one more frame.
        runtime.ActiveScene.Destroy(Music.GameObject);
        host.Step();
        Assert.Equal(0, backend.ActiveVoices);
    }

    [Fact]
    public void GlobalPause_HoldsSoundsWhereTheyAre_AndSurvivesASceneLoad()
    {
        Speaker.PlayOneShot(shot);
        runtime.Audio.Paused = true;
        // Five times the clip length, enough for the sound to end if the pause did not hold it.
        host.StepSeconds(0.5f);
        Assert.Equal(1, backend.ActiveVoices); // held, not finished

        runtime.Scenes.LoadScene("Menu");
        host.Step();
        Assert.Equal("Menu", runtime.ActiveScene.Name);
        Assert.True(runtime.Audio.Paused);

        // The new scene's music started (it is recorded) but does not run on while the pause holds.
        Assert.True(Music.IsPlaying);
        host.StepSeconds(2f);
        Assert.True(Music.IsPlaying);

        runtime.Audio.Paused = false;
        // Just over the theme's 1 s: the music has to play its whole length after the pause, since
        // none of it ran before.
        host.StepSeconds(1.1f);
        Assert.False(Music.IsPlaying);
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0.7f)] // ignored: the previous value stays
    [InlineData(float.PositiveInfinity, 0.7f)]
    public void MasterVolume_IsClampedAndReachesTheBackend(float asked, float expected)
    {
        // Sets a known value first, which the NaN and infinity rows expect to find unchanged.
        runtime.Audio.MasterVolume = 0.7f;
        runtime.Audio.MasterVolume = asked;
        Assert.Equal(expected, runtime.Audio.MasterVolume);
        Assert.Equal(expected, backend.MasterVolume);
    }

    [Fact]
    public void Mute_SilencesTheBackendWithoutLosingTheVolume()
    {
        runtime.Audio.MasterVolume = 0.6f;
        runtime.Audio.Muted = true;
        Assert.Equal(0f, backend.MasterVolume);
        runtime.Audio.MasterVolume = 0.8f; // changed while muted: remembered, still silent
        Assert.Equal(0f, backend.MasterVolume);
        Assert.Equal(0.8f, runtime.Audio.MasterVolume);

        runtime.Audio.Muted = false;
        Assert.Equal(0.8f, backend.MasterVolume);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void SourceVolume_IsClampedAndScalesOneShots(float asked, float expected)
    {
        Speaker.Volume = asked;
        Assert.Equal(expected, Speaker.Volume);
        Speaker.PlayOneShot(shot, 0.5f);
        // The clamped volume is what scales the shot: asking for 2 gives 1, and 1 * 0.5 = 0.5.
        Assert.Equal(expected * 0.5f, runtime.Audio.Played[^1].Volume, 5);
    }

    /// <summary>
    /// Throws with the object's name when the object or its component is missing, so a failed
    /// lookup is not mistaken for a failed assertion.
    /// </summary>
    private AudioSource Source(string name) =>
        runtime.ActiveScene.Find(name)?.GetComponent<AudioSource>() ?? throw new InvalidOperationException($"no {name}");
}
