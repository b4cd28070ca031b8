using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// Every colour the menus and the heads-up display use, by what it is for. Two hues carry every control: orange for
/// the primary action (and the shop's open tab), blue for the others (and its closed tabs); buttons wear them over
/// the shaded face, so the face's top shows the hue as it is and its foot a shade darker.
/// </summary>
public static class Palette
{
    // Text.
    public static readonly Color Ink = new(0.93f, 0.95f, 1f);
    public static readonly Color Muted = new(0.7f, 0.76f, 0.88f);
    public static readonly Color Gold = new(1f, 0.8f, 0.32f);
    public static readonly Color OnButton = Color.White;
    /// <summary>The ring around text set straight on the scenery, so that it reads over a bright sky or the ground.</summary>
    public static readonly Color TextOutline = new(0.04f, 0.05f, 0.1f, 0.85f);

    // Surfaces.
    public static readonly Color Backdrop = new(0.07f, 0.09f, 0.16f);
    /// <summary>A see-through panel over the arena.</summary>
    public static readonly Color Glass = new(0.06f, 0.08f, 0.14f, 0.78f);
    /// <summary>An opaque menu panel.</summary>
    public static readonly Color MenuPanel = new(0.04f, 0.06f, 0.11f);
    /// <summary>The shade over the screen behind a modal panel.</summary>
    public static readonly Color Dimmer = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Frame = Gold.WithAlpha(0.55f);
    public static readonly Color Track = new(0.1f, 0.1f, 0.12f, 0.9f);

    /// <summary>A scrim that hides the screen under a tall modal panel: only the panel shows.</summary>
    public static readonly Color Curtain = new(0.05f, 0.07f, 0.12f);
    /// <summary>A row or card inside a panel.</summary>
    public static readonly Color Inset = new(0.12f, 0.16f, 0.3f, 0.55f);

    // Controls.
    public static readonly Color Accent = Color.FromBytes(255, 133, 0);
    public static readonly Color Secondary = Color.FromBytes(49, 79, 255);
    /// <summary>The ring of the focused widget and of a text field being typed in.</summary>
    public static readonly Color FocusRing = new(1f, 0.82f, 0.3f);
    public static readonly Color Success = new(0.18f, 0.68f, 0.3f);
    public static readonly Color Easy = new(0.3f, 0.7f, 0.4f);
    public static readonly Color Medium = new(0.85f, 0.65f, 0.2f);
    public static readonly Color Hard = new(0.85f, 0.3f, 0.25f);

    // Sides and health.
    public static readonly Color LeftSide = new(0.25f, 0.5f, 0.95f);
    public static readonly Color RightSide = new(0.9f, 0.3f, 0.25f);
    public static readonly Color OwnHealth = new(0.3f, 0.85f, 0.4f);
    public static readonly Color EnemyHealth = new(0.95f, 0.35f, 0.3f);

    // The menus' scenery.
    public static readonly Color SkyHorizon = new(0.24f, 0.33f, 0.52f);
    public static readonly Color Ground = new(0.13f, 0.2f, 0.12f);
    public static readonly Color GroundEdge = new(0.3f, 0.45f, 0.22f);
    public static readonly Color LeftStone = new(0.36f, 0.38f, 0.46f);
    public static readonly Color RightStone = new(0.46f, 0.33f, 0.3f);
}
