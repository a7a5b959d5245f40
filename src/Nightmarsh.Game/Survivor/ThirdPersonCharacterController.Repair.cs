using Nightmarsh.Engine.Audio;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>Generator repair and the skill check (owning client).</summary>
public sealed partial class ThirdPersonCharacterController
{
    public int GenePositionNumber;
    public bool isPlayerRepairGenerator;
    public bool player_startRepair;
    public bool player_StartRotate;
    public float GeneratorRepairSpeed = 0.05f;
    public float timerSpeed = 2f;
    public float elapsed;
    public float LastArrowAngle;
    public bool blsthpn;
    public AudioSource? Aud_GenRepair;
    public AudioClip? Sound_GeneratorRepair;

    /// <summary>Seconds of repairing between skill checks, drawn again after every check.</summary>
    public float GenCheckTime { get => timerSpeed; set => timerSpeed = value; }

    private void SaveArrowRotation()
    {
        if (HudControls.Find(HudControls.Img_Arrow)?.GetComponent<Engine.UI.Widget>() is { } arrow) LastArrowAngle = arrow.Rotation;
    }

    private void RepairStep() { }

    private void SnapToRepairSlot() { }

    public void StopRepair() { }

    public void StopRepairing_WalkPressed() { }

    private void OnRepairEvent(RaisedEvent ev) { }

    private void PlayerGenVariable(bool b) => isPlayerRepairGenerator = b;
    private void _startgen(bool b) => player_startRepair = b;
    private void _startrot() => player_StartRotate = false;
    private void _stopgen() { player_startRepair = false; player_StartRotate = false; }
}
