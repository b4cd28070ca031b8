using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>
/// The lobby's account line, beside the status line (which is about the room service): "Signed in as NAME" while
/// the games platform has the player signed in, "Signing in..." while a sign-in is on its way, "Offline"
/// otherwise. It reads the platform each frame and sets its label only when the state or the name changed.
/// </summary>
public sealed class AccountIndicator : Behaviour
{
    public const string Name = "AccountText";
    public const string Offline = "Offline";
    public const string SigningIn = "Signing in...";
    public const string SignedInAs = "Signed in as ";

    public MyGameServices? services;

    private Label label = null!;
    private int shownState = -1;
    private string shownName = "";

    protected override void OnCreated() => label = Entity.Require<Label>();

    protected override void OnStarted() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        var platform = PlatformServices.Of(App);
        // A sign-in on its way comes first: until it is answered the account is not the one being signed in.
        int state = services is { SigningIn: true } ? 1 : platform.GamesPlatform.IsSignedIn ? 2 : 0;
        var name = state == 2 ? platform.Preferences.GetString(Lobby.PLAYER_NAME_KEY) : "";
        if (state == shownState && (state != 2 || name == shownName))
            return;
        shownState = state;
        shownName = name;
        label.Text = state switch
        {
            2 => name.Trim().Length > 0 ? SignedInAs + name.Trim() : "Signed in",
            1 => SigningIn,
            _ => Offline,
        };
    }
}
