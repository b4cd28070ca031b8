using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// The difficulty box: three buttons that start a bot-mode match on the active heads-up manager and then
/// remove the box.
/// </summary>
public sealed class BotDifficulty : Behaviour
{
    public void EasyButtonOnClick()
    {
        Screen.FindSingle<MainUIManager>()?.EasyButtonSelected();
        Screen.Destroy(Entity);
    }

    public void MediumButtonOnClick()
    {
        Screen.FindSingle<MainUIManager>()?.MediumButtonSelected();
        Screen.Destroy(Entity);
    }

    public void HardButtonOnClick()
    {
        Screen.FindSingle<MainUIManager>()?.HardButtonSelected();
        Screen.Destroy(Entity);
    }
}
