using Nightmarsh.Engine.Audio;

namespace Nightmarsh.Game.World;

/// <summary>What a repairer is doing when a repair position offers it the generator, or says it has left.</summary>
/// <param name="Owner">This client owns the repairer (only the owner takes or drops an offer).</param>
/// <param name="AtGenerator">It is already at a generator ("PlayerGenVariable" set).</param>
/// <param name="LeftPosition">The position reports that the repairer left it.</param>
/// <param name="BlastPaused">A blast holds it back.</param>
/// <param name="Repairing">Its repair runs.</param>
/// <param name="CheckRunning">A skill check is turning.</param>
/// <param name="HandsFree">Nothing else keeps it: a human stands and is in no revive, a bot is not in flight.</param>
public readonly record struct RepairOfferView(bool Owner, bool AtGenerator, bool LeftPosition, bool BlastPaused, bool Repairing, bool CheckRunning, bool HandsFree);

/// <summary>What the repairer does with the offer.</summary>
public enum RepairOffer
{
    /// <summary>Nothing changes (another client's copy, or already at a generator).</summary>
    Ignore,
    /// <summary>The generator is taken as the one to repair.</summary>
    Take,
    /// <summary>No generator is offered.</summary>
    Withdraw,
}

/// <summary>
/// A repairer at one of a generator's two positions, the same for the human survivor and the bot: whether a
/// position's offer is taken, and each step's hold on the position.
/// </summary>
public static class RepairSeat
{
    public static RepairOffer Decide(RepairOfferView v)
    {
        if (!v.Owner || v.AtGenerator) return RepairOffer.Ignore;
        return !v.LeftPosition && !v.BlastPaused && !v.Repairing && !v.CheckRunning && v.HandsFree ? RepairOffer.Take : RepairOffer.Withdraw;
    }

    public static bool IsReserved(Generator gen, int position) => position == 0 ? gen.isFirstReverse : gen.isSEcondReverse;

    /// <summary>One step of repair: the position stays reserved (asked for again when this copy lost it) and the repair is added.</summary>
    public static void Work(Generator gen, int position, float speed)
    {
        if (!IsReserved(gen, position)) gen.ReserveVariable(position, true);
        gen.UpdateHealth(speed);
    }

    /// <summary>The repairer walked off: this copy's booking of the position and its reservation end.</summary>
    public static void Leave(Generator gen, int position)
    {
        var seat = position == 1 ? gen.Gen_Position1 : gen.Gen_Position0;
        if (seat is not null) seat.isBooked = false;
        if (position == 1) gen.isSEcondReverse = false;
        else gen.isFirstReverse = false;
    }
}

/// <summary>The repairer's repair clip: started once per repair, stopped and forgotten when the repair ends.</summary>
public static class RepairSound
{
    /// <summary>Starts the clip unless it plays or has already played in this repair; a looped source repeats it.</summary>
    public static void Keep(AudioSource? source, AudioClip? clip, bool looped)
    {
        if (source is null || source.IsPlaying || source.Clip == clip) return;
        source.Clip = clip;
        if (looped) source.Loop = true;
        source.Play();
    }

    public static void Stop(AudioSource? source)
    {
        if (source is null) return;
        source.Stop();
        source.Clip = null;
    }
}
