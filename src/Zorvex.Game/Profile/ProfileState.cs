namespace Zorvex.Game.Profile;

/// <summary>The profile state of one application run, behind the statics of <see cref="MyGameServices"/>.</summary>
public sealed class ProfileState
{
    public bool DataLoaded { get; set; }

    public SaveGame SaveGame { get; set; } = new();
}
