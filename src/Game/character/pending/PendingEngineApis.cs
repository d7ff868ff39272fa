// Stand-ins for engine APIs that are being written on other branches. Each block is
// deleted as soon as the real one lands; the game code already uses the real names.
using System.Numerics;
using MonsterTruck.Engine.Core;

namespace MonsterTruck.Engine.Audio
{
    public sealed class AudioClip { public string name = ""; }

    public sealed class AudioSource : Component
    {
        public float volume = 1f;
        public void PlayOneShot(AudioClip clip) { }
    }
}

