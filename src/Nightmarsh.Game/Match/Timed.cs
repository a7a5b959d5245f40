using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;
using Nightmarsh.Game.World;

namespace Nightmarsh.Game.Match;

/// <summary>
/// The dissolve timer on a survivor body's first child: once enabled it fades the body out through
/// the material value "_Amount", and at 0.75 the body's owner removes it from every client.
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
    private bool removeAsked;

    protected override void OnEnable()
    {
        m_mats.Clear();
        var body = Transform.Parent?.GameObject ?? GameObject;
        // Every body is built with its own dissolving materials.
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Material.Dissolve && !m_mats.Contains(r.Material)) m_mats.Add(r.Material);
    }

    protected override void Update()
    {
        m_fTime += Time.DeltaTime * m_fDestruktionSpeed;
        if (m_fTime >= RemoveAt)
        {
            var body = Transform.Parent?.GameObject;
            if (Dest == "Hook")
                body?.GetComponentInParent<Hooks>()?._efffectOn(false);
            else
                SnapEffect?.SetActive(false);
            if (body is not null)
            {
                if (body.GetComponent<SurvivorVitals>() is { IsBot: false }) body.GetComponent<Survivor.ThirdPersonCharacterController>()?.YouDied();
                var view = body.GetComponent<NetView>();
                if (view?.IsMine == true && !removeAsked) { removeAsked = true; RoomService.Destroy(body); }
            }
        }
        foreach (var m in m_mats) m.SetFloat("_Amount", m_fTime);
    }
}
