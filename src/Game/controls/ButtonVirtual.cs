using System.Collections;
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
        StartCoroutine(DisableIsPressedDownAtEndOfFrame());
    }

    public void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        IsPressedVisual = false;
        IsPressedDown = false;
        IsPressedUp = true;
        StartCoroutine(DisableIsPressedUpAtEndOfFrame());
    }

    // A button hidden under a finger gets no release: it must not stay held (or keep firing) until it shows again.
    protected override void OnDisable()
    {
        IsPressed = false;
        IsPressedVisual = false;
        IsPressedDown = false;
        IsPressedUp = false;
    }

    private IEnumerator DisableIsPressedDownAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        IsPressedDown = false;
    }

    private IEnumerator DisableIsPressedUpAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        IsPressedUp = false;
    }
}
