using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Arena;

/// <summary>
/// The networked tower of an online match. Each device applies hits from its own contacts; the owner's copy
/// shows its health on the own slider, the other copy on the enemy slider. When created on its owner's device
/// it sends the owner's wins to the other device, buffered, for the enemy rank label.
/// </summary>
public abstract class OnlineTower : TowerBase, IRemoteCallTarget
{
    public INetworkView? netView;

    protected OnlineTower(ArenaSide side) : base(side)
    {
    }

    public bool IsLocal => netView?.IsMine ?? true;

    protected override Slider? HealthSlider => IsLocal ? towerHealth : enemyTowerHealth;

    protected override void OnCreated()
    {
        netView = Entity.Get<NetworkEntity>()?.View;
        base.OnCreated();
        if (netView is { IsMine: true })
            netView.Rpc(nameof(OtherPlayerWinsCount), RpcTarget.Others, true, MyGameServices.saveGame.wins);
    }

    protected override void FindSliders()
    {
        towerHealth = FindSlider(Side.TowerHealthName);
        enemyTowerHealth = FindSlider(Side.EnemyTowerHealthName);
    }

    /// <summary>The owner's wins arrived: the active heads-up manager shows them as the enemy rank.</summary>
    public void OtherPlayerWinsCount(int wins) => Screen.FindSingle<MainUIManager>()?.SetEnemyRankText(wins);

    public void ListRemoteCalls(RemoteCalls calls) => calls.Add<int>(nameof(OtherPlayerWinsCount), OtherPlayerWinsCount);

    protected override void DeclareLoss() =>
        MatchOutcome.Declare(Screen, Side.WinnerOnLoss);
}
