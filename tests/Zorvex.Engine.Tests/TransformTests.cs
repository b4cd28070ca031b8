/*
 * Tests how entities store rotation and how a child combines its transform with its parent's.
 * Angles are in degrees and read back normalised, whether set locally or in world terms. The
 * parent tests work in both directions: from local to world values, then by setting the world
 * value and reading the local one.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(45f, 45f)]
    [InlineData(360f, 0f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-90f, 270f)]
    [InlineData(-360f, 0f)]
    [InlineData(-1e-6f, 0f)]
    [InlineData(-1e-3f, 359.999f)]
    [InlineData(1e6f + 30f, 310f)]
    public void Rotations_are_normalised_to_0_360(float set, float expected)
    {
        var device = Fixture.Device();
        var entity = device.Screen.CreateEntity("E");

        // For -1e-6, adding 360 in single precision would round to 360 itself, yet 0 is expected.
        // For 1000030, 2777 full turns are 999720, which leaves 310.
        entity.Rotation = set;

        Assert.InRange(entity.Rotation, 0f, 359.99999f);
        Assert.Equal(expected, entity.Rotation, 3);
    }

    [Theory]
    [InlineData(300f, 100f, 40f)]
    [InlineData(10f, -20f, 350f)]
    [InlineData(0f, 0f, 0f)]
    public void A_child_world_rotation_adds_its_parent_and_is_normalised(float parentRotation, float localRotation, float world)
    {
        var device = Fixture.Device();
        var parent = device.Screen.CreateEntity("P");
        var child = device.Screen.CreateEntity("C", parent);
        parent.Rotation = parentRotation;
        child.LocalRotation = localRotation;

        Assert.Equal(world, child.Rotation, 3);

        // Setting the world angle must take the parent's away again: 400 under a parent at 300
        // gives a local 100, and 710 under 10 gives 700, read back as 340.
        child.Rotation = world + 360f;
        Assert.Equal(Angles.Normalize(localRotation), child.LocalRotation, 3);
    }

    [Fact]
    public void A_child_position_follows_its_parent_scale_rotation_and_position()
    {
        var device = Fixture.Device();
        var parent = device.Screen.CreateEntity("P");
        parent.Position = new Vector2(10, 5);
        parent.Rotation = 90;
        parent.LocalScale = new Vector2(2, 2);
        var child = device.Screen.CreateEntity("C", parent);
        child.LocalPosition = new Vector2(3, 0);

        // Scale comes first, then rotation, then translation: (3, 0) becomes (6, 0), then (0, 6),
        // then (10, 11). The tolerance allows for rounding in the rotation.
        Assert.True(Vector2.Distance(new Vector2(10, 11), child.Position) < 1e-4f);

        child.Position = new Vector2(10, 5);
        Assert.True(child.LocalPosition.Length() < 1e-4f);
    }
}
