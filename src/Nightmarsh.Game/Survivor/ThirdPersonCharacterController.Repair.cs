using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.World;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// Generator repair and the skill check (owning client). Every 5 to 9 seconds of repairing an arrow
/// turns around the HUD circle; Stop inside the safe area resumes the repair, a miss blows the
/// generator and blocks a new repair for 1.4 seconds. How a repair ends is shared with the bot
/// (<see cref="RepairEnd"/>); this part adds the owner's HUD and camera.
/// </summary>
public sealed partial class ThirdPersonCharacterController : IRepairer
{
    public Generator? _TmpGenerator;
    public int GenePositionNumber;
    public bool isPlayerRepairGenerator;
    public bool player_startRepair;
    public bool player_StartRotate;
    public float GeneratorRepairSpeed = MatchTuning.RepairSpeed;
    /// <summary>Seconds of repairing until the next skill check (a time, whatever its name says).</summary>
    public float timerSpeed = MatchTuning.FirstSkillCheckSeconds;
    /// <summary>Seconds of repairing counted toward <see cref="timerSpeed"/>.</summary>
    public float elapsed;
    public float LastArrowAngle;
    public bool blsthpn;
    public AudioSource? Aud_GenRepair;
    public AudioClip? Sound_GeneratorRepair;
    /// <summary>The owner's own warning bell before a skill check (not placed in the world: only this player hears it).</summary>
    public AudioSource? Aud_SkillCheck;

    /// <summary>The warning of the coming skill check has been given (sound and cue); the check follows.</summary>
    public bool SkillCheckWarned { get; private set; }
    private float warnedAtElapsed;

    /// <summary>Seconds of repairing between skill checks, drawn again after every check.</summary>
    public float GenCheckTime { get => timerSpeed; set => timerSpeed = value; }

    /// <summary>Seconds a missed check keeps the survivor from repairing again.</summary>
    public const float BlastPause = MatchTuning.BlastHoldBack;

    Behaviour IRepairer.Self => this;
    Animator? IRepairer.RepairPose => _PlayerLocoScript?.m_animator;
    AudioSource? IRepairer.RepairAudio => Aud_GenRepair;
    Generator? IRepairer.RepairTarget { get => _TmpGenerator; set => _TmpGenerator = value; }
    bool IRepairer.RepairRuns { get => player_startRepair; set => player_startRepair = value; }
    bool IRepairer.CheckTurns { get => player_StartRotate; set => player_StartRotate = value; }
    bool IRepairer.BlastHeld { get => blsthpn; set => blsthpn = value; }
    float IRepairer.CheckAfterSeconds { get => timerSpeed; set => timerSpeed = value; }
    void IRepairer.CountRepairedGenerator() => Match.MatchTally.Mine(Match.MatchTally.Count.Generator);

    void IRepairer.BlastHoldBackOver()
    {
        if (!LocalIsKiller) HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
    }

    private readonly RepairStepRule repairRule = new();

    private static ArrowDetection? Detector => ArrowDetection.Current;
    private static Widget? ArrowImage => HudControls.Widget<Widget>(HudControls.Img_Arrow);
    private static Widget? CircleImage => HudControls.Widget<Widget>(HudControls.Img_Circle);

    private void SaveArrowRotation()
    {
        if (ArrowImage is { } arrow) LastArrowAngle = arrow.Rotation;
    }

    private float NextCheckInterval() => RepairCadence.Survivor.DrawCheckInterval(Instance.Random);

    private void SetRepairAnim(bool b) => _PlayerLocoScript?.m_animator?.SetBool(AnimationParameters.IsRepair, b);

    private void RepairCamera(bool on)
    {
        if ((_Tcam ?? ThirdPersonCameraController.TPS_Camera) is { } cam) cam.isGenRepairCam = on;
    }

    /// <summary>Turns the camera's repair mode off (the template's animations call it).</summary>
    public void FailedCamVar()
    {
        if (IsMine) RepairCamera(false);
    }

    private static bool LocalIsKiller => GameSetup.LocalIsKiller;

    // ---- offering the repair ----

    /// <summary>A repair position offers its generator (false), or the survivor left a position (true).</summary>
    public void AssignGenerator(int id, bool b)
    {
        var offer = RepairSeat.Decide(new RepairOfferView(IsMine, isPlayerRepairGenerator, b, blsthpn, player_startRepair, player_StartRotate, MayBeOfferedRepair));
        if (offer == RepairOffer.Take)
        {
            _TmpGenerator = RoomService.Find(id)?.GetComponent<Generator>();
            HudControls.Show(HudControls.Btn_Repair, _TmpGenerator is { isGenerateRepaired: false });
        }
        else if (offer == RepairOffer.Withdraw) HudControls.Show(HudControls.Btn_Repair, false);
    }

    /// <summary>Standing, and neither reviving nor being revived: hands free for a generator.</summary>
    private bool MayBeOfferedRepair => PlayerState is StatesOfPlayer.Normal or StatesOfPlayer.Injured && !isReviveplayer;

    /// <summary>The Repair button: the start comes back through the room service.</summary>
    public void RepairGenerator()
    {
        if (!IsMine || _TmpGenerator is null || PV is null || !MayBeOfferedRepair) return;
        RoomService.RaiseEvent(Event_Generator_startRepair, null, new[] { PV.OwnerActor });
    }

    private void StartRepairing()
    {
        // A second start while this repair runs (the button pressed again before the first came back) is the same repair.
        if (player_startRepair || player_StartRotate) return;
        HudControls.Show(HudControls.Btn_Repair, false);
        HudControls.Show(HudControls.Panel_SliderMenu, true);
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, false);
        RepairCamera(true);
        if (IsMine) PV!.Rpc("PlayerGenVariable", CallTarget.All, true);
        SetRepairAnim(true);
        if (HudControls.Widget<Slider>(HudControls.Gen_Slider_Fill) is { } fill) fill.Value = 0;
        player_startRepair = true;
        Instance.Log.Info($"Repair started at {_TmpGenerator?.GameObject.Name} (health {_TmpGenerator?.Health:0.0}), position {GenePositionNumber}");
    }

    // ---- every frame while repairing ----

    private void RepairStep()
    {
        if (!player_startRepair || _TmpGenerator is not { } gen) return;
        if (HudControls.Widget<Slider>(HudControls.Gen_Slider_Fill) is { } fill && fill.Value < gen.Health) fill.Value = gen.Health;
        RepairSeat.Work(gen, GenePositionNumber, GeneratorRepairSpeed);
        RepairSound.Keep(Aud_GenRepair, Sound_GeneratorRepair, looped: false);
        // Once warned, the check comes: a warning is never left without its dial.
        var order = repairRule.Decide(new RepairView(gen.Health, elapsed, timerSpeed, SkillCheckWarned, Instance.Clock.DeltaTime));
        if (order.Finished)
        {
            FinishRepair(gen);
            return;
        }
        if (order.Counted)
        {
            elapsed = order.Elapsed;
            if (!SkillCheckWarned && elapsed >= timerSpeed - MatchTuning.SkillCheckWarningSeconds) WarnSkillCheck();
            if (SkillCheckWarned && elapsed >= timerSpeed && elapsed - warnedAtElapsed >= MatchTuning.SkillCheckWarningSeconds) StartSkillCheck();
        }
    }

    /// <summary>The bell and the cue that a skill check is coming.</summary>
    private void WarnSkillCheck()
    {
        SkillCheckWarned = true;
        warnedAtElapsed = elapsed;
        Instance.Log.Info($"Skill check warning at {_TmpGenerator?.GameObject.Name} (health {_TmpGenerator?.Health:0.0})");
        HudControls.Show(Match.MatchHud.TextSkillCheckWarningName, true);
        if (Aud_SkillCheck is null)
        {
            Aud_SkillCheck = new GameObject("Aud_SkillCheck", Transform).AddComponent<AudioSource>();
            Aud_SkillCheck.Spatial = false;
        }
        Aud_SkillCheck.PlayOneShot(Nightmarsh.Content.Sound.SoundLibrary.Get(Nightmarsh.Content.Sound.SoundId.SkillCheckWarning));
    }

    /// <summary>The warning is over: its check has come, or the repair ended first.</summary>
    private void EndWarning()
    {
        SkillCheckWarned = false;
        HudControls.Show(Match.MatchHud.TextSkillCheckWarningName, false);
    }

    private void FinishRepair(Generator gen)
    {
        EndWarning();
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        HudControls.Show(HudControls.Btn_StopArrow, false);
        HudControls.Show(HudControls.Panel_SliderMenu, false);
        RepairCamera(false);
        RepairEnd.Finish(this, gen);
    }

    private void StopRepairSound() => RepairSound.Stop(Aud_GenRepair);

    private void StartSkillCheck()
    {
        elapsed = 0;
        EndWarning();
        Instance.Log.Info($"Skill check at {_TmpGenerator?.GameObject.Name} (health {_TmpGenerator?.Health:0.0})");
        HudControls.Show(HudControls.Panel_RepairMenu, true);
        var detector = Detector;
        if (detector is not null && detector._Tps is null) detector._Tps = this;
        player_startRepair = false;
        player_StartRotate = true;
        if (detector is not null) detector.ArrowTurning = true;
        if (!HudControls.IsShown(HudControls.Btn_StopArrow))
        {
            if (CircleImage is { } circle) circle.Rotation = Instance.Random.Range(-35, 35);
            HudControls.Show(HudControls.Btn_StopArrow, true);
        }
        // The needle starts its lead short of the safe area, whatever angle the last check left it at.
        detector?.PlaceArrowAhead(MatchTuning.SkillCheckNeedleLeadSeconds);
    }

    /// <summary>Each physics step while repairing: the survivor stands exactly at its repair point.</summary>
    private void SnapToRepairSlot()
    {
        if (!player_startRepair || _TmpGenerator is not { } gen) return;
        if (GenePositionNumber < 0 || GenePositionNumber >= gen.Playerpositions.Length) return;
        var slot = gen.Playerpositions[GenePositionNumber];
        Transform.SetPositionAndRotation(slot.Position, slot.Rotation);
    }

    // ---- the skill check ----

    /// <summary>The Stop button: the arrow freezes and the result comes back through the room service.</summary>
    public void StopArrow()
    {
        // Once the arrow has stopped, further presses wait for the answer instead of asking again.
        if (!IsMine || PV is null || !player_StartRotate) return;
        player_StartRotate = false;
        var detector = Detector;
        if (detector is not null) detector.ArrowTurning = false;
        RoomService.RaiseEvent(Event_Generator_StopCircle, new object?[] { detector?.IsArrowIn ?? false }, new[] { PV.OwnerActor });
    }

    public void StopCircle(bool z)
    {
        player_StartRotate = false;
        Instance.Log.Info(z ? "Skill check passed" : "Skill check missed: Stop outside the safe area");
        if (z)
        {
            player_startRepair = true;
            timerSpeed = NextCheckInterval();
            if (Detector is { } d) d.IsArrowIn = false;
            StartCoroutine(HideCheckSoon());
        }
        else if (PV is not null) RoomService.RaiseEvent(Event_Generator_MissedSafeArea, null, new[] { PV.OwnerActor });
    }

    private IEnumerator HideCheckSoon()
    {
        yield return Wait.Seconds(0.2f);
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        HudControls.Show(HudControls.Btn_StopArrow, false);
        Detector?.PlaceArrow(LastArrowAngle);
    }

    /// <summary>A missed check: the generator blasts and the survivor cannot repair for a moment.</summary>
    public void MissedSafeArea()
    {
        Instance.Log.Info($"Generator blast at {_TmpGenerator?.GameObject.Name}");
        EndWarning();
        if (Detector is { } d)
        {
            d.ArrowTurning = false;
            d.PlaceArrow(LastArrowAngle);
            d.IsArrowIn = false;
        }
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        HudControls.Show(HudControls.Btn_StopArrow, false);
        HudControls.Show(HudControls.Panel_SliderMenu, false);
        RepairEnd.Blast(this, RepairCadence.Survivor);
    }

    // ---- stopping ----

    /// <summary>A hit, or leaving the position: the repair ends without a blast.</summary>
    public void StopRepair()
    {
        if (!IsMine) return;
        EndWarning();
        if (Detector is { } d) { d.IsArrowIn = false; d.ArrowTurning = false; d.PlaceArrow(LastArrowAngle); }
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        HudControls.Show(HudControls.Btn_StopArrow, false);
        HudControls.Show(HudControls.Panel_SliderMenu, false);
        RepairCamera(false);
        if (!LocalIsKiller) HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        RepairEnd.Stop(this);
    }

    /// <summary>Each physics step while the stick is held: walking away ends a repair (not as a miss).</summary>
    public void StopRepairing_WalkPressed()
    {
        if (!isPlayerRepairGenerator) { StopGateOpeningByWalking(); return; }
        EndWarning();
        player_startRepair = false;
        player_StartRotate = false;
        SetRepairAnim(false);
        RepairCamera(false);
        StopRepairSound();
        if (Detector is { } d) { d.ArrowTurning = false; d.PlaceArrow(LastArrowAngle); }
        if (_TmpGenerator is { } gen) RepairSeat.Leave(gen, GenePositionNumber);
        HudControls.Show(HudControls.Panel_RepairMenu, false);
        HudControls.Show(HudControls.Panel_SliderMenu, false);
        HudControls.Show(HudControls.Btn_StopArrow, false);
        HudControls.Show(HudControls.Btn_TPSCrouchPlayer, true);
        if (IsMine) PV!.Rpc("PlayerGenVariable", CallTarget.All, false);
    }

    /// <summary>The rescue part stops a gate opening when the survivor walks off.</summary>
    partial void StopGateOpeningByWalking();

    private void OnRepairEvent(RaisedEvent ev)
    {
        // These come only to the owner's client; a rescued copy enabled there is not this survivor's.
        if (!IsMine) return;
        if (ev.Code == Event_Generator_startRepair) StartRepairing();
        else if (ev.Code == Event_Generator_StopCircle)
        {
            if (ev.Content.Length >= 1 && ev.Content[0] is bool z) StopCircle(z);
        }
        else if (ev.Code == Event_Generator_MissedSafeArea) MissedSafeArea();
    }

    [RemoteCall(Sender = CallSender.Owner)]
    private void PlayerGenVariable(bool b) => isPlayerRepairGenerator = b;
    [RemoteCall(Sender = CallSender.Owner)]
    private void _startgen(bool b) => player_startRepair = b;
    [RemoteCall(Sender = CallSender.Owner)]
    private void _startrot() => player_StartRotate = false;
    [RemoteCall(Sender = CallSender.Owner)]
    private void _stopgen() { player_startRepair = false; player_StartRotate = false; }
}
