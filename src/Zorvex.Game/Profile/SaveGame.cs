namespace Zorvex.Game.Profile;

/// <summary>
/// The player's profile record: wins, coins, owned and selected skins. One per application run, held by
/// <see cref="MyGameServices.saveGame"/>; members in the order of the saved bytes.
/// </summary>
[Serializable]
public sealed class SaveGame
{
    public int wins;
    public int coins;
    public int[] cannonsUnlocked = { 1, 0, 0, 0 };
    public int[] towersUnlocked = { 1, 0, 0, 0 };
    public int[] themeUnlocked = { 1, 0, 0, 0 };
    public int cannonSelected;
    public int towerSelected;
    public int themeSelected;
}
