using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// Routes pointer, key and text input to the widgets of the screen's canvases. A press goes to the topmost live widget
/// under the point whose rectangle is a hit target and whose filters accept the point; the entity nearest to it
/// (itself or an ancestor) with pointer handlers receives the press, the drags and the release of that pointer.
/// While a modal panel is up, only widgets inside it are hit or focused.
/// <para>
/// Keyboard focus: Tab and Shift+Tab move it through the interactable buttons, toggles, sliders and text fields
/// in drawing order; the arrow keys, the gamepad's pad and its stick do too once a widget has focus, inside a
/// modal panel, or on a canvas that takes arrow keys for its menu. Enter, Space and the gamepad's A activate the
/// focused widget; left and right move a focused slider. Keys used so are consumed. While nothing has the focus, the
/// first live <see cref="Button.Primary"/> button of the menu in front takes it, unseen until a key moves the focus
/// (that first key shows it where it is; Enter presses it, Space not yet), or shown at once when the focus it replaces
/// was shown. Keys held back since the screen
/// or the modal panel appeared (see <see cref="InputState"/>) do none of this, and a stick already pushed then moves
/// nothing until it has come back.
/// </para>
/// </summary>
public sealed class UiSystem
{
    public const float SliderKeyStep = 0.05f;
    public const float StickThreshold = 0.5f;

    private readonly FaultLog faults;
    private readonly InputState input;
    private readonly List<UiCanvas> canvases = new();
    private readonly Dictionary<int, Entity> pressed = new();
    private readonly List<Entity> modals = new();
    private readonly List<Component> focusOrder = new();
    private readonly List<UiCanvas> sorted = new();
    private int stickStep;
    private bool defaulted;
    private Action<Key>? capture;

    internal UiSystem(FaultLog faults, InputState input)
    {
        this.faults = faults;
        this.input = input;
        stickStep = StickStep(input.Stick);
    }

    /// <summary>The widget with keyboard focus: a button, toggle, slider or text field, or null.</summary>
    public Component? FocusedWidget { get; private set; }

    /// <summary>The text field with keyboard focus, when the focus is one.</summary>
    public TextField? Focused => FocusedWidget as TextField;

    /// <summary>True when the focus came from the keyboard or a gamepad, so it is shown.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The widget entity with pointer handlers under the mouse, or null.</summary>
    public Entity? Hovered { get; private set; }

    /// <summary>The top live modal panel, or null.</summary>
    public Entity? Modal
    {
        get
        {
            for (int i = modals.Count - 1; i >= 0; i--)
            {
                if (modals[i].IsLive)
                    return modals[i];
                if (modals[i].IsDestroyed)
                    modals.RemoveAt(i);
            }
            return null;
        }
    }

    /// <summary>Makes a panel modal until it is destroyed or popped; the focus leaves whatever is outside it.</summary>
    public void PushModal(Entity panel)
    {
        input.HoldBackKeysDown();
        stickStep = StickStep(input.Stick);
        modals.Remove(panel);
        modals.Add(panel);
        if (FocusedWidget is { } widget && !widget.Entity.IsWithin(panel))
            FocusedWidget = null;
    }

    public void PopModal(Entity panel) => modals.Remove(panel);

    public void Focus(Component? widget, bool visible = false)
    {
        FocusedWidget = widget;
        defaulted = false;
        FocusVisible = visible && widget is not null;
        if (widget is TextField field)
            field.Caret = field.Text.Length;
    }

    /// <summary>
    /// Hands the next key that goes down (any key, the gamepad's too) to <paramref name="taken"/> instead of to the
    /// focus or the key handlers (a key-binding button waiting for its key); null stops waiting.
    /// </summary>
    public void CaptureNextKey(Action<Key>? taken) => capture = taken;

    /// <summary>True while a pointer that went down on the entity is held.</summary>
    public bool IsHeld(Entity entity) => pressed.ContainsValue(entity);

    internal void OnComponentAdded(Component component)
    {
        if (component is UiCanvas canvas)
            canvases.Add(canvas);
    }

    internal void OnComponentRemoved(Component component)
    {
        if (component is UiCanvas canvas)
            canvases.Remove(canvas);
        if (component == FocusedWidget)
            FocusedWidget = null;
    }

    internal void Dispatch(InputState input)
    {
        var pointers = input.PointerEvents;
        for (int i = 0; i < pointers.Count; i++)
            Dispatch(pointers[i]);

        bool shown = FocusVisible;
        if (FocusedWidget is { } widget && !IsFocusable(widget))
            FocusedWidget = null;
        if (FocusedWidget is null)
            FocusPrimary(shown);

        var keys = input.KeyEvents;
        for (int i = 0; i < keys.Count; i++)
        {
            if (!keys[i].Down || input.IsHeldBack(i))
                continue;
            if (capture is { } taken)
            {
                capture = null;
                input.Consume(i);
                taken(keys[i].Key);
            }
            else if (Navigate(keys[i].Key, input))
            {
                input.Consume(i);
            }
        }
        NavigateByStick(input.Stick);

        if (Focused is not { Interactable: true } focused)
            return;
        var text = input.Text;
        for (int i = 0; i < text.Count && Focused == focused; i++)
            faults.Guard(focused, nameof(TextField.Insert), text[i], static (c, ch) => ((TextField)c).Insert(ch));
        for (int i = 0; i < keys.Count && Focused == focused; i++)
            if (keys[i].Down && !input.IsHeldBack(i))
                faults.Guard(focused, nameof(TextField.Edit), keys[i].Key, static (c, k) => ((TextField)c).Edit(k));
    }

    private void Dispatch(PointerEvent e)
    {
        if (e.PointerId == 0 && e.Phase != PointerPhase.Up)
            Hovered = HoverTarget(e.Position);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                var hit = HitTest(e.Position);
                var target = hit is null ? null : HandlerOf(hit);
                if (target is null)
                {
                    FocusedWidget = null;
                    return;
                }
                pressed[e.PointerId] = target;
                if (target.Get<TextField>() is null)
                    FocusedWidget = null;
                var onTarget = target.ComponentList;
                for (int i = 0; i < onTarget.Count && target.IsLive; i++)
                    if (onTarget[i] is IPointerPress)
                        faults.Guard(onTarget[i], nameof(IPointerPress.OnPress), e, static (c, ev) => ((IPointerPress)c).OnPress(ev));
                break;
            case PointerPhase.Move:
                if (!pressed.TryGetValue(e.PointerId, out var dragged))
                    return;
                var onDragged = dragged.ComponentList;
                for (int i = 0; i < onDragged.Count && dragged.IsLive; i++)
                    if (onDragged[i] is IPointerDrag)
                        faults.Guard(onDragged[i], nameof(IPointerDrag.OnDrag), e, static (c, ev) => ((IPointerDrag)c).OnDrag(ev));
                break;
            case PointerPhase.Up:
                if (!pressed.Remove(e.PointerId, out var released))
                    return;
                var onReleased = released.ComponentList;
                for (int i = 0; i < onReleased.Count && released.IsLive; i++)
                    if (onReleased[i] is IPointerRelease)
                        faults.Guard(onReleased[i], nameof(IPointerRelease.OnRelease), e, static (c, ev) => ((IPointerRelease)c).OnRelease(ev));
                break;
        }
    }

    private Entity? HoverTarget(Vector2 point)
    {
        var hit = HitTest(point);
        return hit is null ? null : HandlerOf(hit);
    }

    // ---- keyboard and gamepad focus ----

    private bool Navigate(Key key, InputState input)
    {
        var widget = FocusedWidget;
        switch (key)
        {
            case Key.Tab:
                return MoveFocus(input.IsDown(Key.Shift) ? -1 : 1);
            case Key.Up or Key.PadUp:
                return CanNavigate() && MoveFocus(-1);
            case Key.Down or Key.PadDown:
                return CanNavigate() && MoveFocus(1);
            case Key.Left or Key.PadLeft or Key.Right or Key.PadRight:
                int step = key is Key.Left or Key.PadLeft ? -1 : 1;
                if (widget is Slider slider)
                {
                    faults.Guard(slider, nameof(Slider.Value), step * SliderKeyStep, static (c, by) => ((Slider)c).Value += by);
                    return true;
                }
                return widget is not TextField && CanNavigate() && MoveFocus(step);
            case Key.Enter or Key.Space or Key.PadA:
                return Activate(widget, key);
            default:
                return false;
        }
    }

    private static int StickStep(Vector2 stick) => stick.Y > StickThreshold ? -1 : stick.Y < -StickThreshold ? 1 : 0;

    // Shown at once when the focus it takes over from was shown (a keyboard player went on to another panel).
    private void FocusPrimary(bool shown)
    {
        CollectFocusable();
        for (int i = 0; i < focusOrder.Count; i++)
            if (focusOrder[i] is Button { Primary: true } primary)
            {
                Focus(primary, shown);
                defaulted = !shown;
                return;
            }
    }

    private void NavigateByStick(Vector2 stick)
    {
        int step = StickStep(stick);
        if (step == stickStep)
            return;
        stickStep = step;
        if (step != 0 && CanNavigate())
            MoveFocus(step);
    }

    // Space, which is also play's fire key, presses only a focus that is shown.
    private bool Activate(Component? widget, Key key)
    {
        if (defaulted && key == Key.Space)
            return false;
        switch (widget)
        {
            case Button button:
                faults.Guard(button, nameof(Button.Press), 0, static (c, _) => ((Button)c).Press());
                return true;
            case Toggle toggle:
                if (toggle.Interactable)
                    faults.Guard(toggle, nameof(Toggle.IsOn), 0, static (c, _) => ((Toggle)c).IsOn = !((Toggle)c).IsOn);
                return true;
            case Slider:
                return true;
            case TextField:
                return key == Key.PadA;
            default:
                return false;
        }
    }

    // Arrow keys belong to play unless a widget has focus, a modal panel is up, or a live canvas is a menu.
    private bool CanNavigate()
    {
        if (FocusedWidget is not null || Modal is not null)
            return true;
        foreach (var canvas in canvases)
            if (canvas.Entity.IsLive && canvas.ArrowKeysNavigate)
                return true;
        return false;
    }

    private bool MoveFocus(int step)
    {
        if (defaulted && FocusedWidget is { } shown)
        {
            Focus(shown, visible: true);
            return true;
        }
        CollectFocusable();
        if (focusOrder.Count == 0)
            return false;
        int at = FocusedWidget is null ? -1 : focusOrder.IndexOf(FocusedWidget);
        int next = at < 0 ? (step > 0 ? 0 : focusOrder.Count - 1) : (at + step + focusOrder.Count) % focusOrder.Count;
        Focus(focusOrder[next], visible: true);
        return true;
    }

    private void CollectFocusable()
    {
        focusOrder.Clear();
        if (Modal is { } modal)
        {
            CollectFocusable(modal);
            return;
        }
        sorted.Clear();
        foreach (var canvas in canvases)
        {
            if (!canvas.Entity.IsLive)
                continue;
            int at = sorted.Count;
            while (at > 0 && sorted[at - 1].SortOrder > canvas.SortOrder)
                at--;
            sorted.Insert(at, canvas);
        }
        // The topmost canvas with anything to focus is the menu in front.
        for (int i = sorted.Count - 1; i >= 0 && focusOrder.Count == 0; i--)
            CollectFocusable(sorted[i].Entity);
    }

    private void CollectFocusable(Entity entity)
    {
        if (!entity.IsLive)
            return;
        var components = entity.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (IsFocusable(components[i]))
            {
                focusOrder.Add(components[i]);
                break;
            }
        var children = entity.Children;
        for (int i = 0; i < children.Count; i++)
            CollectFocusable(children[i]);
    }

    private bool IsFocusable(Component component)
    {
        bool interactable = component switch
        {
            Button b => b.Interactable,
            Toggle t => t.Interactable,
            Slider s => s.Interactable,
            TextField f => f.Interactable,
            _ => false,
        };
        var entity = component.Entity;
        return interactable && entity.IsLive && entity.Get<ScreenRect>() is { HitTarget: true }
            && (Modal is not { } modal || entity.IsWithin(modal));
    }

    // ---- hits ----

    /// <summary>The topmost live widget entity under the point (inside the modal panel, when one is up), or null.</summary>
    public Entity? HitTest(Vector2 point)
    {
        if (Modal is { } modal)
            return HitLast(modal, point);
        Entity? best = null;
        int bestOrder = int.MinValue;
        foreach (var canvas in canvases)
        {
            if (!canvas.Entity.IsLive || canvas.SortOrder < bestOrder)
                continue;
            var found = HitLast(canvas.Entity, point);
            if (found is not null)
            {
                best = found;
                bestOrder = canvas.SortOrder;
            }
        }
        return best;
    }

    // Children draw over their parent and later siblings over earlier ones, so the last match in tree order wins.
    private static Entity? HitLast(Entity entity, Vector2 point)
    {
        if (!entity.IsLive)
            return null;
        var children = entity.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var found = HitLast(children[i], point);
            if (found is not null)
                return found;
        }
        return Accepts(entity, point) ? entity : null;
    }

    private static bool Accepts(Entity entity, Vector2 point)
    {
        var rect = entity.Get<ScreenRect>();
        if (rect is null || !rect.HitTarget || !rect.Contains(point))
            return false;
        if (entity.Get<Image>() is null && !HasHandler(entity))
            return false;
        var components = entity.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IHitFilter filter && !filter.AcceptsHit(point))
                return false;
        return true;
    }

    private static Entity? HandlerOf(Entity hit)
    {
        for (var e = hit; e is not null; e = e.Parent)
            if (HasHandler(e))
                return e;
        return null;
    }

    private static bool HasHandler(Entity entity)
    {
        var components = entity.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerPress or IPointerDrag or IPointerRelease)
                return true;
        return false;
    }
}
