using System.Numerics;

namespace Zorvex.Engine;

/// <summary>A filled rectangle, optionally with a sprite; panels are entities with an image.</summary>
public sealed class Image : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Horizontal fill in [0, 1] (health bars); the left part is drawn.</summary>
    public float Fill { get; set; } = 1f;
}

/// <summary>A line or block of text inside its rectangle.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A ring of this colour around the glyphs, so the text reads over any backdrop; none when transparent.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>
    /// A text wider than the rectangle is set smaller, down to half its size, so that it stays inside (for texts that
    /// hold what players typed, such as names).
    /// </summary>
    public bool ShrinkToFit { get; set; }
}

/// <summary>A clickable widget: a press and a release inside it while interactable raise <see cref="Click"/>.</summary>
public sealed class Button : Component, IPointerPress, IPointerRelease
{
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }

    /// <summary>
    /// The button a panel offers first: while nothing has the keyboard focus, it takes it, so that Enter presses it.
    /// </summary>
    public bool Primary { get; set; }

    public event Action? Click;

    public void OnPress(PointerEvent e) => IsPressed = Interactable;

    public void OnRelease(PointerEvent e)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && Interactable && Entity.IsLive && (Entity.Get<ScreenRect>()?.Contains(e.Position) ?? false))
            Click?.Invoke();
    }

    /// <summary>Raises <see cref="Click"/> as a pointer would, if interactable (keyboard shortcuts use it).</summary>
    public bool Press()
    {
        if (!Interactable || !Entity.IsLive)
            return false;
        Click?.Invoke();
        return true;
    }
}

/// <summary>A horizontal slider with a value in [0, 1], set by pressing or dragging along it.</summary>
public sealed class Slider : Component, IPointerPress, IPointerDrag
{
    private float value;

    public bool Interactable { get; set; } = true;

    public float Value
    {
        get => value;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == this.value)
                return;
            this.value = clamped;
            Changed?.Invoke(clamped);
        }
    }

    public event Action<float>? Changed;

    public void OnPress(PointerEvent e) => SetFrom(e.Position);

    public void OnDrag(PointerEvent e) => SetFrom(e.Position);

    private void SetFrom(Vector2 point)
    {
        var rect = Entity.Get<ScreenRect>();
        if (!Interactable || rect is null || rect.CanvasRect.Width <= 0)
            return;
        var r = rect.CanvasRect;
        Value = (point.X - r.X) / r.Width;
    }
}

/// <summary>An on/off switch flipped by a click.</summary>
public sealed class Toggle : Component, IPointerRelease
{
    private bool isOn;

    public bool Interactable { get; set; } = true;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (value == isOn)
                return;
            isOn = value;
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;

    public void OnRelease(PointerEvent e)
    {
        if (Interactable && (Entity.Get<ScreenRect>()?.Contains(e.Position) ?? false))
            IsOn = !IsOn;
    }
}

/// <summary>Single-line keyboard text entry with a caret; focused by a click.</summary>
public sealed class TextField : Component, IPointerPress
{
    private string text = "";
    private int caret;

    public bool Interactable { get; set; } = true;
    public int MaxLength { get; set; } = 64;
    public string Placeholder { get; set; } = "";
    public Color Color { get; set; } = Color.Black;
    public float FontSize { get; set; } = 28f;

    /// <summary>Caret index, kept in [0, Text.Length].</summary>
    public int Caret
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, text.Length);
    }

    public bool IsFocused => Entity.IsLive && Screen.Ui.FocusedWidget == this;

    public string Text
    {
        get => text;
        set
        {
            var next = value.Length > MaxLength ? value[..MaxLength] : value;
            caret = Math.Min(caret, next.Length);
            if (next == text)
                return;
            text = next;
            Changed?.Invoke(next);
        }
    }

    public event Action<string>? Changed;

    /// <summary>Raised when Enter is pressed while focused.</summary>
    public event Action<string>? Submitted;

    public void OnPress(PointerEvent e)
    {
        if (Interactable)
            Screen.Ui.Focus(this);
    }

    internal void Insert(char c)
    {
        if (char.IsControl(c) || text.Length >= MaxLength)
            return;
        int at = caret;
        // Set ahead of the text, which grows by this character, so that change handlers see the caret after it.
        caret = at + 1;
        Text = text.Insert(at, c.ToString());
    }

    internal void Edit(Key key)
    {
        int at = caret;
        switch (key)
        {
            case Key.Backspace when at > 0:
                Caret = at - 1;
                Text = text.Remove(at - 1, 1);
                break;
            case Key.Delete when at < text.Length:
                Text = text.Remove(at, 1);
                break;
            case Key.Left: Caret = at - 1; break;
            case Key.Right: Caret = at + 1; break;
            case Key.Home: Caret = 0; break;
            case Key.End: Caret = text.Length; break;
            case Key.Enter: Submitted?.Invoke(text); break;
        }
    }
}
