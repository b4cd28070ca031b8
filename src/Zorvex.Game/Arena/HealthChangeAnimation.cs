using System.Globalization;
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// The floating health text above a cannon or tower: from the frame after its creator set text and colour it
/// rises and fades each frame, and is removed once its alpha is 0.1 or less.
/// </summary>
public sealed class HealthChangeAnimation : Behaviour
{
    /// <summary>Colour of a loss of health.</summary>
    public static readonly Color DamageColor = Color.FromBytes(255, 83, 73, 255);

    /// <summary>Colour of health restored.</summary>
    public static readonly Color HealColor = new(0f, 1f, 0f, 1f);

    public WorldText? floatingText;
    public WorldText? meshRenderer;
    public float speedPosition = 100f;
    public float speedFade = 0.5f;

    protected override void OnCreated()
    {
        if (meshRenderer is not null)
        {
            meshRenderer.SortingLayer = SortingLayers.Foreground;
            meshRenderer.Order = 10;
        }
        StartRoutine(AnimationRoutine());
    }

    public IEnumerator<Wait> AnimationRoutine()
    {
        // The creator sets text and colour right after the spawn; the animation starts on the next frame.
        yield return Wait.NextFrame;
        while (true)
        {
            if (floatingText is null || !(floatingText.Color.A > 0.1f))
            {
                Screen.Destroy(Entity);
                yield break;
            }
            var p = Entity.Position;
            Entity.Position = new Vector2(p.X, p.Y + speedPosition * Time.FrameTime);
            var c = floatingText.Color;
            floatingText.Color = c.WithAlpha(c.A - speedFade * Time.FrameTime);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// Creates the floating text at <paramref name="position"/>: "-" and the damage in red, or 100 in green when
    /// <paramref name="damageBool"/> is false. Does nothing without a template.
    /// </summary>
    public static void Show(Screen screen, Template? template, Vector2 position, bool damageBool, float damage)
    {
        if (damageBool)
            Show(screen, template, position, "-" + damage.ToString(CultureInfo.InvariantCulture), DamageColor);
        else
            Show(screen, template, position, "100", HealColor);
    }

    /// <summary>Creates the floating text with the given text and colour.</summary>
    public static void Show(Screen screen, Template? template, Vector2 position, string text, Color color)
    {
        if (template is null)
            return;
        var label = screen.Spawn(template, position, 0f).FindInChildren<WorldText>();
        if (label is null)
            return;
        label.Text = text;
        label.Color = color;
    }
}
