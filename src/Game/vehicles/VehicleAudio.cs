/*
 * Attach wires a looping sound source to a vehicle, and Update then eases its pitch and volume
 * each frame toward targets taken from the vehicle's wheel speeds, throttle and IsOn flag.
 */
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Game.Vehicles;

/// <summary>A kit vehicle's engine: idles quietly while parked, and its pitch follows the driven wheels.</summary>
public sealed class VehicleAudio : Behaviour
{
    public Vehicle? Vehicle;
    public AudioSource? Engine;
    /// <summary>Wheel speed (rpm) at which the pitch has doubled.</summary>
    public float RpmForDouble = 900f;

    public static VehicleAudio Attach(Engine.Core.GameObject root, Vehicle v, AudioClip clip)
    {
        var src = root.CreateChild("EngineSound").AddComponent<AudioSource>();
        src.clip = clip;
        src.loop = true;
        // Starts silent; Update fades it in once someone drives.
        src.volume = 0f;
        src.spatialBlend = 1f;
        src.playOnAwake = true;
        var a = root.AddComponent<VehicleAudio>();
        a.Vehicle = v;
        a.Engine = src;
        return a;
    }

    protected override void Update()
    {
        var v = Vehicle;
        var e = Engine;
        if (v == null || e == null) return;
        float rpm = 0f;
        var wheels = v.WheelColliders;
        // The fastest wheel in either direction counts, so one spinning in the air raises the
        // pitch too.
        for (int i = 0; i < wheels.Length; i++) if (wheels[i] != null) rpm = MathF.Max(rpm, MathF.Abs(wheels[i].rpm));
        float throttle = MathF.Abs(v.Vertical);
        // At the default 900, full throttle at 900 rpm gives 0.7 + 1 + 0.25 = 1.95; the 2.6 cap
        // below is reached near 1485 rpm.
        float pitch = v.IsOn ? 0.7f + rpm / RpmForDouble + 0.25f * throttle : 0.6f;
        float volume = v.IsOn ? 0.35f + 0.4f * throttle : 0f;
        e.pitch = MathX.Ease(e.pitch, MathF.Min(pitch, 2.6f), 6f, Time.deltaTime);
        e.volume = MathX.Ease(e.volume, volume, 4f, Time.deltaTime);
    }
}
