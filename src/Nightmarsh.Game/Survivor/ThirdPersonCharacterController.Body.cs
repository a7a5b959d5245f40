using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.UI;
using Nightmarsh.Game.Shared;

namespace Nightmarsh.Game.Survivor;

/// <summary>The human survivor as a body the killer carries and hooks hold, and the hook's free button.</summary>
public sealed partial class ThirdPersonCharacterController : ISurvivorBody
{
    /// <summary>The occupied hook in reach whose free button shows, or none; set on the owning client only.</summary>
    public GameObject? _hook;

    StatesOfPlayer ISurvivorBody.PlayerState
    {
        get => PlayerState;
        set => PlayerState = value;
    }

    bool ISurvivorBody.PlayerisonHook
    {
        get => PlayerisonHook;
        set => PlayerisonHook = value;
    }

    public Animator? BodyAnimator => _PlayerLocoScript?.m_animator;

    public IHookHealth? HookHealth => _PlayerLocoScript;

    /// <summary>The killer's hang asks for the loud scream; the companion sends it from the owner.</summary>
    public void ScreamSoundPlay_2() => _PlayerLocoScript?.ScreamSoundPlay();

    /// <summary>A hook's volume: on the owning client, shows and enables the free button (b) or hides it.</summary>
    public void Button_FreePlayer(bool b, GameObject? c)
    {
        if (!IsMine) return;
        HudControls.Show(HudControls.Btn_TPSFreePlayer, b);
        if (HudControls.Widget<Button>(HudControls.Btn_TPSFreePlayer) is { } button) button.Interactable = b;
        _hook = b ? c : null;
    }
}
