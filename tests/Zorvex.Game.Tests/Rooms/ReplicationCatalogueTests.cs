using System.Reflection;
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Rooms;

/// <summary>What the game lets cross the network: its remote-call targets and its networked templates.</summary>
public sealed class ReplicationCatalogueTests
{
    [Fact]
    public void Only_the_catalogue_and_the_match_decision_can_be_called_remotely_with_their_arguments()
    {
        var targets = typeof(Lobby).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t))
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.IsDefined(typeof(RemoteCallAttribute), inherit: true))
                .Select(m => $"{t.Name}.{m.Name}({string.Join(", ", m.GetParameters().Select(p => p.ParameterType.Name))})"))
            .Order(StringComparer.Ordinal);

        Assert.Equal(
        [
            "LeftPlayer.RpcFire(Single, Single, Single, Boolean)",
            "LeftPlayer.RpcTriggerEnter2D(Single, Single)",
            "LeftTower.OtherPlayerWinsCount(Int32)",
            "Lobby.LoadMainScene()",
            "MainScript.RpcMatchDecided(String)",
            "RightPlayer.RpcFire(Single, Single, Single, Boolean)",
            "RightPlayer.RpcTriggerEnter2D(Single, Single)",
            "RightTower.OtherPlayerWinsCount(Int32)",
        ], targets);
    }

    [Fact]
    public void Every_object_the_arena_creates_through_the_service_is_a_networked_template_of_that_name_on_the_arena()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.Load(ScreenNames.Main);
        var main = TestArena.Director(device);
        var created = main.leftCannon.Concat(main.leftTower).Concat(main.rightCannon).Concat(main.rightTower)
            .Append(main.healthBox).Append(main.damageBox).Append(main.missileBox).Append(main.shieldBox)
            .ToList();

        Assert.Equal(4 * 4 + 4, created.Select(t => t.Name).Distinct().Count());
        foreach (var template in created)
        {
            Assert.True(device.Screen.Templates.TryGet(template.Name, out var registered), template.Name);
            Assert.Same(template, registered);
        }
    }
}
