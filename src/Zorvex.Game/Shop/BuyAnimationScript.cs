/*
 * Runs one routine from creation to destruction: it lowers the banner's rectangle frame by frame,
 * then fades the image with both labels following, and finally destroys the entity, so whoever
 * spawns it has nothing to clean up.
 */
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Shop;

/// <summary>The banner after a purchase: drops from above to about three quarters up the screen, then fades out.</summary>
public sealed class BuyAnimationScript : Behaviour
{
    public int speed = 1000;
    public float fadeSpeed = 0.4f;
    public Image image = null!;
    public Entity text1 = null!;
    public Entity text2 = null!;

    private ScreenRect rect = null!;

    protected override void OnCreated()
    {
        image = Entity.Require<Image>();
        rect = Entity.Require<ScreenRect>();
        StartRoutine(Animate());
    }

    public IEnumerator<Wait> Animate()
    {
        // Dividing by 1.3 stops the pivot at about 77% of the reference height; a banner already
        // at or below that skips the drop.
        double stop = UiCanvas.ReferenceHeight / 1.3;
        while (rect.PivotPosition.Y > stop)
        {
            rect.AnchoredPosition -= new Vector2(0, Time.FrameTime * speed);
            yield return Wait.NextFrame;
        }
        while (image.Color.A > 0)
        {
            var color = image.Color;
            // At 0.4 per second, an opaque image takes about 2.5 s to fade out.
            image.Color = color.WithAlpha(color.A - Time.FrameTime * fadeSpeed);
            SetText(text1, image.Color);
            SetText(text2, image.Color);
            yield return Wait.NextFrame;
        }
        Screen.Destroy(Entity);
    }

    private static void SetText(Entity holder, Color color)
    {
        if (holder.Get<Label>() is { } label)
            label.Color = color;
    }
}
