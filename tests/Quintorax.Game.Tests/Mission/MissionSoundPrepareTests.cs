using Quintorax.Engine;
using Quintorax.Game.Content;

namespace Quintorax.Game.Tests.Mission;

/// <summary>
/// A mission readies its sounds on the sound device while it loads, so that the first shot, blast or engine start of
/// a fight makes nothing new in the frame loop.
/// </summary>
[Collection(MissionCollection.Name)]
public sealed class MissionSoundPrepareTests
{
    [Fact]
    public void Loading_a_mission_readies_every_built_sound_once_as_the_loop_or_one_shot_it_plays_as()
    {
        SoundBank.Shared.BuildAll();
        General.CurrentLevel = 1;
        var backend = new PrepareLog();
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, AudioBackend = backend });
        GameSetup.RegisterScenes(runtime.Scenes);
        using var host = new HeadlessHost(runtime, 1f / 60f);
        runtime.Start(SceneNames.GamePlay);
        host.Step();

        Assert.Equal(SoundBank.Names.Count, backend.Prepared.Count);
        foreach (var name in SoundBank.Names)
        {
            var clip = SoundBank.Shared.Get(name);
            Assert.True(backend.Prepared.TryGetValue(clip, out var loop), $"'{name}' was not readied");
            Assert.Equal(SoundBank.IsLoop(name), loop);
        }

        // Whatever the mission played in its first frame was readied before it.
        Assert.All(backend.PlayedBeforeReady, name => Assert.Fail($"'{name}' played before it was readied"));
    }

    // The headless backend, noting what was readied (and whether as a loop) and what played before being readied.
    private sealed class PrepareLog : IAudioBackend
    {
        private readonly RecordingAudioBackend inner = new();

        public Dictionary<AudioClip, bool> Prepared { get; } = new(ReferenceEqualityComparer.Instance);

        public List<string> PlayedBeforeReady { get; } = [];

        public bool IsAvailable => inner.IsAvailable;

        public void Prepare(AudioClip clip, bool loop) => Assert.True(Prepared.TryAdd(clip, loop), $"'{clip.Name}' readied twice");

        public int Play(AudioClip clip, float volume, bool loop, bool ignorePause = false)
        {
            if (!Prepared.ContainsKey(clip))
            {
                PlayedBeforeReady.Add(clip.Name);
            }

            return inner.Play(clip, volume, loop, ignorePause);
        }

        public void Stop(int voice) => inner.Stop(voice);

        public void SetVolume(int voice, float volume) => inner.SetVolume(voice, volume);

        public bool IsPlaying(int voice) => inner.IsPlaying(voice);

        public void SetMasterVolume(float volume) => inner.SetMasterVolume(volume);

        public void SetPaused(bool paused) => inner.SetPaused(paused);

        public void Update(float realDeltaTime) => inner.Update(realDeltaTime);

        public void Dispose() => inner.Dispose();
    }
}
