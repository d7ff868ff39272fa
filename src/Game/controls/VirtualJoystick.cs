using System.Numerics;
using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// The on-screen movement stick. The finger that goes down on its area becomes the stick's
/// centre (a floating stick, so the thumb never has to find it); dragging away gives the two
/// axes in [−1, 1], full deflection at <see cref="Radius"/> canvas units. Only that finger
/// moves the stick.
/// </summary>
public sealed class VirtualJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Deflection for a full axis value, in canvas units.</summary>
    public float Radius = 70f;
    /// <summary>The knob drawn under the finger (a child image), optional.</summary>
    public RectTransform? Knob;

    public bool IsPressed { get; private set; }
    /// <summary>Right positive.</summary>
    public float Horizontal { get; private set; }
    /// <summary>Up the screen positive.</summary>
    public float Vertical { get; private set; }

    private int pointerId;
    private Vector2 centre;
    private Vector2 knobHome;

    protected override void Awake()
    {
        if (Knob != null) knobHome = Knob.anchoredPosition;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsPressed) return;
        IsPressed = true;
        pointerId = e.pointerId;
        centre = e.position;
        Horizontal = Vertical = 0f;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsPressed || e.pointerId != pointerId) return;
        var rt = RectTransform.Of(gameObject);
        float scale = rt.screenScale.X > 0f ? rt.screenScale.X : 1f;
        var offset = (e.position - centre) / scale;
        float len = offset.Length();
        if (len > Radius) offset *= Radius / len;
        Horizontal = Radius > 0f ? offset.X / Radius : 0f;
        // Screen y grows downward; pushing up means forward.
        Vertical = Radius > 0f ? -offset.Y / Radius : 0f;
        if (Knob != null) Knob.anchoredPosition = knobHome + offset;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!IsPressed || e.pointerId != pointerId) return;
        IsPressed = false;
        Horizontal = Vertical = 0f;
        if (Knob != null) Knob.anchoredPosition = knobHome;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        Horizontal = Vertical = 0f;
    }
}
