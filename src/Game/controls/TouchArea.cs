using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// A screen area where a dragging finger turns the camera: the look area behind the buttons
/// ("Touch") and the fire button ("ShotButton"), so the thumb that fires can aim too. Reports
/// the drag of the current frame only.
/// </summary>
public sealed class TouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public bool IsPressed { get; private set; }

    private int pointerId;
    private int deltaFrame = -1;
    private Vector2 delta;

    /// <summary>Pixels dragged by the area's finger in this frame (screen axes, y down).</summary>
    public Vector2 TouchDelta => deltaFrame == Time.frameCount ? delta : Vector2.Zero;

    public void OnPointerDown(PointerEventData e)
    {
        if (IsPressed) return;
        IsPressed = true;
        pointerId = e.pointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsPressed || e.pointerId != pointerId) return;
        if (deltaFrame != Time.frameCount) { delta = Vector2.Zero; deltaFrame = Time.frameCount; }
        delta += e.delta;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.pointerId == pointerId) IsPressed = false;
    }

    protected override void OnDisable() => IsPressed = false;
}
