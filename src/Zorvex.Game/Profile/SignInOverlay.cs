using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Profile;

/// <summary>
/// The interactive sign-in of the games platform, drawn in the window. The device identity needs no password, so
/// with a player name already chosen it signs in at once; otherwise, or when opened to change the account name,
/// it asks for the name first. A name another player holds keeps the player on the card with "That name is taken".
/// </summary>
public sealed class SignInOverlay : Behaviour
{
    public const string NameTaken = "That name is taken";

    public Label? statusText;
    public TextField? nameField;
    public Button? signInButton;
    public Entity? cancelButton;

    private MyGameServices? owner;
    private bool changingName;
    private string heldName = "";

    /// <summary>True while the first sign-in waits for the player to choose a name.</summary>
    public bool AwaitingName => !changingName && signInButton is { Interactable: true };

    /// <summary>True from the moment a sign-in is asked for until its answer comes.</summary>
    public bool Busy { get; private set; }

    /// <summary>The name the player will be signed in with: the field's text without surrounding spaces.</summary>
    public string ChosenName => nameField?.Text.Trim() ?? "";

    /// <summary>
    /// Shows the overlay for <paramref name="services"/>. With <paramref name="askFirst"/> false and a stored name,
    /// sign-in starts at once; the result reaches <see cref="MyGameServices.SignInCallback"/>.
    /// </summary>
    public void Open(MyGameServices services, bool askFirst)
    {
        owner = services;
        changingName = askFirst;
        var stored = PlatformServices.Current.Preferences.GetString(Lobby.PLAYER_NAME_KEY);
        heldName = stored;
        if (nameField is not null)
        {
            nameField.Text = stored;
            nameField.Caret = stored.Length;
            nameField.Submitted += _ => SignInOnClick();
        }
        if (!askFirst && stored.Trim().Length > 0)
        {
            Begin(stored.Trim());
            return;
        }
        Say(askFirst ? "The name other players see" : "Choose a player name to sign in");
        if (nameField is not null)
            Screen.Ui.Focus(nameField);
    }

    public void SignInOnClick()
    {
        var name = ChosenName;
        if (name.Length == 0)
        {
            Say("Enter player name");
            return;
        }
        StoreName(name);
        Begin(name);
    }

    private void StoreName(string name)
    {
        if (owner?.playerNameField is { } field)
            field.Text = name;
        else
            PlatformServices.Current.Preferences.SetString(Lobby.PLAYER_NAME_KEY, name);
    }

    /// <summary>
    /// Closes the overlay. Declining the first sign-in is a refused sign-in: the lobby then offers a retry and
    /// offline play.
    /// </summary>
    public void CancelOnClick()
    {
        if (!changingName && owner is not null)
        {
            owner.SignInCallback(false);
            return;
        }
        // A name refused as taken is not kept: the account still holds the one it had.
        if (heldName.Trim().Length > 0 && ChosenName != heldName.Trim())
            StoreName(heldName);
        Screen.Destroy(Entity);
    }

    private void Begin(string name)
    {
        Say("Signing in as " + name + "...");
        SetInteractable(false);
        Busy = true;
        var services = owner;
        var app = App;
        PlatformServices.Current.GamesPlatform.SignIn(ok =>
        {
            Busy = false;
            if (Entity.IsDestroyed)
            {
                // The lobby ended meanwhile; the profile is loaded all the same.
                if (!changingName && ok)
                {
                    MyGameServices.WriteSaveGame(false);
                    PlatformServices.Of(app).Log.Info("(Quillmoor) Signed in!");
                }
                return;
            }
            var platform = PlatformServices.Of(app).GamesPlatform;
            if (!ok && platform.LastSignInNameTaken)
            {
                // Another player holds the name: the player stays on the card to choose another.
                Say(NameTaken);
                SetInteractable(true);
                if (nameField is not null)
                    Screen.Ui.Focus(nameField);
                return;
            }
            if (ok)
                heldName = name;
            if (!changingName)
            {
                services?.SignInCallback(ok);
                return;
            }
            if (!ok)
            {
                var reason = platform.LastSignInError;
                Say(reason.Length > 0 ? "Could not sign in: " + reason + "." : "Could not sign in.");
                SetInteractable(true);
                return;
            }
            if (!MyGameServices.dataLoaded && !MyGameServices.LoadInFlight)
            {
                MyGameServices.WriteSaveGame(false);
                PlatformServices.Of(app).Log.Info("(Quillmoor) Signed in!");
            }
            Screen.Destroy(Entity);
        });
    }

    private void Say(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    private void SetInteractable(bool on)
    {
        if (nameField is not null)
            nameField.Interactable = on;
        if (signInButton is not null)
            signInButton.Interactable = on;
        if (cancelButton?.Get<Button>() is { } cancel)
            cancel.Interactable = on;
    }
}
