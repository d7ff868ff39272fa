using System.Globalization;
using System.Text;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Storage;

namespace MonsterTruck.Game.Controls;

public enum SpeedUnits { Kmh, Mph }

public enum QualityPreset { Low, Medium, High }

/// <summary>
/// The player's options: bindings and look, display, audio levels and comfort. Kept in a file
/// of their own (<see cref="FileName"/>) beside the settings store, never in the store's keys,
/// with the same durability: written whole through <see cref="DurableFile"/>, a damaged file
/// kept aside and the backup (or the defaults) loaded instead.
/// </summary>
public sealed class GameOptions
{
    public const string FileName = "options.txt";
    private const string Header = "monster-truck-options 1";
    private const int MaxBytes = 64 * 1024;

    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public static readonly (int w, int h)[] WindowSizes = { (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (1024, 768), (800, 600) };

    // One set per host, like the session's other state: a set installed before a host starts
    // belongs to the first host that reads it; a later host on the thread starts from the
    // defaults, so one test's rebinding never leaks into the next.
    [ThreadStatic] private static GameOptions? current;
    [ThreadStatic] private static GameHost? owner;

    /// <summary>The options the running game reads; defaults in memory until a host installs a saved set.</summary>
    public static GameOptions Current
    {
        get
        {
            var host = GameHost.Current;
            if (current == null || (owner != null && host != null && !ReferenceEquals(owner, host)))
            {
                current = new GameOptions();
                owner = host;
            }
            else if (owner == null) owner = host;
            return current;
        }
        set
        {
            current = value;
            owner = null;
        }
    }

    /// <summary>Folder of the file; null keeps the options in memory only.</summary>
    public string? Directory { get; }
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);

    public readonly BindingTable Bindings = new();

    // ---- controls ----
    /// <summary>Multiplies the mouse look (1: 0.15 degrees per pixel).</summary>
    public float MouseSensitivity = 1f;
    /// <summary>Multiplies the right stick's look speed (1: 150 degrees per second).</summary>
    public float LookSensitivity = 1f;
    public bool InvertMouseY;
    public bool InvertStickY;

    // ---- display ----
    public int WindowWidth = 1280, WindowHeight = 720;
    public bool Borderless;
    public bool VSync = true;
    /// <summary>Frames per second at most; 0 is unlimited.</summary>
    public int FrameCap = 60;
    /// <summary>Percent of the window's pixels the 3D view is drawn at (50–100); 0 holds the frame rate automatically.</summary>
    public int RenderScale;
    public QualityPreset Quality = QualityPreset.High;
    /// <summary>Degrees; the cameras' own field of view is scaled by this against 60.</summary>
    public float FieldOfView = 60f;

    // ---- audio ----
    public float MasterVolume = 1f, MusicVolume = 1f, EffectsVolume = 1f;

    // ---- comfort ----
    public bool CameraShake = true;
    public bool SlowMotion = true;
    public SpeedUnits SpeedUnits = SpeedUnits.Kmh;
    public bool AdCards = true;
    public bool SuspendOnFocusLoss = true;

    public GameOptions() { }

    private GameOptions(string directory) => Directory = Path.GetFullPath(directory);

    /// <summary>What went wrong on the last load or save ("" when nothing did), for the log and tests.</summary>
    public string LastProblem { get; private set; } = "";

    /// <summary>
    /// Loads the options kept in <paramref name="directory"/>. A missing file gives the defaults; a
    /// damaged one is renamed aside and the backup is tried; nothing here throws for a bad file.
    /// </summary>
    public static GameOptions Load(string directory)
    {
        var o = new GameOptions(directory);
        string path = o.FilePath!;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var data = DurableFile.TryRead(path, MaxBytes, out string problem, out bool fromBackup);
            if (data == null)
            {
                if (problem.Length > 0)
                {
                    o.LastProblem = problem;
                    Log.Warning($"options file {path} {problem}; using the defaults");
                }
                return o;
            }
            var parsed = new GameOptions(directory);
            if (parsed.TryParse(data, out string why))
            {
                if (fromBackup) Log.Warning($"options file {path} was missing; loaded its backup");
                parsed.LastProblem = o.LastProblem;
                return parsed;
            }
            string file = fromBackup ? path + DurableFile.BackupSuffix : path;
            string aside = DurableFile.PutAside(file);
            o.LastProblem = $"{Path.GetFileName(file)} is damaged ({why}); {aside}";
            Log.Warning($"options: {o.LastProblem}");
            if (fromBackup) break;
        }
        return o;
    }

    /// <summary>Writes the whole file; false (and a log line) when it could not be saved.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        if (!DurableFile.TryWrite(FilePath, Encoding.UTF8.GetBytes(Serialize()), out string problem))
        {
            LastProblem = "could not be saved: " + problem;
            Log.Warning($"options file {FilePath} {LastProblem}");
            return false;
        }
        return true;
    }

    public string Serialize()
    {
        var lines = new List<string> { Header };
        void Add(string k, string v) => lines.Add(k + "=" + v);
        static string F(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
        static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
        static string B(bool b) => b ? "1" : "0";
        Bindings.Write(lines);
        Add("mouseSensitivity", F(MouseSensitivity));
        Add("lookSensitivity", F(LookSensitivity));
        Add("invertMouseY", B(InvertMouseY));
        Add("invertStickY", B(InvertStickY));
        Add("windowSize", I(WindowWidth) + "x" + I(WindowHeight));
        Add("borderless", B(Borderless));
        Add("vsync", B(VSync));
        Add("frameCap", I(FrameCap));
        Add("renderScale", I(RenderScale));
        Add("quality", Quality.ToString());
        Add("fieldOfView", F(FieldOfView));
        Add("masterVolume", F(MasterVolume));
        Add("musicVolume", F(MusicVolume));
        Add("effectsVolume", F(EffectsVolume));
        Add("cameraShake", B(CameraShake));
        Add("slowMotion", B(SlowMotion));
        Add("speedUnits", SpeedUnits.ToString());
        Add("adCards", B(AdCards));
        Add("suspendOnFocusLoss", B(SuspendOnFocusLoss));
        // The closing line counts the values, so a file cut short reads as damaged, not as defaults.
        lines.Add("end " + I(lines.Count - 1));
        return string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// Reads a saved file over the defaults. Unknown keys are skipped (a newer game's file still
    /// loads); a line that is not "key=value", a wrong header, a value that does not parse or a
    /// missing or wrong end line makes the whole file damaged.
    /// </summary>
    public bool TryParse(ReadOnlySpan<byte> data, out string why)
    {
        string text;
        try { text = new UTF8Encoding(false, true).GetString(data); }
        catch (DecoderFallbackException) { why = "not UTF-8 text"; return false; }
        var lines = text.Replace("\r\n", "\n").Split('\n');
        if (lines.Length == 0 || lines[0].Trim() != Header) { why = "no options header"; return false; }
        int count = 0;
        bool ended = false;
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0) continue;
            if (ended) { why = $"line {n + 1} follows the end line"; return false; }
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                if (!int.TryParse(line.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int said) || said != count)
                { why = $"the end line does not match the {count} values read"; return false; }
                ended = true;
                continue;
            }
            count++;
            int eq = line.IndexOf('=');
            if (eq <= 0) { why = $"line {n + 1} is not key=value"; return false; }
            string key = line[..eq], value = line[(eq + 1)..];
            if (!TrySet(key, value)) { why = $"line {n + 1}: bad value for {key}"; return false; }
        }
        if (!ended) { why = "the file is cut short (no end line)"; return false; }
        why = "";
        return true;
    }

    private bool TrySet(string key, string value)
    {
        if (key.StartsWith("bind.", StringComparison.Ordinal) || key == "stickDeadZone")
            return Bindings.TryRead(key, value) || !IsKnownBinding(key);
        switch (key)
        {
            case "mouseSensitivity": return Float(value, 0.1f, 5f, ref MouseSensitivity);
            case "lookSensitivity": return Float(value, 0.1f, 5f, ref LookSensitivity);
            case "invertMouseY": return Bool(value, ref InvertMouseY);
            case "invertStickY": return Bool(value, ref InvertStickY);
            case "windowSize":
            {
                var p = value.Split('x');
                if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
                WindowWidth = Math.Clamp(w, 320, 7680);
                WindowHeight = Math.Clamp(h, 240, 4320);
                return true;
            }
            case "borderless": return Bool(value, ref Borderless);
            case "vsync": return Bool(value, ref VSync);
            case "frameCap":
            {
                int cap = 0;
                if (!Int(value, ref cap)) return false;
                FrameCap = NearestCap(cap);
                return true;
            }
            case "renderScale":
            {
                int rs = 0;
                if (!Int(value, ref rs)) return false;
                RenderScale = rs <= 0 ? 0 : Math.Clamp(rs, 50, 100);
                return true;
            }
            case "quality": return Enum.TryParse(value, false, out Quality) && Enum.IsDefined(Quality) && !int.TryParse(value, out _);
            case "fieldOfView": return Float(value, 50f, 100f, ref FieldOfView);
            case "masterVolume": return Float(value, 0f, 1f, ref MasterVolume);
            case "musicVolume": return Float(value, 0f, 1f, ref MusicVolume);
            case "effectsVolume": return Float(value, 0f, 1f, ref EffectsVolume);
            case "cameraShake": return Bool(value, ref CameraShake);
            case "slowMotion": return Bool(value, ref SlowMotion);
            case "speedUnits": return Enum.TryParse(value, false, out SpeedUnits) && Enum.IsDefined(SpeedUnits) && !int.TryParse(value, out _);
            case "adCards": return Bool(value, ref AdCards);
            case "suspendOnFocusLoss": return Bool(value, ref SuspendOnFocusLoss);
            default: return true; // a key of a newer game
        }
    }

    // An action this game does not know (from a newer game) is skipped; a known one must parse.
    private static bool IsKnownBinding(string key) =>
        key == "stickDeadZone" || (Enum.TryParse<GameAction>(key[5..], false, out var a) && a is >= 0 and < GameAction.Count && !int.TryParse(key[5..], out _));

    private static bool Float(string s, float min, float max, ref float into)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f)) return false;
        into = Math.Clamp(f, min, max);
        return true;
    }

    private static bool Int(string s, ref int into)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return false;
        into = i;
        return true;
    }

    private static bool Bool(string s, ref bool into)
    {
        if (s == "1") { into = true; return true; }
        if (s == "0") { into = false; return true; }
        return false;
    }

    /// <summary>The offered cap closest to <paramref name="fps"/> (0 and below: unlimited).</summary>
    public static int NearestCap(int fps)
    {
        if (fps <= 0) return 0;
        int best = FrameCaps[0];
        foreach (int c in FrameCaps)
            if (c > 0 && Math.Abs(c - fps) < Math.Abs(best - fps)) best = c;
        return best;
    }

    /// <summary>Copies every value (not the folder) from another set.</summary>
    public void CopyFrom(GameOptions o)
    {
        var data = Encoding.UTF8.GetBytes(o.Serialize());
        Bindings.ResetToDefaults();
        // A set whose own text does not read back (a value no file may hold) would be copied
        // only up to that line: say so rather than hand back half a copy.
        if (!TryParse(data, out string why)) throw new InvalidOperationException($"options could not be copied: {why}");
    }

    /// <summary>A speed in the player's units (for the speedometer): km/h or mph from metres per second.</summary>
    public float Speed(float metresPerSecond) => metresPerSecond * (SpeedUnits == SpeedUnits.Mph ? 2.236936f : 3.6f);

    public string SpeedUnitLabel => SpeedUnits == SpeedUnits.Mph ? "mph" : "km/h";

    // ---- applying -------------------------------------------------------------------

    /// <summary>Hands the display and audio options to the engine's settings surface of a host.</summary>
    public void ApplyTo(GameHost host)
    {
        var d = host.App.display;
        d.windowWidth = WindowWidth;
        d.windowHeight = WindowHeight;
        d.borderless = Borderless;
        d.vsync = VSync;
        d.frameCap = FrameCap;
        d.renderScalePercent = RenderScale;
        d.quality = (int)Quality;
        d.fieldOfView = FieldOfView;
        d.suspendOnFocusLoss = SuspendOnFocusLoss;
        d.version++;
        // The advertising stand-in sits below the controls; it reads the choice from the session.
        Session.GameSession.Of(host).houseAdverts = AdCards;
        var mix = host.GetSystem<Engine.Audio.AudioSystem>();
        mix.masterLevel = MasterVolume;
        mix.musicLevel = MusicVolume;
        mix.effectsLevel = EffectsVolume;
    }
}
