namespace Zorvex.Game.Art;

public sealed partial class GameArt
{
    private static GameArt Generate() => throw new NotImplementedException("Art generation lands with the art generator.");
}
