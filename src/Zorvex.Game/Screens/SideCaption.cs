using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>
/// Keeps a label in the colour of the side it names while its screen runs, so that switching the colour-blind-safe
/// setting from the pause panel shows at once.
/// </summary>
public sealed class SideCaption(bool rightSide) : Behaviour
{
    private PlayerSettings settings = null!;

    protected override void OnCreated()
    {
        settings = App.Get<PlayerSettings>();
        settings.Changed += Recolour;
        Recolour();
    }

    protected override void OnDestroyed() => settings.Changed -= Recolour;

    private void Recolour()
    {
        var (left, right) = SideColours.Of(App);
        Entity.Require<Label>().Color = rightSide ? right : left;
    }
}
