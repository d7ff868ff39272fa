using MonsterTruck.Engine.Core;

namespace MonsterTruck.Desktop.Audio;

/// <summary>Plays the engine's audio sources on the sound device, when there is one.</summary>
public sealed class AudioBackend
{
    public bool Init() => false;

    public void Update(GameHost host)
    {
    }

    public void Shutdown()
    {
    }
}
