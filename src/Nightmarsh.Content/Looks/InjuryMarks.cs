using Nightmarsh.Content.Animation;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;

namespace Nightmarsh.Content.Looks;

/// <summary>
/// Shows a survivor's blood while it is hurt: the marks are on whenever the body's animator says injured or crawling
/// (a body moved by the network gets those from its owner's stream too), and off once it is healthy again.
/// </summary>
public sealed class InjuryMarks : Behaviour
{
    private bool shown;

    /// <summary>The objects holding the blood parts (switched off until the body is hurt).</summary>
    public IReadOnlyList<GameObject> Marks { get; set; } = Array.Empty<GameObject>();

    /// <summary>Whether the marks show now.</summary>
    public bool Shown => shown;

    protected override void LateUpdate()
    {
        var animator = GetComponent<Animator>();
        if (animator is null) return;
        bool hurt = animator.GetBool(AnimationParameters.IsInjured) || animator.GetBool(AnimationParameters.IsCrawling);
        if (hurt == shown) return;
        shown = hurt;
        foreach (var m in Marks) m.SetActive(hurt);
    }
}
