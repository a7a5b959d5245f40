using System.Numerics;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.World;

/// <summary>
/// One of a generator's two repair positions: a trigger volume beside the generator. A survivor who
/// may repair and stands in a free position is assigned to the generator and to this position; it is
/// released when its occupant goes down, gets into a revive or walks away. Runs on every client; the
/// survivor's own calls act only where the survivor is owned.
/// </summary>
public sealed class GeneratorPosition : Behaviour
{
    /// <summary>0 or 1: which of the generator's positions this is.</summary>
    public int PositionNumber;
    public Generator? Gen;
    /// <summary>This client's view of whether somebody stands in the volume.</summary>
    public bool isBooked;

    /// <summary>Size of the trigger volume made when the position has none.</summary>
    public Vector3 VolumeSize = new(1.6f, 2f, 1.2f);

    protected override void Awake()
    {
        if (GetComponent<Collider>() is null)
        {
            var box = GameObject.AddComponent<BoxCollider>();
            box.Size = VolumeSize;
            box.Center = new Vector3(0, VolumeSize.Y / 2, 0);
            box.IsTrigger = true;
        }
        GameObject.Layer = LayerMask.IgnoreRaycastLayer;
    }

    /// <summary>The survivor or bot a collider belongs to, or none.</summary>
    private static (ThirdPersonCharacterController? Human, IGeneratorRepairer? Bot) Occupant(Collider c)
    {
        var view = c.GameObject.GetComponentInParent<NetView>();
        if (view is null) return (null, null);
        return (view.GetComponent<ThirdPersonCharacterController>(), view.GetComponent<IGeneratorRepairer>());
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (Gen is null || !IsSurvivor(other)) return;
        var (human, bot) = Occupant(other);
        if (human is null && bot is null) return;
        var state = human?.PlayerState ?? bot!.PlayerState;
        bool inRevive = human?.isReviveplayer ?? bot!.IsInRevive;

        if (!isBooked)
        {
            if (Gen.isGenerateRepaired) return;
            bool blastPaused = human?.blsthpn ?? bot!.IsBlastPaused;
            // Nobody in a revive qualifies, the reviver (Normal) included: the release below would free it at the
            // next step and it would be booked and released again on every step.
            bool qualifies = state is StatesOfPlayer.Normal or StatesOfPlayer.Injured && !inRevive && !blastPaused;
            if (!qualifies) return;
            if (PositionNumber == 0 ? Gen.isFirstReverse : PositionNumber == 1 ? Gen.isSEcondReverse : true) return;
            isBooked = true;
            if (human is not null)
            {
                human.GenePositionNumber = PositionNumber;
                human.AssignGenerator(Gen.ViewId, false);
            }
            else
            {
                bot!.RepairPositionNumber = PositionNumber;
                bot.AssignGenerator(Gen.ViewId, false);
            }
            return;
        }

        if (state is StatesOfPlayer.Crawling or StatesOfPlayer.Dead or StatesOfPlayer.Picked or StatesOfPlayer.Hanged || inRevive)
        {
            isBooked = false;
            Exit(other);
        }
    }

    /// <summary>The occupant may no longer repair here: its repair or assignment ends and the reservation is released.</summary>
    public void Exit(Collider collider)
    {
        if (Gen is null) return;
        var (human, bot) = Occupant(collider);
        if (human is not null)
        {
            human._TmpGenerator = null;
            if (human.isPlayerRepairGenerator) human.StopRepair();
            else Gen.AssignGenerator(collider);
        }
        else if (bot is not null)
        {
            if (bot.IsRepairing) bot.StopRepair();
            else Gen.AssignGenerator(collider);
        }
        Gen.ReserveVariable(PositionNumber, false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Gen is null || !isBooked || Gen.isGenerateRepaired || !IsSurvivor(other)) return;
        var (human, bot) = Occupant(other);
        if (human is not null)
        {
            if (human.isPlayerRepairGenerator && human._TmpGenerator == Gen) human.StopRepair();
            else Gen.AssignGenerator(other);
            human._TmpGenerator = null;
        }
        else if (bot is not null)
        {
            if (bot.IsRepairing && bot.TmpGenerator == Gen) bot.StopRepair();
            else Gen.AssignGenerator(other);
        }
        else return;
        Gen.ReserveVariable(PositionNumber, false);
        isBooked = false;
    }

    private static bool IsSurvivor(Collider c) => c.GameObject.Tag == "Player" || c.GameObject.GetComponentInParent<NetView>()?.GameObject.Tag == "Player";
}
