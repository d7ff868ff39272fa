using MonsterTruck.Engine.Core;
using MonsterTruck.Engine.Render;
using MonsterTruck.Engine.UI;

namespace MonsterTruck.Game.Hud;

/// <summary>Keyboard and pad roles of the controls a panel is built with.</summary>
public static class UiNav
{
    /// <summary>Sets a control's first-focus and back roles; a missing path is left alone.</summary>
    public static void Mark(Transform root, string path, bool first = false, bool back = false)
    {
        var s = root.Find(path)?.gameObject.GetComponent<Selectable>();
        if (s == null) return;
        s.navigationFirst |= first;
        s.navigationBack |= back;
    }
}

/// <summary>Draws a thick accent outline on a button while what it stands for is the current choice.</summary>
public sealed class SelectedMark : Behaviour
{
    public Image? face;
    public Func<bool>? isSelected;
    private Color normalOutline;
    private float normalWidth;
    private bool captured;

    public bool Shown { get; private set; }

    public static SelectedMark Add(GameObject button, Func<bool> isSelected)
    {
        var m = button.AddComponent<SelectedMark>();
        m.face = button.GetComponent<Image>();
        m.isSelected = isSelected;
        return m;
    }

    protected override void LateUpdate()
    {
        if (face == null || isSelected == null) return;
        if (!captured) { normalOutline = face.outlineColor; normalWidth = face.outlineWidth; captured = true; }
        bool on = isSelected();
        if (on == Shown) return;
        Shown = on;
        face.outlineColor = on ? UiKit.Accent : normalOutline;
        face.outlineWidth = on ? 6f : normalWidth;
    }
}

