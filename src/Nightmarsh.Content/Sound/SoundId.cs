namespace Nightmarsh.Content.Sound;

/// <summary>Every synthesised clip, by a name that stays stable between builds.</summary>
public enum SoundId
{
    // Heartbeat, slow (killer at the edge of hearing) to fast (killer close).
    Heartbeat1, Heartbeat2, Heartbeat3, Heartbeat4,

    // Footstep loops: surface, gait, variant.
    ConcreteRun1, ConcreteRun2, ConcreteRun3, ConcreteWalk1, ConcreteWalk2, ConcreteWalk3,
    GrassRun1, GrassRun2, GrassRun3, GrassWalk1, GrassWalk2, GrassWalk3,
    LeavesRun1, LeavesRun2, LeavesRun3, LeavesWalk1, LeavesWalk2, LeavesWalk3,
    DirtRun1, DirtRun2, DirtRun3, DirtWalk1, DirtWalk2, DirtWalk3,

    // Generator: seven repair bands (rising intensity), the survivor's hands-on repair loop, engine and blast.
    GeneratorRepair1, GeneratorRepair2, GeneratorRepair3, GeneratorRepair4, GeneratorRepair5, GeneratorRepair6, GeneratorRepair7,
    RepairHands,
    EngineStart, EngineLoop,
    // The work lamp's ballast and the idle motor of a generator waiting for repair: a low hum heard far off.
    GeneratorIdleHum,
    Blast, SparkCrackle,

    // World.
    HookClang, GateOpening,

    // Killer's weapon.
    AxeSwing, AxeHit,

    // Survivor voices and body.
    MaleHurt1, MaleHurt2, MaleHurt3, MaleHurt4,
    FemaleHurt1, FemaleHurt2, FemaleHurt3, FemaleHurt4,
    MaleScream1, MaleScream2, MaleScream3,
    FemaleScream1, FemaleScream2, FemaleScream3,
    TiredBreath, ReviveLoop,

    // Music.
    MaleAfterHook1, MaleAfterHook2,
    FemaleAfterHook1, FemaleAfterHook2,
    MenuMusic,

    // Interface.
    ButtonClick, SkillCheckWarning, SkillCheckMiss,
}

/// <summary>The ground a body walks on, for its footsteps.</summary>
public enum Surface { Concrete, Grass, Leaves, Dirt }

public enum Gait { Run, Walk }
