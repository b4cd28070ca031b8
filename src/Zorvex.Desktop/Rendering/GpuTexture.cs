using Microsoft.Xna.Framework.Graphics;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Where an engine texture lives on the GPU (kept in its host handle): a texture, and the row its first row starts
/// at there. <see cref="Ready"/> is false while its upload is still under way.
/// </summary>
internal sealed class GpuTexture(Texture2D texture, int offsetY, bool ready)
{
    public Texture2D Texture { get; } = texture;

    public int OffsetY { get; } = offsetY;

    public bool Ready { get; set; } = ready;
}
