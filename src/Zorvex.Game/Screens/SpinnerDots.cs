using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// Draws a spinner's turn: its dots sit on a ring at the spinner's rotation, the brightest one first, so that
/// the ring follows the rotation <see cref="LoadingWheel"/> gives the spinner.
/// </summary>
public sealed class SpinnerDots(ScreenRect[] dots) : Behaviour
{
    public const int Count = 8;
    public const float Diameter = 64f;
    public const float DotSize = 12f;

    private const float Radius = (Diameter - DotSize) / 2f;

    protected override void OnStarted() => Place();

    protected override void OnFrame() => Place();

    private void Place()
    {
        float start = Entity.Rotation * (MathF.PI / 180f);
        for (int i = 0; i < dots.Length; i++)
        {
            float a = start + i * (2f * MathF.PI / dots.Length);
            dots[i].AnchoredPosition = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Radius;
        }
    }
}
