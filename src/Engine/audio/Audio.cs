using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Audio;

/// <summary>
/// Sound as plain data: 16-bit PCM, interleaved when stereo. The desktop host uploads a
/// clip once and again only when its version changes.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;

    public int id { get; } = Interlocked.Increment(ref nextId);
    public int version { get; private set; } = 1;
    public string name;
    public short[] samples;
    public int channels { get; }
    public int frequency { get; }

    public AudioClip(string name, short[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips are mono or stereo");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be positive");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a whole number of frames", nameof(samples));
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    /// <summary>From samples in −1..1 (values outside are clipped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        var s = new short[data.Length];
        for (int i = 0; i < data.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(data[i] * 32767f), -32767, 32767);
        return new AudioClip(name, s, channels, frequency);
    }

    /// <summary>Frames (samples per channel).</summary>
    public int sampleCount => samples.Length / channels;
    public float length => sampleCount / (float)frequency;

    public void MarkChanged() => version++;

    public override string ToString() => $"AudioClip({name}, {length:0.###} s, {frequency} Hz, {channels} ch)";
}

/// <summary>
/// Plays clips from a scene object. Playback runs on unscaled time (pausing the game with
/// time scale 0 does not freeze sounds). A source plays on enable when <see cref="playOnAwake"/>,
/// and stops, one-shots included, when it is disabled or its object goes inactive.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>Music follows the player's music level; everything else the effects level.</summary>
    public bool isMusic;
    /// <summary>0: heard the same everywhere; 1: fully positional (distance fade and pan from the listener).</summary>
    public float spatialBlend;
    public float minDistance = 1f;
    public float maxDistance = 500f;
    private float vol = 1f;
    private float pit = 1f;

    [NoClone] internal AudioVoice? voice;
    [NoClone] internal bool paused;

    public float volume { get => vol; set => vol = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    /// <summary>Playback speed and pitch together (0.05–3).</summary>
    public float pitch { get => pit; set => pit = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 3f); }

    public bool isPlaying => voice != null && !paused;

    /// <summary>Position in the clip, in seconds.</summary>
    public float time => voice?.position ?? 0f;

    /// <summary>Starts the clip from the beginning (restarts it when it is already playing).</summary>
    public void Play()
    {
        var sys = System;
        if (sys == null || clip == null || !isActiveAndEnabled) return;
        sys.StartMain(this);
    }

    public void Stop()
    {
        var sys = System;
        paused = false;
        sys?.StopAll(this);
    }

    public void Pause() { if (voice != null) paused = true; }
    public void UnPause() => paused = false;

    /// <summary>Plays a clip over whatever this source plays, at the source's volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        var sys = System;
        if (sys == null || oneShot == null || !isActiveAndEnabled) return;
        sys.StartOneShot(this, oneShot, Math.Max(0f, volumeScale));
    }

    /// <summary>Plays a clip once at a point in the world, without a source.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f) =>
        GameHost.RequireCurrent.GetSystem<AudioSystem>().StartAtPoint(clip, position, volume);

    private AudioSystem? System => gameObjectRef?.host?.GetSystem<AudioSystem>() ?? GameHost.Current?.GetSystem<AudioSystem>();

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected override void OnDisable() => Stop();
}

/// <summary>
/// The ears of the scene: the global master volume, a pause for all sound, and (as a
/// component, usually on the camera) the position positional sources are heard from.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume of the running host, 0–1 (1 at start).</summary>
    public static float volume
    {
        get => GameHost.RequireCurrent.GetSystem<AudioSystem>().listenerVolume;
        set => GameHost.RequireCurrent.GetSystem<AudioSystem>().listenerVolume = value;
    }

    public static bool pause
    {
        get => GameHost.RequireCurrent.GetSystem<AudioSystem>().paused;
        set => GameHost.RequireCurrent.GetSystem<AudioSystem>().paused = value;
    }

    protected override void OnEnable() => GameHost.RequireCurrent.GetSystem<AudioSystem>().listeners.Add(this);

    protected override void OnDisable() => gameObjectRef?.host?.FindSystem<AudioSystem>()?.listeners.Remove(this);
}

/// <summary>One sound being heard: a source's clip or a one-shot. The desktop host mirrors voices onto the device.</summary>
public sealed class AudioVoice
{
    private static int nextId;

    /// <summary>A new id means a new start from the beginning (a reused voice takes a new one).</summary>
    public int id { get; private set; } = Interlocked.Increment(ref nextId);
    public AudioClip clip = null!;
    public AudioSource? source;
    public bool loop;
    public bool oneShot;
    public float volumeScale = 1f;
    public Vector3? point;
    /// <summary>Seconds into the clip.</summary>
    public float position;
    internal bool fresh = true;

    // Worked out every frame from the source, the listener and the master volume.
    public float gain;
    public float pitch = 1f;
    /// <summary>−1 left … 1 right.</summary>
    public float pan;
    public bool paused;

    /// <summary>Makes a spare voice a new one: a new id, every setting back to its start.</summary>
    internal void Renew()
    {
        id = Interlocked.Increment(ref nextId);
        clip = null!;
        source = null;
        loop = oneShot = paused = false;
        volumeScale = 1f;
        point = null;
        position = 0f;
        fresh = true;
        gain = 0f;
        pitch = 1f;
        pan = 0f;
    }
}

/// <summary>
/// What is heard this frame, as data: the voices of one host, advanced on unscaled time after
/// LateUpdate, with their gain, pitch and pan. Nothing here touches a sound device.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    /// <summary>One-shots heard at once; a further one takes the place of the oldest (rapid fire stays bounded).</summary>
    public const int MaxOneShots = 48;

    private readonly List<AudioVoice> voices = new();
    // Finished voices, kept for the next start: a shot's sound makes no garbage.
    private readonly Stack<AudioVoice> spare = new();
    private int oneShots;
    internal readonly List<AudioListener> listeners = new();
    private float master = 1f;

    public bool paused;

    /// <summary>The player's saved levels, beneath the scene's own volumes (0–1 each).</summary>
    public float masterLevel = 1f, musicLevel = 1f, effectsLevel = 1f;

    /// <summary>
    /// Holds every voice where it is (the window lost focus); unlike <see cref="paused"/> it acts
    /// at once, without a frame having to run.
    /// </summary>
    public bool suspended
    {
        get => isSuspended;
        set
        {
            isSuspended = value;
            foreach (var v in voices) v.paused = value || paused || (v.source != null && !v.oneShot && v.source.paused);
        }
    }
    private bool isSuspended;

    public float listenerVolume
    {
        get => master;
        set => master = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public IReadOnlyList<AudioVoice> Voices => voices;

    public override int Order => 900;

    private AudioVoice Rent()
    {
        if (!spare.TryPop(out var v)) return new AudioVoice();
        v.Renew();
        return v;
    }

    /// <summary>Room for one more one-shot: past the limit the oldest one-shot stops.</summary>
    private void MakeRoomForOneShot()
    {
        if (oneShots < MaxOneShots) return;
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].oneShot) { Remove(i); return; }
    }

    internal void StartMain(AudioSource s)
    {
        if (s.voice != null)
        {
            int at = voices.IndexOf(s.voice);
            if (at >= 0) Remove(at);
        }
        var v = Rent();
        v.clip = s.clip!;
        v.source = s;
        v.loop = s.loop;
        s.voice = v;
        s.paused = false;
        voices.Add(v);
        ear = FindListener();
        Refresh(v);
    }

    internal void StartOneShot(AudioSource s, AudioClip clip, float scale)
    {
        MakeRoomForOneShot();
        var v = Rent();
        v.clip = clip;
        v.source = s;
        v.oneShot = true;
        v.volumeScale = scale;
        voices.Add(v);
        oneShots++;
        ear = FindListener();
        Refresh(v);
    }

    internal void StartAtPoint(AudioClip clip, Vector3 p, float volume)
    {
        MakeRoomForOneShot();
        var v = Rent();
        v.clip = clip;
        v.oneShot = true;
        v.volumeScale = Math.Clamp(volume, 0f, 1f);
        v.point = p;
        voices.Add(v);
        oneShots++;
        ear = FindListener();
        Refresh(v);
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = voices.Count - 1; i >= 0; i--)
            if (voices[i].source == s) Remove(i);
        s.voice = null;
    }

    /// <summary>After LateUpdate: move playback on and drop what has finished.</summary>
    public override void Render()
    {
        float dt = Host.Clock.unscaledDeltaTime;
        ear = voices.Count > 0 ? FindListener() : null;
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            var s = v.source;
            if (s != null && (s.IsDestroyed || !s.isActiveAndEnabled))
            {
                Remove(i);
                continue;
            }
            if (s != null && !v.oneShot) v.loop = s.loop;
            Refresh(v);
            // A voice started this frame is heard from its first sample; it advances from the next frame.
            if (v.fresh) { v.fresh = false; continue; }
            if (v.paused) continue;
            v.position += dt * v.pitch;
            float len = v.clip.length;
            if (v.position < len) continue;
            if (v.loop && len > 0) v.position %= len;
            else Remove(i);
        }
    }

    private void Remove(int i)
    {
        var v = voices[i];
        voices.RemoveAt(i);
        if (v.oneShot) oneShots--;
        if (v.source != null && v.source.voice == v) v.source.voice = null;
        v.source = null;
        v.clip = null!;
        if (spare.Count < MaxOneShots) spare.Push(v);
    }

    public override void SceneUnloading(Scene scene)
    {
        // Sources of objects that survive the load keep playing.
        for (int i = voices.Count - 1; i >= 0; i--)
        {
            var src = voices[i].source;
            if (src == null || src.gameObjectRef?.scene == scene) Remove(i);
        }
    }

    private void Refresh(AudioVoice v)
    {
        var s = v.source;
        float g = v.volumeScale * master * Math.Clamp(masterLevel, 0f, 1f);
        float pitch = 1f, pan = 0f, blend = 1f;
        Vector3 at = v.point ?? Vector3.Zero;
        float minD = 1f, maxD = 500f;
        if (s != null)
        {
            g *= s.mute ? 0f : s.volume;
            g *= Math.Clamp(s.isMusic ? musicLevel : effectsLevel, 0f, 1f);
            pitch = s.pitch;
            blend = Math.Clamp(s.spatialBlend, 0f, 1f);
            at = s.transform.position;
            minD = s.minDistance;
            maxD = s.maxDistance;
        }
        else g *= Math.Clamp(effectsLevel, 0f, 1f);
        if (blend > 0f && ear != null)
        {
            var d = at - ear.position;
            float dist = d.Length();
            float fade = dist <= minD ? 1f : dist >= maxD ? 0f : minD / dist;
            g *= 1f + (fade - 1f) * blend;
            if (dist > 1e-4f)
            {
                var right = Vector3.Transform(Vector3.UnitX, ear.rotation);
                pan = Math.Clamp(Vector3.Dot(right, d / dist), -1f, 1f) * blend;
            }
        }
        v.gain = g;
        v.pitch = pitch;
        v.pan = pan;
        v.paused = paused || isSuspended || (s != null && !v.oneShot && s.paused);
    }

    private Transform? ear;

    private Transform? FindListener()
    {
        for (int i = 0; i < listeners.Count; i++)
            if (listeners[i].isActiveAndEnabled) return listeners[i].transform;
        return null;
    }
}
