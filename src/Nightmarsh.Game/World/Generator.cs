using System.Collections;
using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Physics;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;
using Nightmarsh.Game.Survivor;

namespace Nightmarsh.Game.World;

/// <summary>
/// A repairer other than the human survivor's controller (the bot's): what the generator and its
/// repair positions ask of it. The human survivor's controller is reached directly.
/// </summary>
public interface IGeneratorRepairer
{
    StatesOfPlayer PlayerState { get; }
    bool IsInRevive { get; }
    bool IsBlastPaused { get; }
    bool IsRepairing { get; }
    int RepairPositionNumber { get; set; }
    Generator? TmpGenerator { get; set; }
    void AssignGenerator(int id, bool b);
    void StopRepair();
}

/// <summary>
/// A repairable generator of the map. Its health and flags travel by raised events only: each
/// repairing client adds its per-frame amount and shares the total, every client keeps the last
/// value it received. Above 100 it is repaired (lamp, engine); a missed skill check blows it
/// (sparks, smoke, flicker, bang) and releases the repairer's position.
/// </summary>
public sealed class Generator : MatchEventListener
{
    public readonly byte Event_SetHealth = EventCodes.SetHealth;
    public readonly byte Event_genRepaired = EventCodes.GenRepaired;
    public readonly byte Event_BlassHappen = EventCodes.BlastHappen;
    public readonly byte Event_AssignGenerator = EventCodes.AssignGenerator;
    public readonly byte Event_PositionReserveVarable = EventCodes.PositionReserveVariable;

    public bool First, Second, Third, Fourth;
    public Animator? _anim;
    public float Health;
    public bool isGenerateRepaired;
    /// <summary>The lamp: a short dim pool of light until the generator is repaired.</summary>
    public Light? _lights;
    /// <summary>Where a repairing survivor stands and faces, by repair position number.</summary>
    public Transform[] Playerpositions = Array.Empty<Transform>();
    public int GeneratorMechanicnumber;
    public NetView? Pv;
    public MeshRenderer? _mesh;
    public Material? Red_OutlineMat, Yellow_OutlineMat, Green_OutlineMat, _OriginalMat;
    public GameObject[] SparkEffects = Array.Empty<GameObject>();
    public GameObject[] SmokesEffect = Array.Empty<GameObject>();
    public AudioSource? Aud;
    public AudioSource? Aud_sparks;
    public AudioClip? Sound_Blast, Sound_Repair_start, Sound_Engine_Start, Sound_Enging_Loop;
    public AudioClip?[] Sound_Repair = new AudioClip?[7];
    public bool isFirstReverse, isSEcondReverse;
    public GeneratorPosition? Gen_Position0, Gen_Position1;
    public bool isBlastHappen;
    public bool temp_isgeneRepaired;

    /// <summary>Range of the lamp once the generator runs.</summary>
    public const float RepairedLampRange = MatchTuning.GeneratorLampRepairedRange;
    public const float RepairedLampIntensity = MatchTuning.GeneratorLampRepairedIntensity;
    /// <summary>Extra health per frame when both positions are reserved.</summary>
    public const float TwoRepairerBonus = MatchTuning.TwoRepairerBonus;

    /// <summary>The lamp's states and waits during a blast: on 0.01, off 0.01, on 0.25, ...</summary>
    public static readonly (bool On, float Wait)[] Flicker =
    {
        (true, 0.01f), (false, 0.01f), (true, 0.25f), (false, 0.01f), (true, 0.01f), (false, 0.25f),
        (true, 0.01f), (false, 0.01f), (true, 0.25f), (false, 0.01f), (true, 0.01f),
    };

    protected override void Awake()
    {
        Pv = GetComponent<NetView>();
        Aud ??= GetComponent<AudioSource>();
        _anim ??= GetComponent<Animator>();
        if (Aud_sparks is null && SparkEffects.Length > 0) Aud_sparks = SparkEffects[0].GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        if (Instance.GetService<GameSetup>()?.Gen_Slider_Fill is { } fill) fill.Value = 0;
    }

    public int ViewId => Pv?.ViewId ?? 0;

    protected override void OnMatchEvent(byte code, object?[] content, int senderActor)
    {
        if (code == Event_SetHealth)
        {
            if (EventContent.TryInt(content, 0, out var id) && id == ViewId && EventContent.TryFloat(content, 1, out var h)) setHealth(h);
        }
        else if (code == Event_genRepaired)
        {
            if (EventContent.TryInt(content, 0, out var id) && id == ViewId) _genRepaired();
        }
        else if (code == Event_BlassHappen)
        {
            if (EventContent.TryInt(content, 0, out var id) && id == ViewId && EventContent.TryInt(content, 1, out var survivor)) B_happen(survivor);
        }
        else if (code == Event_AssignGenerator)
        {
            if (!EventContent.TryInt(content, 0, out var survivorId) || !EventContent.TryInt(content, 1, out var genId)
                || !EventContent.TryBool(content, 2, out var b)) return;
            if (RoomService.Find(survivorId) is not { } view) return;
            if (view.GetComponent<ThirdPersonCharacterController>() is { } tps) tps.AssignGenerator(genId, b);
            else view.GetComponent<IGeneratorRepairer>()?.AssignGenerator(genId, b);
        }
        else if (code == Event_PositionReserveVarable)
        {
            if (!EventContent.TryInt(content, 0, out var position) || !EventContent.TryBool(content, 1, out var reserved)
                || !EventContent.TryInt(content, 2, out var genId)) return;
            var target = RoomService.Find(genId)?.GetComponent<Generator>();
            if (target is null) return;
            if (position == 0) target.isFirstReverse = reserved;
            else if (position == 1) target.isSEcondReverse = reserved;
        }
    }

    // ---- health ----

    /// <summary>Adds one frame of repair (with the two-repairer bonus) and shares the new health with every client.</summary>
    public void UpdateHealth(float speed)
    {
        Health += isFirstReverse && isSEcondReverse ? speed + TwoRepairerBonus : speed;
        RoomService.RaiseEvent(Event_SetHealth, new object?[] { ViewId, Health });
    }

    /// <summary>Takes a received health; stage flags and the repair sound follow the health held before it.</summary>
    public void setHealth(float h)
    {
        float old = Health;
        if (StageOf(old) is { } stage)
        {
            if (stage == 1) First = true;
            else if (stage == 2) Second = true;
            else if (stage == 3) Third = true;
            else Fourth = true;
        }
        if (SoundBandOf(old) is { } band) PlaySound(band);
        if (Aud is { IsPlaying: false }) Aud.Play();
        // A value older than the one held (this client's own echo, or the other repairer's copy a few
        // frames behind) does not turn the repair back: health only ever rises, so the higher one is newer.
        Health = MathF.Max(Health, h);
    }

    /// <summary>The stage (1..4) an old health sets: (20, 40], (40, 60], (60, 80], (80, 95].</summary>
    public static int? StageOf(float h) =>
        h > 20 && h <= 40 ? 1 : h > 40 && h <= 60 ? 2 : h > 60 && h <= 80 ? 3 : h > 80 && h <= 95 ? 4 : null;

    /// <summary>The repair sound band (0..6) of an old health: (0, 15], (15, 30], ... (90, 100].</summary>
    public static int? SoundBandOf(float h) =>
        h <= 0 || h > 100 ? null : h <= 90 ? (int)MathF.Ceiling(h / 15f) - 1 : 6;

    public void PlaySound(int u)
    {
        if (Aud is null || Aud.IsPlaying || Aud.Clip is null || u < 0 || u >= Sound_Repair.Length || Sound_Repair[u] is not { } clip) return;
        Aud.Clip = clip;
    }

    protected override void Update()
    {
        var a = _anim;
        if (a is null) return;
        if (Fourth) a.SetBool(AnimationParameters.Fourth, true);
        else if (Third) a.SetBool(AnimationParameters.Third, true);
        else if (Second) a.SetBool(AnimationParameters.Second, true);
        else if (First) a.SetBool(AnimationParameters.First, true);
        else foreach (var p in new[] { AnimationParameters.First, AnimationParameters.Second, AnimationParameters.Third, AnimationParameters.Fourth }) a.SetBool(p, false);
    }

    // ---- repaired ----

    public void GeneratorGotRepaired() => RoomService.RaiseEvent(Event_genRepaired, new object?[] { ViewId });

    /// <summary>The repaired step, on every client.</summary>
    public void _genRepaired()
    {
        if (!isGenerateRepaired) Instance.Log.Info($"Generator repaired: {GameObject.Name} (view {ViewId})");
        isGenerateRepaired = true;
        if (_lights is not null)
        {
            _lights.Range = RepairedLampRange;
            _lights.Intensity = RepairedLampIntensity;
            _lights.Enabled = true;
        }
        temp_isgeneRepaired = true;
        StartCoroutine(RepairedSounds());
        Instance.GetService<GameSetup>()?.CheckGenerator();
    }

    private IEnumerator RepairedSounds()
    {
        if (Aud is not null)
        {
            Aud.Clip = Sound_Blast;
            Aud.Volume = 1;
            Aud.MaxDistance = MatchTuning.GeneratorBangReach;
            Aud.Play();
        }
        yield return Wait.Seconds(1f);
        if (Aud is not null)
        {
            Aud.Clip = Sound_Engine_Start;
            Aud.MaxDistance = MatchTuning.GeneratorHumReach;
            Aud.Volume = 1;
            Aud.Pitch = 1;
            Aud.Play();
        }
        InvokeRepeating(nameof(EngineLoop_Sound), 0f, 0.1f);
    }

    public void EngineLoop_Sound()
    {
        if (Aud is null || Aud.IsPlaying) return;
        Aud.Clip = Sound_Enging_Loop;
        Aud.Volume = 1;
        Aud.Loop = true;
        Aud.Play();
    }

    // ---- blast ----

    /// <summary>A missed skill check by the survivor with view id <paramref name="id"/>.</summary>
    public void BlastHappen(int id) => RoomService.RaiseEvent(Event_BlassHappen, new object?[] { ViewId, id });

    /// <summary>The blast step, on every client.</summary>
    public void B_happen(int viewid)
    {
        isBlastHappen = true;
        int position = 0;
        if (RoomService.Find(viewid) is { } view)
        {
            if (view.GetComponent<ThirdPersonCharacterController>() is { } tps) position = tps.GenePositionNumber;
            else if (view.GetComponent<IGeneratorRepairer>() is { } bot) position = bot.RepairPositionNumber;
        }
        ReserveVariable(position, false);
        if (position == 0 && Gen_Position0 is not null) Gen_Position0.isBooked = false;
        if (position == 1 && Gen_Position1 is not null) Gen_Position1.isBooked = false;
        Effects(true);
        RedOutlineMat();
        // A second blast runs its own sequence beside the first; the first wait to end clears the flag.
        StartCoroutine(BlastSequence());
    }

    private IEnumerator BlastSequence()
    {
        if (Aud is not null)
        {
            Aud.Clip = Sound_Blast;
            Aud.Volume = 1;
            Aud.MaxDistance = MatchTuning.GeneratorBangReach;
            Aud.Play();
        }
        Aud_sparks?.Play();
        if (_lights is not null) _lights.Enabled = true;
        foreach (var (on, wait) in Flicker)
        {
            if (_lights is not null) _lights.Enabled = on;
            yield return Wait.Seconds(wait);
        }
        // The lamp burns on after the flicker: a generator's lamp marks it whether or not it runs yet.
        if (_lights is not null) _lights.Enabled = true;
        ChangeInOriginalMat(false);
        Effects(false);
        if (Aud is not null) Aud.MaxDistance = MatchTuning.GeneratorHumReach;
        yield return Wait.Seconds(5f);
        isBlastHappen = false;
    }

    public void Effects(bool b)
    {
        foreach (var s in SparkEffects) s.SetActive(b);
        foreach (var s in SmokesEffect) s.SetActive(b);
    }

    // ---- reservations and assignment ----

    public void ReserveVariable(int positionNumber, bool reserved) =>
        RoomService.RaiseEvent(Event_PositionReserveVarable, new object?[] { positionNumber, reserved, ViewId });

    /// <summary>
    /// The survivor owning <paramref name="collider"/> left a position: its owner hides the repair button. Every
    /// client's position sees the leave; only the owner's client, the one that acts on it, announces it.
    /// </summary>
    public void AssignGenerator(Collider collider)
    {
        if (collider.GameObject.GetComponentInParent<NetView>() is not { IsMine: true } view) return;
        RoomService.RaiseEvent(Event_AssignGenerator, new object?[] { view.ViewId, ViewId, true });
    }

    // ---- outline looks (the match controller chooses one every 0.1 s) ----

    public void ChangeInoutlineMat(bool ignored) => GreenOutlineMat();
    public void GreenOutlineMat() => Use(Green_OutlineMat);

    /// <summary>
    /// The choice runs every 0.1 s while the yellow phase lasts, and the first timer started is the one
    /// that ends it; so one timer at a time is the same phase without a hundred waiting sequences.
    /// </summary>
    public void ChangeInYellowOutlineMat()
    {
        Use(Yellow_OutlineMat);
        if (yellowTimerRunning) return;
        yellowTimerRunning = true;
        StartCoroutine(EndYellow());
    }

    private bool yellowTimerRunning;

    private IEnumerator EndYellow()
    {
        yield return Wait.Seconds(10f);
        yellowTimerRunning = false;
        temp_isgeneRepaired = false;
    }

    public void RedOutlineMat() => Use(Red_OutlineMat);
    public void ChangeInREdOutlineMat() => Use(Red_OutlineMat);
    public void ChangeNormalmat() => Use(_OriginalMat);

    /// <summary>The plain look; after a blast the killer's client sees the green outline again 10 seconds later.</summary>
    public void ChangeInOriginalMat(bool b)
    {
        if (b || !GameSetup.LocalIsKiller)
        {
            Use(_OriginalMat);
            return;
        }
        StartCoroutine(GreenLater());
    }

    private IEnumerator GreenLater()
    {
        yield return Wait.Seconds(10f);
        GreenOutlineMat();
    }

    private void Use(Material? material)
    {
        if (_mesh is not null && material is not null) _mesh.Material = material;
    }
}
