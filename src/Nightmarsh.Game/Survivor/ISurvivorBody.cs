using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// What the killer's carry and the hooks ask of a survivor body, human or bot. The human survivor's
/// controller and the bot's controller both implement it, so picking up, carrying, hanging and the
/// hook's buttons treat a bot and a human alike. Every operation may be called on any copy; the
/// ones that decide something act only on the body's owner.
/// </summary>
public interface ISurvivorBody
{
    GameObject GameObject { get; }
    Transform Transform { get; }

    /// <summary>The life state as this copy last applied it (the state remote call, or a test, writes it).</summary>
    StatesOfPlayer PlayerState { get; set; }

    /// <summary>True on every copy while the body hangs on a hook (set by the killer's hang).</summary>
    bool PlayerisonHook { get; set; }

    /// <summary>The body's animator (the "IsHang" and "IsHangFinal" flags of the hang).</summary>
    Animator? BodyAnimator { get; }

    /// <summary>The body's hook-health meter.</summary>
    IHookHealth? HookHealth { get; }

    /// <summary>Picked up by the killer (every copy; the owner takes the body out of play as Picked).</summary>
    void SetPlayerAfterCrawling();

    /// <summary>Owner only: announces a life state to every copy.</summary>
    void ChangePlayerStates(string StatesName, int number);

    /// <summary>Owner only: the loud scream of a body being hung, on every copy.</summary>
    void ScreamSoundPlay_2();

    /// <summary>A hook's volume offers (true) or withdraws the freeing of its occupant to this body.</summary>
    void Button_FreePlayer(bool b, GameObject? hook);
}

/// <summary>
/// A survivor body's hook-health meter: it rises while the body hangs or crawls and ends the body
/// when it passes <see cref="TotalHealth"/>. The owner runs it and announces it; copies follow.
/// </summary>
public interface IHookHealth
{
    float CurrentHealth { get; set; }
    float TotalHealth { get; set; }
    bool DecreaseHealth { get; }

    /// <summary>Owner only: the meter on or off on every copy, "Hook" or "Crawling".</summary>
    void DecreaseHeath(bool b, string Dest);

    /// <summary>Owner only: the body's own snap effect on or off on every copy.</summary>
    void SnapEffectOn(bool b);
}
