using MonsterTruck.Engine.Core;

namespace MonsterTruck.Desktop.Input;

/// <summary>Reads the window's keyboard, mouse and gamepad into the engine's input state, once per frame.</summary>
public sealed class InputBackend
{
    public void Poll(GameHost host)
    {
    }
}
