using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// What the rest of the match reads of a survivor body (human or bot): its state, its hook health
/// and, for a bot, its name. On a human body the values are the survivor controller's and its
/// companion's own; a body without them (a bot until its controller exists) keeps its own values.
/// </summary>
public sealed class SurvivorVitals : Behaviour
{
    private StatesOfPlayer state = StatesOfPlayer.Normal;
    private float currentHealth;
    private float totalHealth = MatchTuning.TotalHookHealth;

    public bool IsBot;
    public string BotName = "";
    public bool ismale = true;
    public int CharacterNumber;

    private ThirdPersonCharacterController? Controller => GetComponent<ThirdPersonCharacterController>();
    private PlayerLocoMotionScirpt? Companion => GetComponent<PlayerLocoMotionScirpt>();
    private Bots.AIPlayer? Bot => GetComponent<Bots.AIPlayer>();
    private Bots.AIPlayerLocoMotionScirpt? BotCompanion => GetComponent<Bots.AIPlayerLocoMotionScirpt>();

    public StatesOfPlayer PlayerState
    {
        get => Controller?.PlayerState ?? Bot?.PlayerState ?? state;
        set
        {
            if (Controller is { } c) c.PlayerState = value;
            else if (Bot is { } b) b.PlayerState = value;
            else state = value;
        }
    }

    /// <summary>Hook health: rises while hanging or crawling; the survivor dies at <see cref="TotalHealth"/>.</summary>
    public float CurrentHealth
    {
        get => Companion?.CurrentHealth ?? BotCompanion?.CurrentHealth ?? currentHealth;
        set
        {
            if (Companion is { } c) c.CurrentHealth = value;
            else if (BotCompanion is { } b) b.CurrentHealth = value;
            else currentHealth = value;
        }
    }

    public float TotalHealth
    {
        get => Companion?.TotalHealth ?? BotCompanion?.TotalHealth ?? totalHealth;
        set
        {
            if (Companion is { } c) c.TotalHealth = value;
            else if (BotCompanion is { } b) b.TotalHealth = value;
            else totalHealth = value;
        }
    }

    private StatesOfPlayer? lastSeen;

    /// <summary>Writes one log line per state change as this client applies it.</summary>
    protected override void LateUpdate()
    {
        var now = PlayerState;
        if (lastSeen == now) return;
        if (lastSeen is not null)
        {
            var view = GetComponent<Platform.NetView>();
            string who = IsBot ? $"bot {GameObject.Name} ({BotName})" : $"survivor {GameObject.Name}";
            Instance.Log.Info($"Survivor state: {who} view {view?.ViewId} {lastSeen} -> {now}");
        }
        lastSeen = now;
    }

    /// <summary>Hook health as a share of the total, 0..1 (0 when the total is not positive).</summary>
    public float HookHealthShare => TotalHealth > 0 ? CurrentHealth / TotalHealth : 0f;

    /// <summary>Still alive on the hook (or crawling): the hook health has not reached its total.</summary>
    public bool AliveOnHook => CurrentHealth < TotalHealth;
}
