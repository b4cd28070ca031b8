/*
 * Looks up the image and rectangle on creation, then runs one routine that moves and fades the
 * coin each frame until its alpha reaches zero.
 */
using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Shop;

/// <summary>The coin after a rewarded video: rises and fades out, then removes itself.</summary>
public sealed class CoinAnimation : Behaviour
{
    public Image image = null!;
    public float speedPositon = 400f;
    public float speedColor = 0.5f;

    private ScreenRect rect = null!;

    protected override void OnCreated()
    {
        // The entity's own image wins over a child's; with neither, creation fails here.
        image = Entity.Get<Image>() ?? Entity.FindInChildren<Image>()
            ?? throw new InvalidOperationException($"The coin animation \"{Entity.Name}\" has no image.");
        rect = Entity.Require<ScreenRect>();
        StartRoutine(Animate());
    }

    public IEnumerator<Wait> Animate()
    {
        while (true)
        {
            if (image.Color.A <= 0)
            {
                Screen.Destroy(Entity);
                yield break;
            }
            float dt = Time.FrameTime;
            rect.AnchoredPosition += new Vector2(0, dt * speedPositon);
            // From full alpha at 0.5 per second the fade lasts about 2 s, in which the coin climbs
            // about 800 units.
            image.Color = image.Color.WithAlpha(image.Color.A - dt * speedColor);
            yield return Wait.NextFrame;
        }
    }
}
