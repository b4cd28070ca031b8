using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Platform;

/// <summary>
/// Builds networked objects on a device's current screen from the templates the screen registered by name.
/// Each such template's root carries a <see cref="NetworkEntity"/>; the view is bound before the object's
/// behaviours are created, so they can take it then.
/// </summary>
public sealed class ScreenNetworkSpawner(AppState app) : INetworkSpawner
{
    public INetworkObject? Spawn(string template, Vector2 position, float rotationDegrees, INetworkView view)
    {
        if (app.Screen is not { HasEnded: false } screen || !screen.Templates.TryGet(template, out var found))
            return null;
        NetworkEntity? networkEntity = null;
        screen.RunBatch(() =>
        {
            var root = screen.Spawn(found, position, rotationDegrees);
            networkEntity = root.Get<NetworkEntity>() ?? root.Add(new NetworkEntity());
            networkEntity.Bind(view);
        });
        return networkEntity;
    }

    public void Despawn(INetworkObject networkObject)
    {
        if (networkObject is NetworkEntity { IsAlive: true } networkEntity)
            networkEntity.Screen.Destroy(networkEntity.Entity);
    }

    /// <summary>The rotation about the screen normal, in degrees, 0 &lt;= a &lt; 360.</summary>
    public static float DegreesAboutNormal(Quaternion rotation) =>
        Angles.Normalize(2f * MathF.Atan2(rotation.Z, rotation.W) * (180f / MathF.PI));

    /// <summary>The rotation of <paramref name="degrees"/> about the screen normal.</summary>
    public static Quaternion FromDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
}
