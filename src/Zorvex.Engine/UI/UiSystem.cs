using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// Routes pointer and text input to the widgets of the screen's canvases. A press goes to the topmost live widget
/// under the point whose rectangle is a hit target and whose filters accept the point; the entity nearest to it
/// (itself or an ancestor) with pointer handlers receives the press, the drags and the release of that pointer.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiCanvas> canvases = new();
    private readonly Dictionary<int, Entity> pressed = new();

    public TextField? Focused { get; private set; }

    public void Focus(TextField? field)
    {
        Focused = field;
        if (field is not null)
            field.Caret = field.Text.Length;
    }

    internal void OnComponentAdded(Component component)
    {
        if (component is UiCanvas canvas)
            canvases.Add(canvas);
    }

    internal void OnComponentRemoved(Component component)
    {
        if (component is UiCanvas canvas)
            canvases.Remove(canvas);
        if (component == Focused)
            Focused = null;
    }

    internal void Dispatch(InputState input)
    {
        var pointers = input.PointerEvents;
        for (int i = 0; i < pointers.Count; i++)
            Dispatch(pointers[i]);

        if (Focused is { } field && !field.Entity.IsLive)
            Focused = null;
        if (Focused is not { Interactable: true } focused)
            return;
        var text = input.Text;
        for (int i = 0; i < text.Count && Focused == focused; i++)
            focused.Insert(text[i]);
        var keys = input.KeyEvents;
        for (int i = 0; i < keys.Count && Focused == focused; i++)
            if (keys[i].Down)
                focused.Edit(keys[i].Key);
    }

    private void Dispatch(PointerEvent e)
    {
        switch (e.Phase)
        {
            case PointerPhase.Down:
                var hit = HitTest(e.Position);
                var target = hit is null ? null : HandlerOf(hit);
                if (target is null)
                {
                    Focused = null;
                    return;
                }
                pressed[e.PointerId] = target;
                if (target.Get<TextField>() is null)
                    Focused = null;
                var onTarget = target.ComponentList;
                for (int i = 0; i < onTarget.Count && target.IsLive; i++)
                    if (onTarget[i] is IPointerPress press)
                        press.OnPress(e);
                break;
            case PointerPhase.Move:
                if (!pressed.TryGetValue(e.PointerId, out var dragged))
                    return;
                var onDragged = dragged.ComponentList;
                for (int i = 0; i < onDragged.Count && dragged.IsLive; i++)
                    if (onDragged[i] is IPointerDrag drag)
                        drag.OnDrag(e);
                break;
            case PointerPhase.Up:
                if (!pressed.Remove(e.PointerId, out var released))
                    return;
                var onReleased = released.ComponentList;
                for (int i = 0; i < onReleased.Count && released.IsLive; i++)
                    if (onReleased[i] is IPointerRelease release)
                        release.OnRelease(e);
                break;
        }
    }

    /// <summary>The topmost live widget entity under the point, or null.</summary>
    public Entity? HitTest(Vector2 point)
    {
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
        foreach (var component in entity.Components)
            if (component is IHitFilter filter && !filter.AcceptsHit(point))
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
        foreach (var component in entity.Components)
            if (component is IPointerPress or IPointerDrag or IPointerRelease)
                return true;
        return false;
    }
}
