using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// A hash of everything a frame would draw: the view, the camera, every live sprite and world text, and every live
/// widget with its state (hover, press, focus, caret), leaving out what lies out of sight behind opaque interface
/// (<see cref="Occlusion"/>). When it matches the last frame drawn, the picture on screen is still right and the
/// frame need not be drawn again, which is what lets a menu left alone idle cheaply, even with a spinner turning
/// under a card. Computing it walks the screen once and allocates nothing.
/// </summary>
internal static class FrameSignature
{
    public static int Of(AppState app, Letterbox view, Occlusion occlusion)
    {
        var hash = new HashCode();
        hash.Add(view);
        var screen = app.Screen;
        if (screen is null)
            return hash.ToHashCode();
        if (screen.Beneath is { } beneath)
            Add(ref hash, beneath, app, occlusion);
        Add(ref hash, screen, app, occlusion);
        return hash.ToHashCode();
    }

    // A screen shown beneath another (a replay's arena) counts with all it draws.
    private static void Add(ref HashCode hash, Screen screen, AppState app, Occlusion occlusion)
    {
        occlusion.Build(screen);
        hash.Add(screen);
        hash.Add(screen.Camera.Center);
        hash.Add(screen.Camera.Height);
        hash.Add(screen.Camera.Background);

        if (!occlusion.WorldCovered)
        {
            var sprites = screen.Render.Sprites;
            for (int i = 0; i < sprites.Count; i++)
            {
                var s = sprites[i];
                if (!s.Visible || !s.Entity.IsLive || occlusion.Hides(s, screen.Camera))
                    continue;
                Transform(ref hash, s.Entity);
                hash.Add(s.Sprite);
                hash.Add(s.Size);
                hash.Add(s.Color);
                hash.Add(s.FlipX);
                hash.Add(s.FlipY);
                hash.Add(s.Order);
            }
            var texts = screen.Render.Texts;
            for (int i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                if (!t.Entity.IsLive)
                    continue;
                Transform(ref hash, t.Entity);
                hash.Add(t.Text);
                hash.Add(t.Color);
                hash.Add(t.Size);
            }
        }

        var ui = screen.Ui;
        hash.Add(ui.Hovered);
        hash.Add(ui.FocusedWidget);
        hash.Add(ui.FocusVisible);
        if (ui.Focused is { } field)
        {
            hash.Add(field.Caret);
            hash.Add(app.Time.RealTime % 1.0 < 0.5);
        }
        var canvases = occlusion.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            hash.Add(canvases[i]);
        var nodes = occlusion.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Hidden)
            {
                i = node.End - 1;
                continue;
            }
            hash.Add(node.Entity);
            Components(ref hash, node.Entity, ui);
        }
    }

    private static void Transform(ref HashCode hash, Entity entity)
    {
        hash.Add(entity.Position);
        hash.Add(entity.Rotation);
        hash.Add(entity.WorldScale);
    }

    /// <summary>Adds a live widget and its subtree, with their state, to <paramref name="hash"/>; a hidden one adds nothing.</summary>
    public static void Widget(ref HashCode hash, Entity entity, UiSystem ui)
    {
        if (!entity.IsLive)
            return;
        hash.Add(entity);
        Components(ref hash, entity, ui);
        var children = entity.Children;
        for (int i = 0; i < children.Count; i++)
            Widget(ref hash, children[i], ui);
    }

    /// <summary>Adds the looks of a widget's own components (not its children's) to <paramref name="hash"/>.</summary>
    public static void Components(ref HashCode hash, Entity entity, UiSystem ui)
    {
        var components = entity.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case ScreenRect rect:
                    hash.Add(rect.CanvasRect);
                    break;
                case Image image:
                    hash.Add(image.Sprite);
                    hash.Add(image.Color);
                    hash.Add(image.Fill);
                    break;
                case Label label:
                    hash.Add(label.Text);
                    hash.Add(label.Color);
                    hash.Add(label.FontSize);
                    break;
                case Button button:
                    hash.Add(button.Interactable);
                    hash.Add(button.IsPressed);
                    break;
                case Slider slider:
                    hash.Add(slider.Value);
                    hash.Add(slider.Interactable);
                    hash.Add(ui.IsHeld(entity));
                    break;
                case Toggle toggle:
                    hash.Add(toggle.IsOn);
                    hash.Add(toggle.Interactable);
                    break;
                case TextField text:
                    hash.Add(text.Text);
                    hash.Add(text.Interactable);
                    break;
            }
        }
    }
}
