using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.World;

/// <summary>
/// A repairable generator of the map. It sits inactive until the match controller places it at
/// one of the generator places. Its health and flags travel by raised events only: every client
/// takes the last health it received, and the repaired step lights the lamp and updates the
/// match's counter. The skill-check blast, repair sounds and stage animation build on these fields.
/// </summary>
public sealed class Generator : MatchEventListener
{
    public byte Event_SetHealth;
    public byte Event_genRepaired = EventCodes.GenRepaired;
    public byte Event_BlassHappen = EventCodes.BlastHappen;
    public byte Event_AssignGenerator = EventCodes.AssignGenerator;
    public byte Event_PositionReserveVarable = EventCodes.PositionReserveVariable;

    public bool First, Second, Third, Fourth;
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
    public const float RepairedLampRange = 50f;
    public const float RepairedLampIntensity = 2.2f;

    protected override void Awake()
    {
        Pv = GetComponent<NetView>();
        Aud = GetComponent<AudioSource>();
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

    /// <summary>Adds one frame of repair and shares the new health with every client.</summary>
    public void UpdateHealth(float speed)
    {
        Health += isFirstReverse && isSEcondReverse ? speed + MatchTuning.TwoRepairerBonus : speed;
        RoomService.RaiseEvent(Event_SetHealth, new object?[] { ViewId, Health });
    }

    /// <summary>Takes a received health; the stage flags follow the health held before it.</summary>
    public void setHealth(float h)
    {
        float old = Health;
        if (old > 20 && old <= 40) First = true;
        else if (old > 40 && old <= 60) Second = true;
        else if (old > 60 && old <= 80) Third = true;
        else if (old > 80 && old <= 95) Fourth = true;
        Health = h;
    }

    public void GeneratorGotRepaired() => RoomService.RaiseEvent(Event_genRepaired, new object?[] { ViewId });

    public void ReserveVariable(int positionNumber, bool reserved) =>
        RoomService.RaiseEvent(Event_PositionReserveVarable, new object?[] { positionNumber, reserved, ViewId });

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
        GameSetup.GS?.CheckGenerator();
    }

    // ---- outline looks (the match controller chooses one every 0.1 s) ----

    public void ChangeInoutlineMat(bool ignored) => GreenOutlineMat();
    public void GreenOutlineMat() => Use(Green_OutlineMat);
    public void ChangeInYellowOutlineMat() => Use(Yellow_OutlineMat);
    public void RedOutlineMat() => Use(Red_OutlineMat);
    public void ChangeInREdOutlineMat() => Use(Red_OutlineMat);
    public void ChangeNormalmat() => Use(_OriginalMat);

    private void Use(Material? material)
    {
        if (_mesh is not null && material is not null) _mesh.Material = material;
    }
}
