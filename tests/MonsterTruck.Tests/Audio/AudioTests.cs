/*
 * Checks the synthesised sounds and the way sources play clips. SynthTests measures the samples
 * themselves: length, loudness, peak and, for loops, the join between end and start.
 * AudioSourceTests plays short tones in a headless game, steps it by fixed frame times and reads
 * the voices its AudioSystem holds. A newly started voice stays at position 0 in its first frame,
 * so n frames advance it by n - 1 steps, and the expected times below count on that.
 */
using System.Numerics;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;

using MonsterTruck.Game.Sounds;

namespace MonsterTruck.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Loops get a window of 0.01 s either side of their length, while one-shots get a loose range.
    /// The music bounds centre on 1920 / 112, about 17.143 s.
    /// </summary>
    public static TheoryData<string, float, float, bool> Clips => new()
    {
        // name, shortest, longest (seconds), loops
        { "engine", 0.99f, 1.01f, true },
        { "horn", 0.7f, 0.9f, false },
        { "footstep", 0.1f, 0.2f, false },
        { "shot", 0.3f, 0.6f, false },
        { "coin", 0.4f, 0.8f, false },
        { "click", 0.02f, 0.06f, false },
        { "whoosh", 0.5f, 0.7f, false },
        { "landing", 0.4f, 0.7f, false },
        { "crash", 0.6f, 1.0f, false },
        { "wind", 5.99f, 6.01f, true },
        { "music", 8 * 4 * 60f / 112f - 0.01f, 8 * 4 * 60f / 112f + 0.01f, true },
    };

    /// <summary>
    /// Music is the fallback arm, so a name added to Clips needs its own arm here or the test will
    /// measure the menu music under that name.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "engine" => Synth.EngineLoop(),
        "horn" => Synth.Horn(),
        "footstep" => Synth.Footstep(),
        "shot" => Synth.Shot(),
        "coin" => Synth.CoinChime(),
        "click" => Synth.Click(),
        "whoosh" => Synth.Whoosh(),
        "landing" => Synth.LandingThud(),
        "crash" => Synth.Crash(),
        "wind" => Synth.Wind(),
        _ => Synth.MenuMusicLoop(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Synthesised_clips_have_their_length_and_rate_and_are_audible(string name, float min, float max, bool loops)
    {
        var clip = Make(name);
        Assert.Equal(Synth.Rate, clip.frequency);
        Assert.Equal(1, clip.channels);
        Assert.InRange(clip.length, min, max);
        double sum = 0;
        int peak = 0;
        // Widening to int before Math.Abs matters, because the absolute value of -32768 does not
        // fit a short and would throw. As an int it becomes 32768, which the peak range below
        // rejects.
        foreach (var s in clip.samples) { sum += (double)s * s; peak = Math.Max(peak, Math.Abs((int)s)); }
        // Dividing by 32767 puts the loudness on a scale where a full sine wave reaches about
        // 0.707, just above the upper bound of the next check.
        double rms = Math.Sqrt(sum / clip.samples.Length) / 32767.0;
        Assert.InRange(rms, 0.02, 0.7);
        Assert.InRange(peak, 8000, 32767);
        if (loops)
        {
            // The last sample leads smoothly into the first: no click at the seam.
            int seam = Math.Abs(clip.samples[^1] - clip.samples[0]);
            // The allowed jump grows with how rough the clip is: an average step of 50 gives 300,
            // so the floor of 600 applies, while an average of 200 allows 1200.
            int typicalStep = (int)clip.samples.Zip(clip.samples.Skip(1), (a, b) => Math.Abs(a - b)).Average();
            Assert.True(seam <= Math.Max(600, typicalStep * 6), $"seam jump {seam} vs typical step {typicalStep}");
        }
    }

    [Fact]
    public void Footstep_variants_differ()
    {
        // The arrays are compared by content, so two variants with identical samples would fail
        // even as separate arrays.
        Assert.NotEqual(Synth.Footstep(0).samples, Synth.Footstep(1).samples);
    }

    [Fact]
    public void Clip_from_floats_clips_out_of_range_values()
    {
        // Four values in two channels make two sample frames, hence a length of 2 / 8000 s. The
        // value 2 is held to 1 and -3 to -1, which becomes -32767 and not -32768.
        var c = AudioClip.FromFloats("t", new[] { 0f, 0.5f, 2f, -3f }, 2, 8000);
        Assert.Equal(new short[] { 0, 16384, 32767, -32767 }, c.samples);
        Assert.Equal(2, c.sampleCount);
        Assert.Equal(2 / 8000f, c.length);
    }
}

public class AudioSourceTests
{
    /// <summary>
    /// Mono at 1000 samples a second, so one sample is one millisecond and Tone(0.5f) has 500 of
    /// them.
    /// </summary>
    private static AudioClip Tone(float seconds) => AudioClip.FromFloats("tone", Enumerable.Range(0, (int)(seconds * 1000)).Select(i => MathF.Sin(i * 0.3f)).ToArray(), 1, 1000);

    private static (HeadlessGame game, AudioSource src, AudioSystem sys) Make(float clipSeconds, bool playOnAwake = false)
    {
        var game = HeadlessGame.Start();
        var go = new GameObject("speaker");
        // The object stays inactive until clip and playOnAwake are set, because play on awake
        // happens at enabling and has to find both in place.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.clip = Tone(clipSeconds);
        src.playOnAwake = playOnAwake;
        go.SetActive(true);
        return (game, src, game.Host.GetSystem<AudioSystem>());
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_stops()
    {
        var (game, src, sys) = Make(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        // 20 frames give 19 steps of 0.02 s, so the time is about 0.38 s. The 8 further frames
        // bring it to 0.54 s, past the clip's end at 0.5 s.
        game.RunFrames(20, 0.02f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.36f, 0.42f);
        game.RunFrames(8, 0.02f);
        Assert.False(src.isPlaying);
        Assert.Empty(sys.Voices);
    }

    [Fact]
    public void Pitch_speeds_playback_and_time_scale_does_not()
    {
        var (game, src, _) = Make(1f);
        src.pitch = 2f;
        game.Clock.timeScale = 0f;
        src.Play();
        game.RunFrames(1, 0.1f);
        // Five frames in all make four steps: 4 × 0.1 s × pitch 2 = 0.8 s of clip, although the
        // game's time scale is 0.
        game.RunFrames(4, 0.1f);
        Assert.Equal(0.8f, src.time, 3);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing()
    {
        var (game, src, _) = Make(0.25f);
        src.loop = true;
        src.Play();
        game.RunFrames(1, 0.1f);
        // Three steps of 0.1 s reach 0.3 s, which wraps around the 0.25 s clip to 0.05 s.
        game.RunFrames(3, 0.1f);
        Assert.True(src.isPlaying);
        Assert.Equal(0.05f, src.time, 3);
    }

    [Fact]
    public void Play_restarts_from_the_start_as_a_new_voice_and_stop_ends_everything()
    {
        var (game, src, sys) = Make(1f);
        src.Play();
        game.RunFrames(5, 0.05f);
        // The id tells one start from another: a restart must show up as a new id even though the
        // source still has a single voice for its clip.
        int first = sys.Voices.Single().id;
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.NotEqual(first, sys.Voices.Single().id);
        src.PlayOneShot(Tone(0.3f), 0.5f);
        Assert.Equal(2, sys.Voices.Count);
        src.Stop();
        Assert.False(src.isPlaying);
        Assert.Empty(sys.Voices);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        var (game, src, sys) = Make(1f);
        var blip = Tone(0.1f);
        src.PlayOneShot(blip);
        game.RunFrames(1, 0.05f);
        src.PlayOneShot(blip);
        Assert.Equal(2, sys.Voices.Count);
        // isPlaying speaks for the source's own clip; one-shots running on the same source do not
        // set it.
        Assert.False(src.isPlaying);
        // Each voice is heard from its first frame and advances from the next.
        game.RunFrames(2, 0.05f);
        Assert.Single(sys.Voices);
        game.RunFrames(1, 0.05f);
        Assert.Empty(sys.Voices);
    }

    [Fact]
    public void Finished_voices_are_reused_as_new_ones_and_rapid_one_shots_stay_bounded()
    {
        var (game, src, sys) = Make(1f);
        var blip = Tone(0.1f);
        var other = Tone(0.5f);
        src.PlayOneShot(blip, 0.5f);
        var first = sys.Voices.Single();
        // The id is copied because the voice object itself is reused: once it plays again,
        // first.id would already show the new number.
        int firstId = first.id;
        game.RunFrames(4, 0.05f);
        Assert.Empty(sys.Voices);
        // The spare voice comes back with a new id (a new start for the device) and nothing of the last sound.
        src.PlayOneShot(other);
        var again = sys.Voices.Single();
        Assert.Same(first, again);
        Assert.NotEqual(firstId, again.id);
        Assert.Same(other, again.clip);
        Assert.Equal(0f, again.position);
        Assert.Equal(1f, again.volumeScale);
        int againId = again.id;
        // Past the limit the oldest one-shot gives way; the source's own clip is not a one-shot and stays.
        src.Play();
        // With the earlier 0.5 s tone there are MaxOneShots + 6 one-shots started and no frame
        // runs between them, so the limit alone removes six, the oldest being that tone.
        for (int i = 0; i < AudioSystem.MaxOneShots + 5; i++) src.PlayOneShot(blip);
        Assert.Equal(AudioSystem.MaxOneShots, sys.Voices.Count(v => v.oneShot));
        Assert.DoesNotContain(sys.Voices, v => v.id == againId);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.Empty(sys.Voices);
    }

    [Fact]
    public void Gain_is_source_volume_times_shot_scale_times_master_volume()
    {
        var (game, src, sys) = Make(1f);
        src.volume = 0.5f;
        AudioListener.volume = 0.4f;
        src.PlayOneShot(Tone(1f), 0.5f);
        game.RunFrames(1);
        // 0.5 source volume × 0.5 shot scale × 0.4 master volume = 0.1.
        Assert.Equal(0.1f, sys.Voices.Single().gain, 4);
        AudioListener.volume = 3f;
        src.mute = true;
        game.RunFrames(1);
        // A master volume of 3 reads back as 1, and mute brings the gain to 0 whatever the volumes
        // are.
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(0f, sys.Voices.Single().gain);
    }

    [Fact]
    public void Master_volume_belongs_to_its_host()
    {
        var a = HeadlessGame.Start();
        AudioListener.volume = 0.2f;
        // The static AudioListener.volume follows the host started last, so it reads 1 after this
        // start while the first host keeps its own 0.2.
        var b = HeadlessGame.Start();
        Assert.Equal(1f, AudioListener.volume);
        Assert.Equal(0.2f, a.Host.GetSystem<AudioSystem>().listenerVolume);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_deactivating_stops()
    {
        var (game, src, sys) = Make(1f, playOnAwake: true);
        Assert.True(src.isPlaying);
        src.gameObject.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Empty(sys.Voices);
        // Playback starts at each enabling and not just the first, and disabling the component
        // stops it just as deactivating the object does.
        src.gameObject.SetActive(true);
        Assert.True(src.isPlaying);
        src.enabled = false;
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position()
    {
        var (game, src, _) = Make(1f);
        src.Play();
        game.RunFrames(3, 0.1f);
        src.Pause();
        game.RunFrames(5, 0.1f);
        Assert.False(src.isPlaying);
        Assert.Equal(0.2f, src.time, 3);
        src.UnPause();
        // An unpaused voice advances in its very next frame, unlike a new one: 0.2 s becomes 0.3 s
        // after one frame.
        game.RunFrames(1, 0.1f);
        Assert.Equal(0.3f, src.time, 3);
    }

    /// <summary>
    /// Gain falls as 1 / distance and stops at 1 when closer than a metre: 10 m gives 0.1 and 4 m
    /// gives 0.25. Blend mixes that with the flat sound, so 0.5 at 4 m gives (1 + 0.25) / 2 = 0.625
    /// and half the pan. At 600 m the gain is cut to 0, as 1 / 600 would still round to 0.002.
    /// </summary>
    [Theory]
    // source position (x, z), spatial blend → expected gain, pan; listener at the origin facing +z
    [InlineData(0f, 0.5f, 1f, 1f, 0f)]
    [InlineData(10f, 0f, 1f, 0.1f, 1f)]
    [InlineData(-4f, 0f, 1f, 0.25f, -1f)]
    [InlineData(-4f, 0f, 0.5f, 0.625f, -0.5f)]
    [InlineData(0f, 600f, 1f, 0f, 0f)]
    [InlineData(10f, 0f, 0f, 1f, 0f)]
    public void Positional_sources_fade_with_distance_and_pan_to_their_side(float x, float z, float blend, float gain, float pan)
    {
        var game = HeadlessGame.Start();
        new GameObject("ears").AddComponent<AudioListener>();
        var go = new GameObject("speaker");
        go.transform.position = new Vector3(x, 0, z);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = Tone(2f);
        src.spatialBlend = blend;
        src.Play();
        game.RunFrames(1);
        var v = game.Host.GetSystem<AudioSystem>().Voices.Single();
        Assert.Equal(gain, v.gain, 3);
        Assert.Equal(pan, v.pan, 3);
    }
}
