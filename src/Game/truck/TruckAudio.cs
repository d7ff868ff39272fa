/*
 * Gives a truck an engine loop, a skid loop and a one-shot landing thump, each on its own child
 * object. Attach builds them and registers the component as the CarController's sounds; after
 * that, sound changes only through the ITruckSounds methods.
 */
using MonsterTruck.Engine.Audio;
using MonsterTruck.Engine.Core;

using MonsterTruck.Game.Sounds;

namespace MonsterTruck.Game.Truck;

/// <summary>The truck's voice: an engine loop whose pitch follows the engine, tyre squeal, and landing thumps.</summary>
public sealed class TruckAudio : Behaviour, ITruckSounds
{
    private AudioSource? engine, skid, thump;
    private AudioClip? landingClip;

    /// <summary>Adds the sound sources as children of the truck root.</summary>
    public static TruckAudio Attach(GameObject truck)
    {
        var a = truck.AddComponent<TruckAudio>();
        a.engine = Loop(truck, "EngineSound", Synth.EngineLoop());
        a.skid = Loop(truck, "SkidSound", Synth.TyreSkid());
        a.thump = truck.CreateChild("LandingSound").AddComponent<AudioSource>();
        a.landingClip = Synth.LandingThud();
        // The controller must already be on the truck, or nothing is registered here.
        var car = truck.GetComponent<CarController>();
        if (car != null) car.sounds = a;
        return a;
    }

    private static AudioSource Loop(GameObject truck, string name, AudioClip clip)
    {
        var s = truck.CreateChild(name).AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        // Silent until Engine or Skid raises the volume.
        s.volume = 0f;
        s.playOnAwake = true;
        return s;
    }

    public void Engine(float pitch, float volume)
    {
        if (engine == null) return;
        engine.pitch = pitch;
        engine.volume = volume;
    }

    public void Skid(float volume)
    {
        // Full skid, 1, plays at 0.7.
        if (skid != null) skid.volume = volume * 0.7f;
    }

    public void Landing(float strength)
    {
        // Strengths up to 0.05 make no sound; above that, strength sets the loudness, capped so 3
        // plays as 1.
        if (thump != null && landingClip != null && strength > 0.05f) thump.PlayOneShot(landingClip, Math.Clamp(strength, 0f, 1f));
    }
}
