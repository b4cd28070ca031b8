using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// The fire where a ball hit a tower: shows sprite 0, sprite 0 mirrored, sprite 1, sprite 1 mirrored,
/// sprite 2, sprite 2 mirrored and again, one frame every 0.15 s, and ends at its first step 7 s of game time
/// or more after it started. A shorter sprite array cycles through what it has.
/// </summary>
public sealed class Fire : Behaviour
{
    public const double LifeSeconds = 7.0;
    public const double FrameSeconds = 0.15;
    private const int CycleLength = 3;

    public Sprite[] spriteArray = [];
    public SpriteView? spriteRenderer;
    public int i;
    public bool flip;

    protected override void OnCreated()
    {
        spriteRenderer = Entity.Get<SpriteView>();
        StartRoutine(FireAnimation(Time.GameTime));
    }

    public IEnumerator<Wait> FireAnimation(double startTime)
    {
        int cycle = Math.Min(CycleLength, spriteArray.Length);
        while (true)
        {
            if (Time.GameTime - startTime >= LifeSeconds)
            {
                Screen.Destroy(Entity);
                yield break;
            }
            if (i >= cycle)
                i = 0;
            if (flip)
            {
                if (spriteRenderer is not null)
                    spriteRenderer.FlipX = true;
                flip = false;
            }
            else
            {
                if (spriteRenderer is not null)
                {
                    spriteRenderer.FlipX = false;
                    if (cycle > 0)
                        spriteRenderer.Sprite = spriteArray[i];
                }
                i++;
                flip = true;
            }
            yield return Wait.RealSeconds(FrameSeconds);
        }
    }
}
