using System.Numerics;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Net;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The body companion of an avatar: the body-animation codes (survivor and killer alike) and, on a
/// survivor, the hook-health meter that fills while hanging (1 per second) or crawling (0.5 per
/// second) and ends the survivor above <see cref="TotalHealth"/>, with its screams and music.
/// The owner advances the meter and announces it; every copy follows.
/// </summary>
public sealed class PlayerLocoMotionScirpt : Behaviour, IHookHealth
{
    public float TotalHealth = MatchTuning.TotalHookHealth;
    public float LimitHealth = MatchTuning.HookHealthLimit;
    public float CurrentHealth;
    public bool DecreaseHealth;
    public bool isSound_Afterhook;

    public AudioSource? Aud_PlayerAfterHook;
    public AudioSource? Aud_ScreamSoundPlay;
    private NetView? netView;
    /// <summary>This avatar's networked object (found on first use: the room service adds it after the template).</summary>
    public NetView? Pv { get => netView is { IsDestroyed: false } ? netView : netView = GetComponent<NetView>(); set => netView = value; }
    public Animator? m_animator;
    public ThirdPersonCharacterController? _tps;

    protected override void Awake()
    {
        m_animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        _tps = GetComponent<ThirdPersonCharacterController>();
        RelayBodyEvents();
    }

    private bool IsMine => Pv is { IsMine: true };

    private Vector3 bodyRest;

    protected override void Start()
    {
        if (m_animator is not null && m_animator.GameObject != GameObject) bodyRest = m_animator.Transform.LocalPosition;
    }

    private Animator? relayedFrom;

    protected override void OnEnable() => RelayBodyEvents();

    /// <summary>The body's clip calls reach the avatar's behaviours (once per animator).</summary>
    public void RelayBodyEvents()
    {
        if (relayedFrom is not null || m_animator is null || m_animator.GameObject == GameObject) return;
        relayedFrom = m_animator;
        BodyCompanions.RelayClipCalls(this, m_animator);
    }

    /// <summary>
    /// When the animator sits on a body under the avatar, root motion has moved the body only: the
    /// avatar takes over the distance and the body returns to its rest place.
    /// </summary>
    public void TakeBackRootMotion()
    {
        if (m_animator is null || m_animator.GameObject == GameObject) return;
        var body = m_animator.Transform;
        var moved = body.Position - Transform.TransformPoint(bodyRest);
        body.LocalPosition = bodyRest;
        Transform.Position += moved;
    }

    // ---- body-animation codes ----

    /// <summary>Sets the fixed group of body parameters of a code; unknown codes do nothing.</summary>
    public void PlayerAnimation(int i) => BodyAnimation.Apply(m_animator, i);

    // ---- hook-health meter ----

    /// <summary>Owner only: turns the meter on or off on every copy ("Hook" or "Crawling").</summary>
    public void DecreaseHeath(bool b, string Dest)
    {
        // A meter that has run out has killed the survivor: starting it again would kill the fading body again.
        if (b && RanOut) return;
        if (IsMine) Pv!.Rpc(RpcNames.DC, CallTarget.All, b, Dest);
    }

    /// <summary>The meter has passed its total: the survivor has died of it.</summary>
    public bool RanOut => CurrentHealth > TotalHealth;

    float IHookHealth.CurrentHealth { get => CurrentHealth; set => CurrentHealth = value; }
    float IHookHealth.TotalHealth { get => TotalHealth; set => TotalHealth = value; }
    bool IHookHealth.DecreaseHealth => DecreaseHealth;

    private World.Hooks? HoldingHook => BodyCompanions.HoldingHook(this);

    /// <summary>Remote call "DC", every copy: the meter on or off; hung again with more than the limit used, the survivor dies at once.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void DC(bool b, string Dest)
    {
        DecreaseHealth = b;
        if (Dest == "Hook" && CurrentHealth > LimitHealth)
        {
            Instance.Log.Info($"View {Pv?.ViewId} hung again with hook health {CurrentHealth:0.0} above {LimitHealth}: dies at once");
            HoldingHook?.Var_Hook(true);
            RaiseDissolve("Hook");
        }
    }

    /// <summary>Remote call "_HookHealth": every copy takes the owner's meter.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void _HookHealth(float health) => CurrentHealth = health;

    private readonly HookHealthRule meterRule = new();

    protected override void FixedUpdate()
    {
        _tps ??= GetComponent<ThirdPersonCharacterController>(); // added after this companion on the template
        if (!IsMine || _tps is null || ThirdPersonCharacterController.OwnMatchOver) return;
        if (DecreaseHealth)
        {
            var meter = meterRule.Step(new HookHealthView(CurrentHealth, TotalHealth, _tps.PlayerState, Match.GameSetup.GS?.PlayerDeadinGame ?? 0, GameClock.FixedDelta));
            CurrentHealth = meter.Health;
            DecreaseHealth = meter.Running;
            Pv!.Rpc(RpcNames.HookHealth, CallTarget.All, CurrentHealth);
            if (meter.RanOut)
            {
                Instance.Log.Info($"View {Pv.ViewId} hook health ran out ({CurrentHealth:0.0} of {TotalHealth}) while {_tps.PlayerState}");
                if (meter.BledOut)
                {
                    RaiseDissolve("Crawling");
                    if (HudControls.Find(HudControls.JoyStick_MovePlayer) is { } stick) stick.SetActive(false);
                    BodyDeath.BledOut(Pv, this);
                }
                else
                {
                    BodyDeath.DiedOnHook(Pv, HoldingHook, Aud_ScreamSoundPlay);
                    RaiseDissolve("Hook");
                }
            }
        }
        if (isSound_Afterhook && Aud_PlayerAfterHook is { IsPlaying: false }) MusicPlay();
    }

    private void RaiseDissolve(string dest)
    {
        if (Pv is null || !RoomService.InRoom) return;
        Instance.Log.Info($"View {Pv.ViewId} dies ({dest})");
        BodyDeath.FadeOut(Pv, dest);
    }

    // ---- sounds ----

    private bool IsMale => _tps?.ismale ?? GetComponent<Match.SurvivorVitals>()?.ismale ?? true;

    public void SnapEffectOn(bool b)
    {
        if (IsMine) Pv!.Rpc(RpcNames.SnapEffect, CallTarget.All, b);
    }

    /// <summary>Remote call "snapeffect": the dissolve timer's snap effect on or off.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void snapeffect(bool b) => _timed?.SnapEffect?.SetActive(b);

    /// <summary>The dissolve timer on the avatar's first child; its snap effect is this body's.</summary>
    public Match.Timed? _timed => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<Match.Timed>() : null;

    /// <summary>Enables the dissolve timer on the avatar's first child.</summary>
    public void DissolveShaderEnable()
    {
        if (_timed is { } t) t.Enabled = true;
    }

    public void MusicPlay()
    {
        if (IsMine) Pv!.Rpc(RpcNames.PlayRandomMusic, CallTarget.All);
    }

    /// <summary>Remote call "playRandomMusic": the next after-hook track; the meter step keeps them coming.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void playRandomMusic()
    {
        isSound_Afterhook = true;
        if (Aud_PlayerAfterHook is null) return;
        Aud_PlayerAfterHook.Clip = AfterHookClip();
        Aud_PlayerAfterHook.Play();
    }

    /// <summary>Owner only: the loud scream sequence on every copy (the killer's hang asks for it).</summary>
    public void ScreamSoundPlay()
    {
        if (IsMine) Pv!.Rpc(RpcNames.LoudScream, CallTarget.All);
    }

    /// <summary>Remote call "ScreamSoundPlay": the death scream, heard from far away (the argument is not used).</summary>
    [RemoteCall(OwnerOnly = true)]
    private void ScreamSoundPlay(int i)
    {
        if (_tps?.Aud_Playerhurt is not { } hurt) return;
        hurt.MaxDistance = 500;
        hurt.PlayOneShot(OnHookClip());
    }

    /// <summary>Remote call "loudscream": a scream after a second, the after-hook music a second later.</summary>
    [RemoteCall(OwnerOnly = true)]
    private void loudscream() => Invoke(nameof(ScreamPlay), 1f);

    public void ScreamPlay()
    {
        if (Aud_ScreamSoundPlay is not null)
        {
            Aud_ScreamSoundPlay.Clip = OnHookClip();
            Aud_ScreamSoundPlay.Volume = 1;
            Aud_ScreamSoundPlay.Play();
        }
        Invoke(nameof(SongPlay), 1f);
    }

    public void SongPlay() => MusicPlay();

    private AudioClip? OnHookClip() => BodyCompanions.OnHookClip(this, IsMale);

    private AudioClip? AfterHookClip() => BodyCompanions.AfterHookClip(this, IsMale);
}

internal static class TransformRoots
{
    public static Transform Root(this Transform t)
    {
        while (t.Parent is not null) t = t.Parent;
        return t;
    }
}
