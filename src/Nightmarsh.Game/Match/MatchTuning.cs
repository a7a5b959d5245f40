namespace Nightmarsh.Game.Match;

/// <summary>
/// Every tunable value of the match in one place: map size, template values (speeds, radii,
/// repair and revive speeds, struggle values, gate totals) and timings of the match controller.
/// Change a number here and every scene object and template picks it up.
/// </summary>
public static class MatchTuning
{
    // ---- map ----
    /// <summary>The map covers x and z from 0 to this size (the footstep zones fit it).</summary>
    public const float MapSize = 240f;
    /// <summary>Generators placed in a match (the room draws this many distinct places).</summary>
    public const int GeneratorCount = 8;
    /// <summary>Repaired generators that activate the gates.</summary>
    public const int TotalGen = 5;
    /// <summary>
    /// Night look of the marsh: ambient light over the shared night, fog end, moon strength. The moon carries more of
    /// the light than the ambient, so its shadows read on the ground.
    /// </summary>
    public const float AmbientBoost = 1.3f;
    public const float FogEnd = 70f;
    public const float MoonIntensity = 1.35f;
    /// <summary>Cell size of the baked navigation surface.</summary>
    public const float NavCellSize = 0.5f;
    /// <summary>The navigation surface reaches this far past the fence, so bots can walk out through an opened gate.</summary>
    public const float NavMargin = 12f;

    // ---- match controller ----
    /// <summary>Survivors, humans and bots together, that must announce themselves before play.</summary>
    public const int SurvivorsPerMatch = 4;
    public const float CountdownStep = 0.5f;
    public const float RefreshPeriod = 0.1f;
    /// <summary>Cooldown of a swing: the killer keeps moving, and no new swing starts until it has run out.</summary>
    public const float SwingCooldown = 2f;
    /// <summary>Freeze after a landed hit.</summary>
    public const float LandedHitFreeze = 4f;
    public const float BotStartStagger = 5f;
    /// <summary>The delay label turns red above this many milliseconds.</summary>
    public const int HighPingMs = 150;
    /// <summary>After the end of a match: the interstitial shows, then the room is left and the menu loads.</summary>
    public const float ShowAdsAfterSeconds = 4.5f;
    public const float LeaveAfterSeconds = 5f;
    /// <summary>The "Lobby " label starts here, so it reaches 0 as the menu loads.</summary>
    public const float MatchEndLeaveSeconds = LeaveAfterSeconds;
    /// <summary>Quitting waits at most this long for the service to report the disconnect.</summary>
    public const float QuitDisconnectWaitSeconds = 5f;

    // ---- survivors ----
    /// <summary>The survivor template's movement factor: with the squared stick rule a full stick walks about 3.9 units per second.</summary>
    public const float SurvivorSpeedFactor = 14f;
    /// <summary>
    /// What a full stick gives a survivor, healthy or injured: the factor squared times the 0.02 s physics
    /// step (3.92 units per second). Bots run at the same pace.
    /// </summary>
    public const float SurvivorRunSpeed = SurvivorSpeedFactor * SurvivorSpeedFactor * 0.02f;
    public const float SurvivorHeight = 2f;
    public const float SurvivorRadius = 0.4f;
    /// <summary>
    /// The survivor's sight radius. The heartbeat listens over half of it: from 20 units, so a killer
    /// walking straight in at <see cref="KillerSpeed"/> is heard about 4.5 seconds before reaching the survivor.
    /// </summary>
    public const float SurvivorSenseRadius = 40f;
    /// <summary>Radius of the volume around a downed survivor in which a team-mate can revive.</summary>
    public const float ReviveRadius = 1.6f;
    /// <summary>Revive health a wounded survivor needs to stand up as Normal (done once passed).</summary>
    public const float ReviveHealth = 30f;
    /// <summary>Revive health a human reviver adds per step: a revive of 61 steps, about 6 seconds.</summary>
    public const float ReviveSpeed = 0.5f;
    /// <summary>Period of the revive's repeating fill and display.</summary>
    public const float ReviveStepSeconds = 0.1f;
    /// <summary>Hook health that kills: rises while hanging or crawling.</summary>
    public const float TotalHookHealth = 60f;
    /// <summary>Hook health above which a second hooking ends the survivor at once.</summary>
    public const float HookHealthLimit = 30f;
    /// <summary>Share of each second a crawling survivor's hook health rises by (hanging, it rises by the whole second).</summary>
    public const float CrawlHookHealthShare = 0.5f;
    /// <summary>With this many players dead, a survivor left hanging dies at once: the last one is not kept waiting.</summary>
    public const int DeadBeforeLastHangingEnds = 3;
    /// <summary>
    /// Struggle bar: the value per press of Struggle and the full bar (80 presses fill it, the next breaks
    /// free: about 10 s of fast pressing, 13 s at six a second). The nearest hook is often 30 to 40 units off, 7 to
    /// 9 s of carrying, so a carry to a near hook holds and a long one can be struggled out of.
    /// </summary>
    public const float WiggleStep = 1.25f;
    public const float WiggleTotal = 100f;

    // ---- killer ----
    /// <summary>
    /// The killer's walking speed in units per second (half of it while swinging or strafing): 15% faster
    /// than any running survivor, so it closes in on open ground; round a loop or over a vault the survivor gains.
    /// </summary>
    public const float KillerSpeed = SurvivorRunSpeed * 1.15f;
    public const float KillerHeight = 2.3f;
    public const float KillerRadius = 0.5f;
    /// <summary>The killer's sight: radius and full cone angle. The weapon reaches the survivors in it.</summary>
    public const float KillerViewRadius = 3.2f;
    public const float KillerViewAngle = 100f;
    /// <summary>
    /// The swing's forgiving reach: a body within this distance and this full cone angle of the killer's
    /// facing is struck (unless a wall stands between), nearest the view centre first.
    /// </summary>
    public const float SwingReach = KillerViewRadius;
    public const float SwingConeDegrees = 60f;
    /// <summary>
    /// What the killer alone notices: a survivor running at least this fast leaves a scratch mark every this many
    /// units, which lasts this long; an injured one leaves a drop of blood every this many units, lasting this long,
    /// and makes a pained sound about every this many seconds, heard by the killer within this distance.
    /// </summary>
    public const float ScratchMinSpeed = 3f, ScratchSpacing = 1.6f, ScratchSeconds = 7f;
    public const float BloodDropSpacing = 1.1f, BloodDropSeconds = 10f;
    public const float PainedSoundSeconds = 4f, PainedSoundReach = 20f;
    /// <summary>The killer practice looks for a free hook in a straight open line within this distance.</summary>
    public const float PracticeHookReach = 30f;
    /// <summary>
    /// The survivor practice: the survivor starts this far out from a generator's repair place, its back to it; that
    /// generator starts at this health, and this many repaired generators power the gates.
    /// </summary>
    public const float SurvivorPracticeStandOff = 4f, SurvivorPracticeGeneratorHealth = 70f;
    public const int SurvivorPracticeGatesGenerators = 1;
    /// <summary>
    /// The survivor practice reports the generator in view once the camera turns within this many degrees of it: close
    /// enough that walking straight on from there reaches its repair place (at 4 units a 4-degree error is 0.3 units).
    /// </summary>
    public const float SurvivorPracticeInViewDegrees = 4f;
    /// <summary>How close the scripted killer walks before it swings (inside the sight radius).</summary>
    public const float KillerHitReach = 2.6f;
    /// <summary>Radius around the killer's wall sensor in which a downed body can be picked up.</summary>
    public const float PickUpReach = 4f;
    /// <summary>
    /// Where a carried body sits in the killer's own view, from the shoulder mark: back and down, so
    /// that its legs show at the edge of the view instead of filling it. Other clients show the body
    /// on the mark itself.
    /// </summary>
    public static readonly System.Numerics.Vector3 CarryOwnViewOffset = new(0.15f, -0.15f, -0.35f);
    /// <summary>The killer's arms and axe in his own view: their size and where they sit under the camera (right, down, ahead).</summary>
    public const float KillerArmsScale = 0.6f;
    public static readonly System.Numerics.Vector3 KillerArmsOffset = new(0.14f, -0.3f, 0.05f);

    // ---- generators ----
    // Repair progress is added once per frame (not scaled by frame time); repaired above 100.
    /// <summary>
    /// Repair health one repairer adds per frame: about 70 s of repairing alone at 60 frames per
    /// second (4168 frames measured in the match rig), plus the skill checks.
    /// </summary>
    public const float RepairSpeed = 0.024f;
    /// <summary>
    /// Extra per frame while both repair positions are in use: two repairers together finish in about
    /// 42 s (2501 frames measured). The repairers' clients share one health, so this bonus is what two
    /// bring over one.
    /// </summary>
    public const float TwoRepairerBonus = 0.016f;
    /// <summary>
    /// Near the end of a repair no skill check is counted: the generator's health short of done must exceed one
    /// point for each second of the repairer's check interval (at 5 to 9 s, the last 5 to 9 points go unchecked).
    /// </summary>
    public const float NoCheckHealthPerCheckSecond = 1f;
    /// <summary>How far a generator's bang carries (a blast, and the start of a repaired one); its repair hum carries <see cref="GeneratorHumReach"/>.</summary>
    public const float GeneratorBangReach = 300f, GeneratorHumReach = 25f;
    /// <summary>The lamp of a generator not yet repaired: a short warm pool of light on the machine.</summary>
    public const float GeneratorLampIdleRange = 7f;
    public const float GeneratorLampIdleIntensity = 1.3f;
    /// <summary>
    /// The glow round that lamp (world units) and how far it carries through the fog: the marsh is 240
    /// across and the survivors start at its edges, so a lamp on the far side must still show.
    /// </summary>
    public const float GeneratorLampIdleHalo = 0.6f, GeneratorLampHaloReach = 320f;
    /// <summary>The lamp stutters once every this many seconds, down to this share of its brightness.</summary>
    public const float GeneratorLampFlickerPeriod = 3.5f, GeneratorLampFlickerDip = 0.3f;
    /// <summary>
    /// The hum of a generator waiting for repair: heard this far (past the map's diagonal from a corner to
    /// its middle), at this volume, and at the second volume while a repair is in progress (health rose
    /// within the hold).
    /// </summary>
    public const float GeneratorIdleHumReach = 260f, GeneratorIdleHumVolume = 0.35f, GeneratorRepairingHumVolume = 1f;
    public const float GeneratorRepairHumHoldSeconds = 0.5f;
    /// <summary>The lamp once the generator runs.</summary>
    public const float GeneratorLampRepairedRange = 50f;
    public const float GeneratorLampRepairedIntensity = 2.2f;

    // ---- warnings ----
    /// <summary>
    /// The warning sound and cue come this long before the skill-check dial appears, and the needle then
    /// starts this many seconds of turning short of the safe area (at the dial's speed), so a newcomer
    /// has time to look and aim.
    /// </summary>
    public const float SkillCheckWarningSeconds = 0.7f, SkillCheckNeedleLeadSeconds = 1.2f;
    /// <summary>Repair seconds before a survivor's first skill check (the later ones are drawn, 5 to 9), and how long a missed one holds the survivor back.</summary>
    public const float FirstSkillCheckSeconds = 2f, BlastHoldBack = 1.4f;
    /// <summary>The whole seconds [min, max) of repair drawn between a survivor's later skill checks, and how long its blast pose lasts.</summary>
    public const int SkillCheckIntervalMin = 5, SkillCheckIntervalMax = 10;
    public const float BlastPoseSeconds = 1f;
    /// <summary>
    /// The survivor's camera: the ball swept from the head towards it (a trunk or post this near the line of
    /// sight pulls it in), and how fast it eases back out once the way is clear.
    /// </summary>
    public const float CameraCastRadius = 0.3f, CameraEaseOutSpeed = 3f;
    /// <summary>A HUD banner (gates powered, a team-mate hooked, the last survivor) stays this long.</summary>
    public const float HudBannerSeconds = 6f;

    // ---- gates ----
    /// <summary>Opening progress that opens a gate, and progress added per frame (about 20 s at 60 frames per second).</summary>
    public const float GateTotalValue = 100f;
    public const float GateOpeningSpeed = 0.085f;
    /// <summary>Seconds after the first gate opened at which the marsh takes the survivors still inside: no match goes on for ever.</summary>
    public const float EndgameCollapseSeconds = 180f;
    /// <summary>Survivors see freshly activated gates outlined this long.</summary>
    public const float GateActivationOutlineSeconds = 7f;

    // ---- bots ----
    /// <summary>Distance between bots standing side by side at their spawn point.</summary>
    public const float BotSpawnSpacing = 1f;
    /// <summary>Walking speed of a bot by its state, in units per second.</summary>
    public const float BotNormalSpeed = SurvivorRunSpeed, BotInjuredSpeed = SurvivorRunSpeed, BotCrawlingSpeed = 1f;
    /// <summary>The agent's stopping distance for flee points and gates, and for generator repair positions.</summary>
    public const float BotStoppingDistance = 0.6f;
    public const float BotGeneratorStopDistance = 0.35f;
    /// <summary>Length of a bot's flight from the killer (its <c>wanderTimer</c>), in seconds.</summary>
    public const float BotFleeSeconds = 8f;
    /// <summary>A walking bot that has come less than this far in this many seconds is stuck, and steps this far aside for this long.</summary>
    public const float BotStuckProgress = 0.35f, BotStuckSeconds = 1f, BotSidestepLength = 1.6f, BotSidestepSeconds = 0.9f;
    /// <summary>Flights from the killer a bot takes on its way to one gate before it tries the other one.</summary>
    public const int BotGateTriesBeforeOther = 3;
    /// <summary>How near the killer comes before a bot flees.</summary>
    public const float BotViewRadius = 9f;
    /// <summary>Radius of the random walks of the wander component.</summary>
    public const float BotWanderRadius = 10f;
    /// <summary>
    /// Repair health a bot adds per physics step: a person's rate per second (<see cref="RepairSpeed"/> a frame at 60
    /// frames a second) spread over the 50 physics steps of a second.
    /// </summary>
    public const float BotRepairSpeed = RepairSpeed * 60f / 50f;
    /// <summary>
    /// Repair seconds before a bot's first failed check, and the range of whole seconds [min, max) of the later ones.
    /// With these, four bots repair five generators in about 3.5 minutes when nobody hunts them, and a match against
    /// the normal computer killer lasts about 8 minutes (see the bots and computer benches).
    /// </summary>
    public const float BotFirstBlastSeconds = 6f;
    public const int BotBlastIntervalMin = 25, BotBlastIntervalMax = 35;
    /// <summary>How long a blast holds a bot back from repairing, and how long its blast pose lasts.</summary>
    public const float BotBlastHoldBack = 1.4f, BotBlastPose = 1f;
    /// <summary>Wait before a bot chooses a new target after a finished repair, rescue or revive.</summary>
    public const float BotNewTargetDelay = 1.5f;
    /// <summary>Injury grace: a second hit within this time does not put a bot down.</summary>
    public const float BotInjuryGrace = 0.1f;
    /// <summary>Wait before a bot back from the hook or revived walks again.</summary>
    public const float BotWaitAndRun = 5f;
    /// <summary>Revive progress a downed bot needs, and the progress a reviving bot gives per 0.1 s.</summary>
    public const float BotReviveHealth = ReviveHealth, BotReviveSpeed = 1f;
    /// <summary>Hook-health count of a bot: the total that ends it and the limit above which a second hooking frees the hook.</summary>
    public const float BotTotalHealth = 60f, BotLimitHealth = 30f;

    // ---- streams ----
    /// <summary>Samples per second an owner sends of its avatar.</summary>
    public const float StreamRate = 20f;
    /// <summary>How far behind the newest sample receivers render, in milliseconds.</summary>
    public const double StreamDelayMs = 100;

    // ---- the computer killer ----
    // Reaction: seconds a survivor must stay in view before the hunt turns to it. View: how far and
    // how wide it sees (the walls still hide). Decide: seconds between two choices. Aim: the facing
    // error it swings at and the distance it swings from: the weapon reaches 3.2 units within a short
    // cone, so a swing from further off misses. Turn: degrees a second. Guard: seconds it
    // stays by a survivor it has just hung (0: it walks off at once).
    public static readonly Killer.Computer.ComputerLevelTuning ComputerEasy = new(
        ReactionSeconds: 1.3f, ViewRadius: 12f, ViewAngle: 80f, DecideSeconds: 0.9f, AimDegrees: 12f, SwingReach: 3.4f,
        TurnDegreesPerSecond: 150f, HearingRadius: 16f, BlastHearingRadius: 80f, LastSeenMemorySeconds: 4f, GuardSeconds: 8f);
    public static readonly Killer.Computer.ComputerLevelTuning ComputerNormal = new(
        ReactionSeconds: 0.9f, ViewRadius: 16f, ViewAngle: 100f, DecideSeconds: 0.6f, AimDegrees: 8f, SwingReach: 3.3f,
        TurnDegreesPerSecond: 220f, HearingRadius: 20f, BlastHearingRadius: 90f, LastSeenMemorySeconds: 6f, GuardSeconds: 12f);
    public static readonly Killer.Computer.ComputerLevelTuning ComputerHard = new(
        ReactionSeconds: 0.1f, ViewRadius: 46f, ViewAngle: 180f, DecideSeconds: 0.08f, AimDegrees: 3f, SwingReach: 3.15f,
        TurnDegreesPerSecond: 540f, HearingRadius: 50f, BlastHearingRadius: GeneratorBangReach, LastSeenMemorySeconds: 20f, GuardSeconds: 58f);
    /// <summary>Seconds a survivor's quick match shows no killer before the match against the computer is offered.</summary>
    public const float OfferComputerAfterSeconds = 20f;
    /// <summary>Within this many seconds of the start its first patrol goal is the work nearest to where the survivors start.</summary>
    public const float ComputerOpeningSeconds = 30f;
    /// <summary>
    /// With the gates open to opening: a sighting this recent decides which gate it holds; it
    /// watches one gate this long before it tries the other.
    /// </summary>
    public const float ComputerGateSightingSeconds = 60f, ComputerGateWatchSeconds = 30f;
    /// <summary>A noise gone for is given up for another only when that one is this much better (units of walk).</summary>
    public const float ComputerNoiseSwitchMargin = 12f;
    /// <summary>Seconds a heard noise stays worth going to.</summary>
    public const float ComputerNoiseMemorySeconds = 10f;
    /// <summary>Within this distance a survivor is noticed whichever way the computer killer looks.</summary>
    public const float ComputerCloseSense = 2f;
    /// <summary>How near a place must be for the computer killer to count it as reached.</summary>
    public const float ComputerArrive = 1.6f;
    /// <summary>A chase aims this many seconds ahead of a running survivor (at most half the distance to it).</summary>
    public const float ComputerChaseLeadSeconds = 1.5f;
    /// <summary>Farthest the last-seen place is carried on along the survivor's last heading.</summary>
    public const float ComputerLastSeenLeadMax = 6f;
    /// <summary>Units of distance one point of a generator's repair progress is worth when choosing where to patrol.</summary>
    public const float ComputerProgressPull = 1.2f;
    /// <summary>Seconds ahead it looks for a place to meet a walking survivor within swinging distance.</summary>
    public const float ComputerInterceptHorizon = 3f;
    /// <summary>A healthy survivor beyond this distance that runs off faster than the killer and cannot be met is let go.</summary>
    public const float ComputerHopelessDistance = 9f;
    /// <summary>Units of distance the choice of whom to go for counts off for the one already chased, a wounded one and one in reach.</summary>
    public const float ComputerKeepTargetPull = 3f, ComputerInjuredPull = 6f, ComputerInReachPull = 10f;
    /// <summary>Share of a frame's measured walk taken into the smoothed walk of a survivor it follows.</summary>
    public const float ComputerWalkSmoothing = 0.25f;
    /// <summary>A move faster than this between two frames is a jump, not a walk: the followed walk starts again from still.</summary>
    public const float ComputerWalkMaxSpeed = 10f;
    /// <summary>
    /// Coming at a still survivor: the ring around it it walks to first (just outside the distance
    /// at which a bot notices the killer), how far round from its own side it goes at most, how near
    /// a way for cover must pass a place on the ring to count, and below what walking speed a
    /// survivor counts as still.
    /// </summary>
    public const float ComputerAmbushRadius = 7f, ComputerAmbushMaxTurnDegrees = 90f, ComputerAmbushCatch = 4f, ComputerStillSpeed = 1f;
    /// <summary>How far along each way for cover the first stretch of a flight is taken.</summary>
    public const float ComputerFleeWayLength = 6f;
    /// <summary>Guarding a hook, it goes for survivors within this distance of it only.</summary>
    public const float ComputerGuardLeash = 14f;
    /// <summary>Standing guard it looks round in steps of this many degrees, holding each look this long.</summary>
    public const float ComputerGuardLookStep = 90f, ComputerGuardLookSeconds = 1.4f;
    /// <summary>
    /// Deliberate vaults: half walls this near are weighed; one is taken when the way over it is
    /// this many units shorter than the route around (the vault itself takes a moment). It walks to within this distance of the start
    /// point, then faces across to within this many degrees and walks into the wall.
    /// </summary>
    public const float ComputerVaultLookRadius = 15f, ComputerVaultGain = 3f, ComputerVaultStartReach = 0.5f, ComputerVaultFacingDegrees = 8f;
    /// <summary>How near it walks to a downed body before it picks it up.</summary>
    public const float ComputerPickDistance = 1.8f;

    /// <summary>Seconds after the first report of the loaded match within which every member must report too, or be taken out of the room.</summary>
    public const float LoadedReportLimitSeconds = 20f;

    // ---- who may send what (the match's sender rules) ----
    /// <summary>How far from a gate's device its opener may stand (the opener stands at the device; streamed positions lag a little).</summary>
    public const float GateOpenerReach = 3f;
    /// <summary>How far from a generator its repairer may stand.</summary>
    public const float GeneratorRepairerReach = 4f;
    /// <summary>How far from a hook a survivor may stand and free its occupant.</summary>
    public const float HookRescuerReach = 4f;
}
