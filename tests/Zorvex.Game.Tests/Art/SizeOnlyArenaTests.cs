using Zorvex.Engine;
using Zorvex.Game.Art;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Art;

public class SizeOnlyArenaTests
{
    // The same bot match built once with the drawn art and once with the size-only art: every drawable and body
    // is where it is, as large as it is, frame after frame.
    [Fact]
    public void A_match_on_size_only_art_lays_out_and_moves_exactly_as_on_the_drawn_art()
    {
        var drawn = Match(GameArt.Shared);
        var bare = Match(GameArt.SizesOnly);
        for (int second = 0; second < 12; second++)
        {
            Assert.Equal(Snapshot(drawn), Snapshot(bare));
            drawn.Run(1);
            bare.Run(1);
        }
    }

    private static FakeDevice Match(GameArt art)
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, art))
            .Register(ScreenNames.Lobby, LobbyScreen.Build);
        var device = new FakeDevice(new FakeNetwork(), screens, "Hero", seed: 4);
        device.With(() =>
        {
            Lobby.botMode = true;
            Lobby.botName = "viper";
        });
        device.Load(ScreenNames.Main);
        device.RunUntil(() => device.Screen.Find("Hard") is not null, 2);
        device.With(() => Assert.True(device.Screen.Find("Hard")!.Get<Button>()!.Press()));
        return device;
    }

    private static string Snapshot(FakeDevice device) => string.Join("\n", device.Screen.Render.Sprites
        .Where(s => s.Entity.IsLive)
        .Select(s => $"{s.Entity.Name} {s.Entity.Position} {s.Entity.Rotation:F3} {s.Sprite?.Name} {s.Sprite?.WorldWidth}x{s.Sprite?.WorldHeight} {s.Size}"));
}
