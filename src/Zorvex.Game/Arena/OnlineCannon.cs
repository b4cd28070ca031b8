using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Arena;

/// <summary>
/// The networked cannon of an online match. Only the owner's copy reads the joystick and fires; a shot is the
/// remote call "RpcFire" to every device, so each device creates the projectile itself. A hit is decided only
/// by the owner's copy, which sends "RpcTriggerEnter2D" to every device. A cannon without a view (outside a
/// room) acts alone, on the same code path.
/// </summary>
public abstract class OnlineCannon : CannonBase, IRemoteCallTarget
{
    public INetworkView? netView;

    protected OnlineCannon(ArenaSide side) : base(side)
    {
    }

    public override bool IsLocal => netView?.IsMine ?? true;

    protected override void OnCreated()
    {
        netView = Entity.Get<NetworkEntity>()?.View;
        base.OnCreated();
    }

    public override void Fire()
    {
        var muzzle = fireBallPosition.Position;
        float zRot = cannonBarrel.Rotation;
        if (netView is null)
            RpcFire(zRot, muzzle.X, muzzle.Y, missile);
        else
            netView.Rpc(nameof(RpcFire), RpcTarget.All, false, zRot, muzzle.X, muzzle.Y, missile);
        StartReload();
    }

    /// <summary>
    /// A shot of this cannon, on every device: projectile at the muzzle point, launch velocity, recoil. A replica,
    /// which trails its owner, first takes the barrel angle and the place the shot was fired from, so that the
    /// projectile does not start inside it and end on its own cannon.
    /// </summary>
    public void RpcFire(float zRot, float xPos, float yPos, bool missileBool)
    {
        if (!float.IsFinite(zRot) || zRot < 0f || zRot >= 360f || !float.IsFinite(xPos) || !float.IsFinite(yPos))
        {
            App.Log($"{Entity.Name}: dropped RpcFire with invalid arguments ({zRot}, {xPos}, {yPos}).");
            return;
        }
        var start = new Vector2(xPos, yPos);
        if (!IsLocal)
        {
            cannonBarrel.Rotation = zRot;
            Entity.Position += start - fireBallPosition.Position;
        }
        Shoot(zRot, start, missileBool);
    }

    /// <summary>A hit on this cannon at the enemy projectile's position, on every device.</summary>
    public void RpcTriggerEnter2D(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            App.Log($"{Entity.Name}: dropped RpcTriggerEnter2D with invalid arguments ({x}, {y}).");
            return;
        }
        ApplyHit(new Vector2(x, y));
    }

    public void ListRemoteCalls(RemoteCalls calls) => calls
        .Add<float, float, float, bool>(nameof(RpcFire), RpcFire)
        .Add<float, float>(nameof(RpcTriggerEnter2D), RpcTriggerEnter2D);

    protected override void OnContactBegin(Contact contact)
    {
        if (!IsLocal || (contact.OtherTag != Side.EnemyFireBallTag && contact.OtherTag != Side.EnemyMissileTag))
            return;
        var at = contact.OtherPosition;
        if (netView is null)
            RpcTriggerEnter2D(at.X, at.Y);
        else
            netView.Rpc(nameof(RpcTriggerEnter2D), RpcTarget.All, false, at.X, at.Y);
    }

    protected override void DeclareLoss() =>
        MatchOutcome.Declare(Screen, Side.WinnerOnLoss);
}
