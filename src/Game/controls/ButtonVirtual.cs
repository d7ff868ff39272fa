using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Controls;

/// <summary>
/// An on-screen touch button: pointer events become flags that the input facility and the
/// HUD animation poll. The press and release edges live until the end of the frame they came
/// in, so every reader later in that frame sees them once. No pointer count: two fingers on
/// one button act as one, and the first release clears the held state.
/// </summary>
public sealed class ButtonVirtual : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool IsPressed;
    public bool IsPressedVisual;
    public bool IsPressedDown;
    public bool IsPressedUp;

    public void OnPointerDown(PointerEventData e)
    {
        IsPressed = true;
        IsPressedVisual = true;
        IsPressedDown = true;
        IsPressedUp = false;
        StartEdgeClear(ref downClear, down: true);
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        IsPressedVisual = false;
        IsPressedDown = false;
        IsPressedUp = true;
        StartEdgeClear(ref upClear, down: false);
    }

    // A button hidden under a finger gets no release: it must not stay held (or keep firing) until it shows again.
    protected override void OnDisable()
    {
        IsPressed = false;
        IsPressedVisual = false;
        IsPressedDown = false;
        IsPressedUp = false;
    }

    // One clearing sequence per edge, reused: a press every frame on a touch screen allocated
    // one each time. A second edge in the frame its sequence still waits in needs no other.
    [NoClone] private EdgeClear? downClear, upClear;

    private void StartEdgeClear(ref EdgeClear? clear, bool down)
    {
        clear ??= new EdgeClear(this, down);
        if (clear.Waiting) return;
        RunCoroutine(clear.Arm());
    }

    /// <summary>At the end of the frame, the press (or release) edge goes.</summary>
    private sealed class EdgeClear(ButtonVirtual button, bool down) : IRecyclableRoutine
    {
        private int step;
        public bool Waiting { get; private set; }
        public object? Current => WaitForEndOfFrame.Instance;

        public EdgeClear Arm()
        {
            step = 0;
            Waiting = true;
            return this;
        }

        public bool MoveNext()
        {
            if (step++ == 0) return true;
            if (down) button.IsPressedDown = false;
            else button.IsPressedUp = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Recycle() => Waiting = false;
    }
}
