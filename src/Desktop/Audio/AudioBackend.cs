using System.Runtime.InteropServices;
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MonsterTruck.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on the sound device, when there is one. One-shots and plain
/// plays are aliases of one uploaded sound per clip (so they overlap); looping voices are
/// music streams over an in-memory WAV, which loop without a gap. A finished alias is kept
/// for the next play of its clip, so rapid fire loads no new alias per shot. Without a device
/// every call is skipped and one line says so.
/// </summary>
public sealed unsafe class AudioBackend
{
    private bool ready;
    private bool reported;
    private readonly Dictionary<(int id, int version), Sound> sounds = new();
    private readonly Dictionary<(int id, int version), (IntPtr data, int size)> wavs = new();
    private readonly Dictionary<int, Playing> playing = new();
    private readonly HashSet<int> seen = new();
    private readonly List<int> ended = new();
    // Stopped aliases per clip, ready to play again; a few per clip are kept, the rest unloaded.
    private readonly Dictionary<(int id, int version), Stack<Sound>> spareAliases = new();
    private const int SpareAliasesPerClip = 16;
    // Which clip each loaded sound or sample buffer is of: a level makes its own (the truck's
    // engine), and once the level is gone and its clips collected, their sounds go too.
    private readonly Dictionary<(int id, int version), WeakReference<AudioClip>> clipOwners = new();
    private readonly List<(int id, int version)> goneClips = new();
    private Scene? lastScene;

    private struct Playing
    {
        public bool isMusic;
        public Sound sound;
        public Music music;
        public bool paused;
        public (int id, int version) clip;
    }

    public bool DeviceReady => ready;

    /// <summary>Sounds loaded on the device and their sample buffers (counts that must not grow over scene loads).</summary>
    public int LoadedSounds => sounds.Count;
    public int LoadedWaves => wavs.Count;

    /// <summary>Voices the device is playing right now (for smoke tests and diagnostics).</summary>
    public int PlayingOnDevice
    {
        get
        {
            int n = 0;
            foreach (var p in playing.Values)
                if (p.isMusic ? IsMusicStreamPlaying(p.music) : IsSoundPlaying(p.sound)) n++;
            return n;
        }
    }

    public bool Init()
    {
        if (ready) return true;
        SetTraceLogLevel(TraceLogLevel.None);
        // The sound library prints a page of complaints when there is no sound card; we say it in one line.
        using (QuietStandardError.Begin()) InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        ready = IsAudioDeviceReady();
        if (!ready && !reported)
        {
            reported = true;
            Log.Info("audio: no sound device found; the game runs silently");
        }
        return ready;
    }

    public void Update(GameHost host)
    {
        if (!ready) return;
        var sys = host.FindSystem<AudioSystem>();
        seen.Clear();
        if (sys != null)
        {
            var voices = sys.Voices;
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                seen.Add(v.id);
                if (!playing.TryGetValue(v.id, out var p))
                {
                    p = Start(v);
                    playing[v.id] = p;
                }
                Apply(ref p, v);
                playing[v.id] = p;
            }
        }
        ended.Clear();
        foreach (var (id, p) in playing)
            if (!seen.Contains(id)) { Stop(p); ended.Add(id); }
        foreach (var id in ended) playing.Remove(id);
        if (host.Scenes.ActiveScene != lastScene)
        {
            lastScene = host.Scenes.ActiveScene;
            ReleaseCollected();
        }
    }

    /// <summary>
    /// Unloads the sounds and sample buffers of clips nothing holds any more; returns how many
    /// clips. A clip still playing is held by its voice, so nothing playing is freed.
    /// </summary>
    public int ReleaseCollected()
    {
        goneClips.Clear();
        foreach (var (key, owner) in clipOwners)
            if (!owner.TryGetTarget(out _)) goneClips.Add(key);
        foreach (var key in goneClips)
        {
            clipOwners.Remove(key);
            // Aliases first: they share the sound's samples.
            if (spareAliases.Remove(key, out var stack))
                while (stack.TryPop(out var alias)) UnloadSoundAlias(alias);
            if (sounds.Remove(key, out var s)) UnloadSound(s);
            if (wavs.Remove(key, out var w)) NativeMemory.Free((void*)w.data);
        }
        return goneClips.Count;
    }

    private void Own(AudioClip clip) => clipOwners.TryAdd((clip.id, clip.version), new WeakReference<AudioClip>(clip));

    public void Shutdown()
    {
        if (!ready) return;
        foreach (var p in playing.Values) Stop(p);
        playing.Clear();
        // Aliases first: they share the sound's samples.
        foreach (var stack in spareAliases.Values)
            while (stack.TryPop(out var alias)) UnloadSoundAlias(alias);
        spareAliases.Clear();
        foreach (var s in sounds.Values) UnloadSound(s);
        sounds.Clear();
        CloseAudioDevice();
        foreach (var w in wavs.Values) NativeMemory.Free((void*)w.data);
        wavs.Clear();
        clipOwners.Clear();
        ready = false;
    }

    private Playing Start(AudioVoice v)
    {
        var p = new Playing();
        if (v.loop && !v.oneShot)
        {
            var (data, size) = Wav(v.clip);
            p.isMusic = true;
            fixed (byte* ext = ".wav\0"u8)
                p.music = LoadMusicStreamFromMemory((sbyte*)ext, (byte*)data, size);
            // An unloaded stream plays nothing and is safe to stop; it is said once per clip.
            if (!IsMusicValid(p.music)) ReportUnloadable(v.clip);
            p.music.Looping = true;
            SetMusicVolume(p.music, v.gain);
            PlayMusicStream(p.music);
        }
        else
        {
            p.clip = (v.clip.id, v.clip.version);
            p.sound = spareAliases.TryGetValue(p.clip, out var stack) && stack.TryPop(out var alias) ? alias : LoadSoundAlias(Upload(v.clip));
            SetSoundVolume(p.sound, v.gain);
            SetSoundPitch(p.sound, v.pitch);
            PlaySound(p.sound);
        }
        return p;
    }

    // Raylib's pan runs from 1 (left) to 0 (right), 0.5 in the middle.
    private static float RaylibPan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);

    private static void Apply(ref Playing p, AudioVoice v)
    {
        if (p.isMusic)
        {
            SetMusicVolume(p.music, v.gain);
            SetMusicPitch(p.music, v.pitch);
            SetMusicPan(p.music, RaylibPan(v.pan));
            if (v.paused != p.paused)
            {
                if (v.paused) PauseMusicStream(p.music); else ResumeMusicStream(p.music);
                p.paused = v.paused;
            }
            UpdateMusicStream(p.music);
        }
        else
        {
            SetSoundVolume(p.sound, v.gain);
            SetSoundPitch(p.sound, v.pitch);
            SetSoundPan(p.sound, RaylibPan(v.pan));
            if (v.paused != p.paused)
            {
                if (v.paused) PauseSound(p.sound); else ResumeSound(p.sound);
                p.paused = v.paused;
            }
        }
    }

    private void Stop(Playing p)
    {
        if (p.isMusic)
        {
            StopMusicStream(p.music);
            UnloadMusicStream(p.music);
        }
        else
        {
            StopSound(p.sound);
            if (!spareAliases.TryGetValue(p.clip, out var stack)) spareAliases[p.clip] = stack = new Stack<Sound>();
            if (stack.Count < SpareAliasesPerClip) stack.Push(p.sound);
            else UnloadSoundAlias(p.sound);
        }
    }

    private readonly HashSet<int> unloadable = new();

    private void ReportUnloadable(AudioClip clip)
    {
        if (unloadable.Add(clip.id))
            Log.Warning($"audio: the sound device would not take the clip \"{clip.name}\" ({clip.channels} ch, {clip.frequency} Hz); it stays silent");
    }

    private Sound Upload(AudioClip clip)
    {
        var key = (clip.id, clip.version);
        if (sounds.TryGetValue(key, out var s)) return s;
        fixed (short* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.sampleCount,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            s = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(s)) ReportUnloadable(clip);
        sounds[key] = s;
        Own(clip);
        return s;
    }

    /// <summary>A WAV file image of a clip in native memory: a music stream reads it for as long as it plays.</summary>
    private (IntPtr data, int size) Wav(AudioClip clip)
    {
        var key = (clip.id, clip.version);
        if (wavs.TryGetValue(key, out var w)) return w;
        int dataBytes = clip.samples.Length * 2;
        int size = 44 + dataBytes;
        var ptr = (byte*)NativeMemory.Alloc((nuint)size);
        var span = new Span<byte>(ptr, size);
        void U32(int at, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(new Span<byte>(ptr + at, 4), v);
        void U16(int at, ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(new Span<byte>(ptr + at, 2), v);
        "RIFF"u8.CopyTo(span);
        U32(4, (uint)(size - 8));
        "WAVEfmt "u8.CopyTo(span[8..]);
        U32(16, 16);
        U16(20, 1);
        U16(22, (ushort)clip.channels);
        U32(24, (uint)clip.frequency);
        U32(28, (uint)(clip.frequency * clip.channels * 2));
        U16(32, (ushort)(clip.channels * 2));
        U16(34, 16);
        "data"u8.CopyTo(span[36..]);
        U32(40, (uint)dataBytes);
        MemoryMarshal.AsBytes(clip.samples.AsSpan()).CopyTo(span[44..]);
        w = ((IntPtr)ptr, size);
        wavs[key] = w;
        Own(clip);
        return w;
    }
}

/// <summary>Sends the process's native standard error to /dev/null for a moment (Linux and macOS).</summary>
internal readonly struct QuietStandardError : IDisposable
{
    private readonly int saved;

    private QuietStandardError(int saved) => this.saved = saved;

    public static QuietStandardError Begin()
    {
        if (OperatingSystem.IsWindows()) return new QuietStandardError(-1);
        try
        {
            int copy = dup(2);
            int devNull = open("/dev/null", 1);
            if (copy < 0 || devNull < 0)
            {
                if (copy >= 0) _ = close(copy);
                if (devNull >= 0) _ = close(devNull);
                return new QuietStandardError(-1);
            }
            bool quiet = dup2(devNull, 2) >= 0;
            // A failed close of a spare descriptor leaks one descriptor; nothing else depends on it.
            _ = close(devNull);
            if (quiet) return new QuietStandardError(copy);
            // Not redirected: there is nothing to put back, and the messages simply show.
            _ = close(copy);
            return new QuietStandardError(-1);
        }
        catch (Exception)
        {
            return new QuietStandardError(-1);
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        if (dup2(saved, 2) < 0)
            Log.Warning($"audio: could not restore the native error output (errno {Marshal.GetLastPInvokeError()}); the libraries' own messages stay hidden");
        _ = close(saved);
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int from, int to);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int open(string path, int flags);
}
