namespace Zorvex.Game.Profile;

/// <summary>The profile state of one application run, behind the statics of <see cref="MyGameServices"/>.</summary>
public sealed class ProfileState
{
    public bool DataLoaded { get; set; }

    /// <summary>
    /// True once a load has read the cloud copy (decoded or not). Until then a save would put a record that never
    /// saw the cloud copy over it, so saves commit only after such a load, or while one is under way.
    /// </summary>
    public bool CloudCopyRead { get; set; }

    public SaveGame SaveGame { get; set; } = new();

    /// <summary>
    /// The record as this device last read or wrote the cloud copy; a save puts the changes made since onto the
    /// cloud copy it finds. Null until a load has read the cloud copy.
    /// </summary>
    public SaveGame? CloudBase { get; set; }

    /// <summary>True from the start of a load until its last step.</summary>
    public bool LoadRunning { get; set; }

    /// <summary>True from the start of a save until its last step.</summary>
    public bool SaveRunning { get; set; }

    /// <summary>A save was asked for while one was running; it starts when that one ends.</summary>
    public bool SaveAgain { get; set; }
}
