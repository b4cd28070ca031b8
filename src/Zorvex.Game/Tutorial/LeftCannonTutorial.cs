using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// The player's cannon in the tutorial: the Left cannon without a network, always driven by this device. It
/// shows the player's rank, fires at once on this device, and tells the tutorial script when the player has
/// driven forward and backward, raised and lowered the barrel and fired, each in its turn. It takes hits from
/// Right balls only and never decides a match.
/// </summary>
public sealed class LeftCannonTutorial : CannonBase
{
    public const string RankTextName = "RankText";

    public Label? rankText;

    private TutorialUI? script;

    public LeftCannonTutorial() : base(ArenaSide.Left)
    {
    }

    // There is no Right canvas and no enemy slider for this cannon.
    protected override bool FindsWidget(string widgetName) => widgetName != Side.EnemyCannonHealthName;

    protected override void OnCreated()
    {
        rankText = Screen.Find(RankTextName)?.FindInChildren<Label>();
        SetRankText();
        base.OnCreated();
    }

    /// <summary>Writes the player's rank from the profile's wins; a negative count leaves the label as it is.</summary>
    public void SetRankText()
    {
        if (rankText is not null && MainUIManager.RankLabel(MyGameServices.saveGame.wins) is { } label)
            rankText.Text = label;
    }

    private TutorialUI? Script => script is { IsLive: true } ? script : script = Screen.FindSingle<TutorialUI>();

    protected override void AfterJoystick(JoystickAction action)
    {
        if (Script is not { } ui)
            return;
        switch (action)
        {
            case JoystickAction.Forward when !ui.Step1Complete:
                ui.Step1Complete = true;
                ui.Step2();
                break;
            case JoystickAction.Backward when ui.Step1Complete && !ui.Step2Complete:
                ui.Step2Complete = true;
                ui.Step3();
                break;
            case JoystickAction.Up when ui.Step2Complete && !ui.Step3Complete:
                ui.Step3Complete = true;
                ui.Step4();
                break;
            case JoystickAction.Down when ui.Step3Complete && !ui.Step4Complete:
                ui.Step4Complete = true;
                ui.Step7();
                break;
        }
    }

    /// <summary>Fires on this device alone: a missile if one is loaded, else a ball; the recoil and the reload lock.</summary>
    public override void Fire()
    {
        Shoot(cannonBarrel.Rotation, fireBallPosition.Position, missile);
        StartReload();
        if (Script is { Step4Complete: true, Step7Complete: false } ui)
        {
            ui.Step7Complete = true;
            ui.Step8();
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == Side.EnemyFireBallTag)
            ApplyHit(contact.OtherPosition);
    }

    // The tutorial has no match director, so a hit never ends anything and no loss is ever declared.
    protected override void DeclareLoss()
    {
    }
}
