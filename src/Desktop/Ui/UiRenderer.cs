using MonsterTruck.Engine.Core;

namespace MonsterTruck.Desktop.Ui;

/// <summary>Draws the engine's 2D canvases over the 3D view, at native window resolution.</summary>
public sealed class UiRenderer
{
    public void Draw(GameHost host, int windowWidth, int windowHeight)
    {
    }

    public void Unload()
    {
    }
}
