/*
 * Runs each frame while a person plays the killer, turning survivors' movement into pooled ground
 * marks and timed sounds. Update first ages the marks already out, then compares each survivor's
 * position with its Watched record to decide whether a scratch, a drop or a breath is due. Place
 * finds the ground and dresses a mark that Take supplies, and Age later shrinks and hides it so
 * Take can hand it out again. Both kinds of mark share one list and hang under one root object,
 * which goes when this behaviour is destroyed.
 */
using System.Numerics;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Sound;
using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Match;
using Nightmarsh.Game.Shared;
using PhysicsQuery = Nightmarsh.Engine.Physics.Physics;

namespace Nightmarsh.Game.Killer;

/// <summary>
/// What only the killer notices of the survivors, on the killer's own client: short-lived red scratch
/// marks on the ground behind a running survivor, drops of blood behind an injured one, and the pained
/// breaths of an injured one within <see cref="MatchTuning.PainedSoundReach"/>. Nothing here is sent:
/// the survivors' clients never make them.
/// </summary>
public sealed class TrailMarks : Behaviour
{
    public FirstPersonCharacterController? Killer;

    /// <summary>The marks on the ground now (scratches and drops), for tools and tests.</summary>
    public int ScratchCount => marks.Count(m => m.Node.ActiveSelf && !m.Blood);
    public int BloodCount => marks.Count(m => m.Node.ActiveSelf && m.Blood);
    /// <summary>Pained sounds played so far.</summary>
    public int PainedSounds { get; private set; }

    private sealed class Mark
    {
        public GameObject Node = null!;
        public float Born;
        public bool Blood;
        /// <summary>
        /// The full size given by Place; Age multiplies this and not the current scale, so the
        /// shrinking does not compound from frame to frame.
        /// </summary>
        public Vector3 Scale;
    }

    /// <summary>
    /// Per-survivor memory: Last moves every frame to give speed, while LastMark and LastDrop move
    /// only when a mark is placed or the survivor is not standing free, so they measure distance
    /// since then.
    /// </summary>
    private sealed class Watched
    {
        public Vector3 Last, LastMark, LastDrop;
        public float NextPain;
        public bool Seen;
    }

    private readonly List<Mark> marks = new();
    private readonly Dictionary<SurvivorVitals, Watched> watched = new();
    private readonly List<SurvivorVitals> bodies = new();
    private GameObject? root;
    private Material? scratch, blood;

    protected override void OnDisable()
    {
        foreach (var m in marks) m.Node.SetActive(false);
    }

    protected override void OnDestroy() => root?.Destroy();

    protected override void Update()
    {
        if (Killer is not { IsPlayerRun: true }) return; // not for a computer killer run on a survivor's client
        float now = Instance.Clock.Time, dt = Instance.Clock.DeltaTime;
        Age(now);
        // Speed below divides by dt, so a frame without elapsed time stops here.
        if (dt <= 0) return;
        Instance.FindObjectsOfType(bodies);
        var ear = Killer.Transform.Position;
        foreach (var v in bodies)
        {
            if (!watched.TryGetValue(v, out var w)) watched[v] = w = new Watched();
            var at = v.Transform.Position;
            // The first sighting only seeds the record; without it, distance would be measured
            // from the world origin and a mark would appear at once. The random first delay keeps
            // survivors from breathing in step.
            if (!w.Seen) { w.Seen = true; w.Last = w.LastMark = w.LastDrop = at; w.NextPain = now + Instance.Random.Range(1f, MatchTuning.PainedSoundSeconds); continue; }
            float speed = Flat(at - w.Last).Length() / dt;
            w.Last = at;
            var state = v.PlayerState;
            bool standing = state is StatesOfPlayer.Normal or StatesOfPlayer.Injured && v.Transform.Parent is null;
            // Moving both points along with the body means spacing starts afresh once it stands
            // free again, with no mark for the distance it was moved meanwhile.
            if (!standing) { w.LastMark = w.LastDrop = at; continue; }
            // Distance also builds up below the minimum speed, so a survivor who walks past the
            // spacing and then runs leaves a scratch on the first fast frame.
            if (speed >= MatchTuning.ScratchMinSpeed && Flat(at - w.LastMark).Length() >= MatchTuning.ScratchSpacing)
            {
                Place(at, blood: false, now);
                w.LastMark = at;
            }
            if (state == StatesOfPlayer.Injured)
            {
                if (Flat(at - w.LastDrop).Length() >= MatchTuning.BloodDropSpacing)
                {
                    Place(at, blood: true, now);
                    w.LastDrop = at;
                }
                if (now >= w.NextPain)
                {
                    // The timer restarts even when the killer is out of earshot, so coming into
                    // range waits for the next due breath.
                    w.NextPain = now + MatchTuning.PainedSoundSeconds * Instance.Random.Range(0.7f, 1.3f);
                    if (Vector3.Distance(at, ear) <= MatchTuning.PainedSoundReach) Pained(v);
                }
            }
        }
    }

    private void Pained(SurvivorVitals v)
    {
        var voice = v.Transform.Find(Templates.MatchTemplates.VoiceSource)?.GameObject.GetComponent<AudioSource>();
        var set = SoundLibrary.Hurt(v.ismale);
        if (set.Count > 0) voice?.PlayOneShot(set[Instance.Random.Range(0, set.Count)], 0.45f);
        PainedSounds++;
    }

    /// <summary>A scratch (three thin streaks) or a drop of blood on the ground where a survivor stands.</summary>
    private void Place(Vector3 at, bool blood, float now)
    {
        var ground = at;
        // Starting 1 above the survivor's position, the 3 long ray reaches ground up to 2 below
        // it; with no hit, the mark stays at the survivor's own height.
        if (PhysicsQuery.Raycast(at + new Vector3(0, 1f, 0), new Vector3(0, -1, 0), out var hit, 3f, Engine.Physics.LayerMask.FromLayers(Engine.Physics.LayerMask.DefaultLayer), Engine.Physics.QueryTriggers.Ignore))
            ground = hit.Point;
        var m = Take(blood);
        float r = Instance.Random.Range(0.5f, 1.1f);
        var jitter = new Vector3(Instance.Random.Range(-0.35f, 0.35f), 0.03f, Instance.Random.Range(-0.35f, 0.35f));
        m.Node.Transform.SetPositionAndRotation(ground + jitter, MathUtil.FromEulerDegrees(0, Instance.Random.Range(0f, 360f), 0));
        // A drop is a unit sphere flattened here, 0.06 wide at r = 0.5; a scratch's streaks carry
        // their own sizes, so its node only scales their spread and length.
        m.Scale = blood ? new Vector3(0.12f * r, 0.01f, 0.12f * r) : new Vector3(r, 1f, r);
        m.Node.Transform.LocalScale = m.Scale;
        m.Born = now;
        m.Node.SetActive(true);
    }

    /// <summary>
    /// Reuses a hidden mark of the same kind, since the two are built from different parts, and
    /// builds one only when none is free. Place must position and activate the result.
    /// </summary>
    private Mark Take(bool isBlood)
    {
        foreach (var m in marks)
            if (!m.Node.ActiveSelf && m.Blood == isBlood) return m;
        root ??= new GameObject("TrailMarks");
        scratch ??= Materials.Glow("Scratch", new Color(0.75f, 0.06f, 0.05f));
        blood ??= new Material("BloodDrop", new Color(0.35f, 0.01f, 0.01f)) { Emission = new Color(0.22f, 0.0f, 0.0f) };
        var node = new GameObject(isBlood ? "BloodDrop" : "Scratch", root.Transform);
        // The three streaks fan out and shorten: i = 0 sits at x -0.09, 0.55 long, turned -9
        // degrees; i = 2 at x 0.09, 0.39 long, turned 9.
        if (isBlood) Part(node, blood, Vector3.Zero, Vector3.One, 0, Mesh.Sphere);
        else
            for (int i = 0; i < 3; i++)
                Part(node, scratch, new Vector3((i - 1) * 0.09f, 0, i * 0.05f), new Vector3(0.035f, 0.01f, 0.55f - i * 0.08f), (i - 1) * 9f, Mesh.Cube);
        var mark = new Mark { Node = node, Blood = isBlood };
        marks.Add(mark);
        return mark;
    }

    private static void Part(GameObject node, Material material, Vector3 at, Vector3 size, float yaw, Mesh mesh)
    {
        var part = new GameObject("Streak", node.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, yaw, 0);
        part.Transform.LocalScale = size;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastsShadow = false;
    }

    /// <summary>Marks shrink away over their last second.</summary>
    private void Age(float now)
    {
        foreach (var m in marks)
        {
            if (!m.Node.ActiveSelf) continue;
            float life = m.Blood ? MatchTuning.BloodDropSeconds : MatchTuning.ScratchSeconds;
            float left = life - (now - m.Born);
            if (left <= 0) { m.Node.SetActive(false); continue; }
            // With 0.25 seconds left, the mark is at a quarter of its full size.
            if (left < 1f) m.Node.Transform.LocalScale = m.Scale * left;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
