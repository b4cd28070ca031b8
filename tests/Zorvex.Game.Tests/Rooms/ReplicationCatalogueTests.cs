/*
 * Pins down the methods of the game's assembly that can be called remotely, and checks that the
 * arena's cannons, towers and boxes are registered as networked templates. The first two tests
 * read the declarations through RemoteCalls.Of without a running match; the last loads the main
 * screen and compares its director's templates with the screen's registry.
 */
using System.Runtime.CompilerServices;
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
        // each behaviour type's list, read from an instance that is never started
        var targets = typeof(Lobby).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(Behaviour).IsAssignableFrom(t) && typeof(IRemoteCallTarget).IsAssignableFrom(t))
            .SelectMany(t => RemoteCalls.Of(RuntimeHelpers.GetUninitializedObject(t))
                .Select(c => $"{t.Name}.{c.Name}({string.Join(", ", c.Parameters.Select(p => p.Name))})"))
            .Order(StringComparer.Ordinal);

        // Adding, renaming or removing a call, or changing its parameters, fails here until the
        // list is changed to match. Ordinal sorting makes the result independent of the order in
        // which reflection returns the types.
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

    /// <summary>
    /// Declares a decimal parameter, which the wire does not carry, to provoke the refusal.
    /// </summary>
    private sealed class Misdeclared : Behaviour, IRemoteCallTarget
    {
        public void Take(decimal amount) => _ = amount;

        public void ListRemoteCalls(RemoteCalls calls) => calls.Add<decimal>(nameof(Take), Take);
    }

    [Fact]
    public void A_target_with_a_parameter_the_wire_cannot_carry_is_refused_when_listed()
    {
        // The refusal comes while the calls are being listed, before Take is ever invoked.
        var refused = Assert.Throws<ArgumentException>(() => RemoteCalls.Of(new Misdeclared()));
        Assert.Contains("Remote call Take: a Decimal parameter cannot cross the network", refused.Message);
        Assert.Empty(RemoteCalls.Of(new AnnouncesItself()));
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

        // Four templates in each of the four arrays plus four boxes make 20. Names are the lookup
        // key, so two templates sharing one would bring the count below that.
        Assert.Equal(4 * 4 + 4, created.Select(t => t.Name).Distinct().Count());
        foreach (var template in created)
        {
            Assert.True(device.Screen.Templates.TryGet(template.Name, out var registered), template.Name);
            // Finding the name is not enough: another template registered under it would pass the
            // lookup, so the instance is compared too.
            Assert.Same(template, registered);
        }
    }
}
