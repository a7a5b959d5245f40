using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.Survivor;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The dissolve timer on a survivor body's first child: once enabled it fades the body out through
/// the material value "_Amount" (0.1 a second), and at 0.75 the snap effect goes out, a human's
/// owner ends its match as dead and the owner removes the body from every client.
/// </summary>
public sealed class Timed : Behaviour
{
    public const float RemoveAt = 0.75f;

    public float m_fDestruktionSpeed = 0.1f;
    public float m_fTime;
    public List<Material> m_mats = new();
    /// <summary>"Hook" or "Crawling": where the body died.</summary>
    public string Dest = "";
    public GameObject? SnapEffect;
    private bool finished;

    protected override void OnEnable()
    {
        m_mats.Clear();
        var body = Transform.Parent?.GameObject ?? GameObject;
        // Every body is built with its own dissolving materials.
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material.Dissolve && !m_mats.Contains(r.Material)) m_mats.Add(r.Material);
        Instance.Log.Info($"Body {body.Name} view {body.GetComponent<NetView>()?.ViewId} dissolves (died {(Dest == "" ? "?" : Dest)})");
    }

    protected override void Update()
    {
        m_fTime += Time.DeltaTime * m_fDestruktionSpeed;
        if (m_fTime >= RemoveAt && !finished) Finish();
        foreach (var m in m_mats) m.SetFloat("_Amount", m_fTime);
    }

    /// <summary>
    /// The end of the fade, once per body on each client (it would otherwise repeat every frame
    /// until the owner's removal arrives): snap effect off, the human's death, the removal.
    /// </summary>
    private void Finish()
    {
        finished = true;
        if (Transform.Parent?.GameObject is not { } body) return;
        if (Dest == "Hook") body.GetComponentInParent<Hooks>()?.SnapEfffectOn(false);
        else
        {
            SnapEffect?.SetActive(false);
            body.GetComponent<ISurvivorBody>()?.HookHealth?.SnapEffectOn(false);
        }
        // Faded out: until the owner's removal reaches this client the body must not stand in anybody's way.
        BodyOutOfPlay.StopBlocking(body);
        body.GetComponent<ThirdPersonCharacterController>()?.YouDied();
        var view = body.GetComponent<NetView>();
        removedHere = view?.IsMine == true;
        if (removedHere)
        {
            Instance.Log.Info($"Body {body.Name} view {view!.ViewId} removed after its dissolve");
            RoomService.Destroy(body);
        }
    }

    private bool removedHere;

    protected override void OnDestroy()
    {
        // The owner's removal reached this client.
        if (finished && !removedHere && Transform.Parent?.GameObject is { } body)
            Instance.Log.Info($"Body {body.Name} view {body.GetComponent<NetView>()?.ViewId} is gone after its dissolve");
    }
}
