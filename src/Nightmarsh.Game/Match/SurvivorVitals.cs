using Nightmarsh.Engine.Core;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.Match;

/// <summary>
/// What the rest of the match reads of a survivor body (human or bot): its state and its hook health, which are
/// the body's controller's and its companion's own, and the body's looks and, for a bot, its name.
/// </summary>
public sealed class SurvivorVitals : Behaviour
{
    public bool IsBot;
    public string BotName = "";
    public bool ismale = true;
    public int CharacterNumber;

    private ISurvivorBody? body;
    private IHookHealth? meter;

    // Components are never taken off a body: each is found once.
    private ISurvivorBody Body => body ??= GetComponent<ISurvivorBody>() ?? throw Missing("survivor controller");
    private IHookHealth Meter => meter ??= GetComponent<IHookHealth>() ?? throw Missing("hook-health companion");

    private InvalidOperationException Missing(string what) => new($"survivor body {GameObject.Name} has no {what}");

    public StatesOfPlayer PlayerState { get => Body.PlayerState; set => Body.PlayerState = value; }

    /// <summary>Hook health: rises while hanging or crawling; the survivor dies at <see cref="TotalHealth"/>.</summary>
    public float CurrentHealth { get => Meter.CurrentHealth; set => Meter.CurrentHealth = value; }

    public float TotalHealth { get => Meter.TotalHealth; set => Meter.TotalHealth = value; }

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
