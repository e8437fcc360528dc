/*
 * Exercises the game's SoundBank in one of three ways chosen by the first argument: timing and
 * measuring its clips, exporting them through WriteWav, or playing a short timed demo. The demo
 * registers a scene with a music source and an effects source, then runs a hand-made frame loop
 * that fires cues by wall clock, pauses the audio once and updates the backend before the runtime.
 * Near the end it also counts what the backend's Update allocates.
 */
using System.Diagnostics;
using System.Globalization;
using Quintorax.Engine;
using Quintorax.Game.Content;
using Quintorax.Raylib;

// Plays a few of the game's sounds through the sound card for about three seconds, or measures the sound bank.
//   Quintorax.SoundDemo            play: music loop, overlapping shots, an explosion, a pickup, a pause and resume
//   Quintorax.SoundDemo --stats    build every clip, print build times, length, peak, RMS, offset, loop seams
//   Quintorax.SoundDemo --export D write every clip as 16-bit WAV files into folder D
var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "--stats")
{
    // Has to come first in the process: once other code has built clips, the methods are compiled
    // and the figure is no longer a cold one.
    var cold = Stopwatch.StartNew();
    new SoundBank().BuildAll();
    Console.WriteLine(string.Format(inv, "BuildAll, first in the process (parallel, cold JIT): {0:0} ms on {1} cores", cold.Elapsed.TotalMilliseconds, Environment.ProcessorCount));
    var total = Stopwatch.StartNew();
    var bank = new SoundBank();
    foreach (var name in SoundBank.Names)
    {
        var sw = Stopwatch.StartNew();
        var clip = bank.Get(name);
        // Stopped before the Dsp measurements, so the time printed for a clip covers Get alone.
        sw.Stop();
        var s = clip.Samples;
        // Only a looping clip has a seam. The jump from its last sample to its first is shown
        // beside the 0.99 level of the jumps inside it, for comparison.
        var seam = SoundBank.IsLoop(name) ? string.Format(inv, " seam {0:0.0000} (interior p99 {1:0.0000})", Dsp.WrapDiscontinuity(s), Dsp.InteriorDiscontinuity(s, 0.99f)) : string.Empty;
        Console.WriteLine(string.Format(inv, "{0,-14} {1,7:0.000} s  built {2,6:0.0} ms  peak {3:0.000}  rms {4:0.000}  mean {5:+0.00000;-0.00000}  first {6:0.0000} last {7:0.0000}{8}",
            name, clip.Length, sw.Elapsed.TotalMilliseconds, Dsp.Peak(s), Dsp.Rms(s), Dsp.Mean(s), s[0], s[^1], seam));
    }

    Console.WriteLine(string.Format(inv, "one by one on one thread (warm): {0:0} ms", total.Elapsed.TotalMilliseconds));
    var par = Stopwatch.StartNew();
    new SoundBank().BuildAll();
    Console.WriteLine(string.Format(inv, "BuildAll (parallel, warm JIT): {0:0} ms on {1} cores", par.Elapsed.TotalMilliseconds, Environment.ProcessorCount));
    return 0;
}

if (args.Length > 1 && args[0] == "--export")
{
    Directory.CreateDirectory(args[1]);
    var bank = new SoundBank();
    bank.BuildAll();
    foreach (var name in SoundBank.Names)
    {
        var path = Path.Combine(args[1], name + ".wav");
        WriteWav(path, bank.Get(name));
        Console.WriteLine(path);
    }

    return 0;
}

var log = DebugLog.ToConsole();
using var backend = new RaylibAudioBackend(log);
// Without a usable sound device there is nothing to play, and the demo ends with exit code 0.
if (!backend.IsAvailable)
{
    return 0;
}

var sounds = SoundBank.Shared;
// Built before the clock starts, so that no cue is held up by a clip still being made.
sounds.BuildAll();
var runtime = new Runtime(new RuntimeOptions { AudioBackend = backend, Log = log });
// Both stay null until the scene callback below fills them, so they may be used only after
// runtime.Start.
AudioSource? music = null;
AudioSource? sfx = null;
runtime.Scenes.Register("Demo", scene =>
{
    var m = scene.CreateObject("AudioSource").AddComponent<AudioSource>();
    m.Clip = sounds.Get(SoundBank.MusicMission);
    m.Loop = true;
    m.Volume = 0.5f;
    m.PlayOnAwake = true;
    music = m;
    sfx = scene.CreateObject("Effects").AddComponent<AudioSource>();
});
runtime.Start("Demo");

// What plays when, in seconds of the demo. The sound server's stream starts late, so the music plays alone at first.
const double lead = 1.5;
// Must stay sorted by time, because the loop looks only at the next entry. With a lead of 1.5 they
// run from 1.8 s to 4.2 s, inside the loop's 4.7 s.
var cues = new (double At, string Clip)[]
{
    (lead + 0.3, SoundBank.Gunshot), (lead + 0.42, SoundBank.Gunshot), (lead + 0.54, SoundBank.Gunshot),
    (lead + 0.8, SoundBank.Rocket), (lead + 1.3, SoundBank.Explosion), (lead + 2.3, SoundBank.PickupHealth), (lead + 2.7, SoundBank.Click),
};
var next = 0;
var clock = Stopwatch.StartNew();
var last = 0.0;
long allocated = 0;
var measuredFrames = 0;
var pausedOnce = false;
while (clock.Elapsed.TotalSeconds < lead + 3.2)
{
    var now = clock.Elapsed.TotalSeconds;
    // A while, not an if: after a slow frame several cues can be due, and they start together
    // instead of one a frame.
    while (next < cues.Length && cues[next].At <= now)
    {
        sfx!.PlayOneShot(sounds.Get(cues[next].Clip), SoundBank.SuggestedVolume(cues[next].Clip));
        next++;
    }

    if (!pausedOnce && now >= lead + 2)
    {
        runtime.Audio.Paused = true;
        // Blocks this thread, so neither Update nor RunFrame runs during the pause; the next
        // frame's step is about 0.2 s longer.
        Thread.Sleep(200);
        runtime.Audio.Paused = false;
        pausedOnce = true;
    }

    // Read right around Update, so allocations by cues and by RunFrame stay out. Counting begins
    // after 4.0 s, past the start-up and the pause.
    var before = GC.GetAllocatedBytesForCurrentThread();
    backend.Update((float)(now - last));
    if (now > lead + 2.5)
    {
        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        measuredFrames++;
    }

    runtime.RunFrame((float)(now - last));
    last = now;
    Thread.Sleep(16);
}

Console.WriteLine(string.Format(inv, "played {0} sounds; music still playing: {1}; backend Update allocated {2} bytes over {3} frames",
    runtime.Audio.Played.Count, music!.IsPlaying, allocated, measuredFrames));
return 0;

// Writes mono 16-bit PCM with a 44-byte header. Sizes are worked out beforehand from the sample
// count: 1000 samples give 2000 data bytes and a RIFF size of 2036.
static void WriteWav(string path, AudioClip clip)
{
    using var w = new BinaryWriter(File.Create(path));
    var n = clip.Samples.Length;
    // A u8 literal is written as bare bytes; a string would get a length prefix and spoil the
    // header.
    w.Write("RIFF"u8);
    w.Write(36 + (n * 2));
    w.Write("WAVEfmt "u8);
    w.Write(16);
    // The casts set the field width: without them each value would take four bytes, not two.
    w.Write((short)1);
    w.Write((short)1);
    w.Write(clip.SampleRate);
    w.Write(clip.SampleRate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(n * 2);
    foreach (var x in clip.Samples)
    {
        // Clamped before the cast, so a sample beyond full scale, such as 1.5, becomes 32767 and
        // does not overflow.
        w.Write((short)Math.Clamp(MathF.Round(x * 32767f), -32768f, 32767f));
    }
}
