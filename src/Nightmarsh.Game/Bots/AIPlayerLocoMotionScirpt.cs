using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Bots;

/// <summary>
/// The bot's body companion: its animator and body-animation codes, the count that ends a bot left
/// crawling (half speed) or hanging on a hook, and its screams and after-hook songs. The owner
/// counts while the match is on and announces the value; every copy follows. Unlike a human's, a
/// second hooking above <see cref="LimitHealth"/> frees the hook at once but the count goes on.
/// </summary>
public sealed class AIPlayerLocoMotionScirpt : Behaviour, Survivor.IHookHealth
{
    public Animator? m_animator;
    public float TotalHealth = MatchTuning.BotTotalHealth;
    public float CurrentHealth;
    public float LimitHealth = MatchTuning.BotLimitHealth;
    public bool DecreaseHealth;
    public bool isSound_Afterhook;
    public AudioSource? Aud_PlayerAfterHook;
    public AIPlayer? _tps;
    /// <summary>The body's dissolve timer (its snap effect is shown at death).</summary>
    public Timed? _timed;

    private NetView? netView;
    public NetView? Pv { get => netView is { IsDestroyed: false } ? netView : netView = GetComponent<NetView>(); set => netView = value; }

    private bool IsMine => Pv is { IsMine: true };
    private bool IsMale => _tps?.ismale ?? GetComponent<SurvivorVitals>()?.ismale ?? true;

    protected override void Awake()
    {
        m_animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        _tps ??= GetComponent<AIPlayer>();
        if (_timed is null && Transform.ChildCount > 0) _timed = Transform.GetChild(0).GameObject.GetComponent<Timed>();
        RelayBodyEvents();
    }

    private bool relaying;

    /// <summary>The body's clip calls (the rescue's "_freeplayer", the blast's camera call) reach the bot's behaviours.</summary>
    private void RelayBodyEvents()
    {
        if (relaying || m_animator is null || m_animator.GameObject == GameObject) return;
        relaying = true;
        Survivor.BodyCompanions.RelayClipCalls(this, m_animator);
    }

    // ---- the count ----

    /// <summary>Owner only: the count on or off on every copy ("Hook" or "Crawling").</summary>
    public void DecreaseHeath(bool b, string Dest)
    {
        if (IsMine) Pv!.Rpc(RpcNames.DC, CallTarget.All, b, Dest);
    }

    float Survivor.IHookHealth.CurrentHealth { get => CurrentHealth; set => CurrentHealth = value; }
    float Survivor.IHookHealth.TotalHealth { get => TotalHealth; set => TotalHealth = value; }
    bool Survivor.IHookHealth.DecreaseHealth => DecreaseHealth;

    /// <summary>Remote call "DC": hooked again above the limit, the hook is given up at once; the count goes on.</summary>
    [RemoteCall(OwnerOnly = true)]
    public void DC(bool b, string Dest)
    {
        DecreaseHealth = b;
        if (Dest == "Hook" && CurrentHealth > LimitHealth && HoldingHook is { } hook)
        {
            Instance.Log.Info($"{_tps?.Who} hung again with a count of {CurrentHealth:0.0} above {LimitHealth}: the hook is free, the count goes on");
            if (IsMine) hook.Var_Hook(true);
        }
    }

    [RemoteCall(OwnerOnly = true)]
    public void _HookHealth(float health) => CurrentHealth = health;

    private readonly Survivor.HookHealthRule meterRule = new();

    protected override void FixedUpdate()
    {
        _tps ??= GetComponent<AIPlayer>();
        if (!IsMine || _tps is null || GameSetup.GS is not { WorldRuns: true } gs) return;
        if (DecreaseHealth)
        {
            var meter = meterRule.Step(new Survivor.HookHealthView(CurrentHealth, TotalHealth, _tps.PlayerState, gs.PlayerDeadinGame, GameClock.FixedDelta));
            CurrentHealth = meter.Health;
            DecreaseHealth = meter.Running;
            Pv!.Rpc(RpcNames.HookHealth, CallTarget.All, CurrentHealth);
            if (meter.RanOut) CountEnded(meter.BledOut);
        }
        if (isSound_Afterhook && Aud_PlayerAfterHook is { IsPlaying: false }) MusicPlay();
    }

    /// <summary>The count passed its total: the bot is dying and its body fades out.</summary>
    public bool RanOut => CurrentHealth > TotalHealth;

    private void CountEnded(bool bledOut)
    {
        DecreaseHealth = false;
        _tps!.StopForGood();
        if (bledOut)
        {
            Survivor.BodyDeath.FadeOut(Pv!, "Crawling");
            Survivor.BodyDeath.BledOut(Pv!, this);
            Instance.Log.Info($"{_tps.Who} bled out");
        }
        else
        {
            Survivor.BodyDeath.DiedOnHook(Pv!, HoldingHook, _tps.Aud_ScreamSoundPlay);
            Survivor.BodyDeath.FadeOut(Pv!, "Hook");
            Instance.Log.Info($"{_tps.Who} died on the hook");
        }
    }

    private World.Hooks? HoldingHook => Survivor.BodyCompanions.HoldingHook(this);

    // ---- effects and sounds ----

    public void SnapEffectOn(bool b)
    {
        if (IsMine) Pv!.Rpc(RpcNames.SnapEffect, CallTarget.All, b);
    }

    [RemoteCall(OwnerOnly = true)]
    public void snapeffect(bool b) => _timed?.SnapEffect?.SetActive(b);

    public void MusicPlay()
    {
        if (IsMine) Pv!.Rpc(RpcNames.PlayRandomMusic, CallTarget.All);
    }

    [RemoteCall(OwnerOnly = true)]
    public void playRandomMusic()
    {
        isSound_Afterhook = true;
        if (Aud_PlayerAfterHook is null) return;
        Aud_PlayerAfterHook.Clip = Survivor.BodyCompanions.AfterHookClip(this, IsMale);
        Aud_PlayerAfterHook.Play();
    }

    [RemoteCall(OwnerOnly = true)]
    public void ScreamSoundPlay(int i)
    {
        if (_tps?.Aud_Playerhurt is not { } hurt) return;
        hurt.MaxDistance = 500;
        hurt.PlayOneShot(Survivor.BodyCompanions.OnHookClip(this, IsMale));
    }

    /// <summary>Owner only: the loud scream, then the after-hook song, on every copy.</summary>
    public void ScreamSoundPlay_2()
    {
        if (IsMine) Pv!.Rpc(RpcNames.LoudScream, CallTarget.All);
    }

    [RemoteCall(OwnerOnly = true)]
    public void loudscream() => Invoke(nameof(ScreamPlay), 1f);

    public void ScreamPlay()
    {
        if (_tps?.Aud_ScreamSoundPlay is { } scream)
        {
            scream.Clip = Survivor.BodyCompanions.OnHookClip(this, IsMale);
            scream.Volume = 1;
            scream.Play();
        }
        Invoke(nameof(SongPlay), 1f);
    }

    public void SongPlay() => MusicPlay();

    public void DissolveShaderEnable()
    {
        if (_timed is not null) _timed.Enabled = true;
    }

    // ---- body-animation codes ----

    /// <summary>Sets the fixed group of body parameters of a code (0, 10, 13, 14, 15, 16); others do nothing.</summary>
    public void PlayerAnimation(int i) => BodyAnimation.Apply(m_animator, i);
}
