namespace Nightmarsh.Game.Killer;

/// <summary>The HUD's entry points into the killer's carry and hang, provided by the carry part of the controller.</summary>
public sealed partial class FirstPersonCharacterController
{
    public void PickPlayer() => PickStep();
    public void HangPlayer() => HangStep();

    partial void PickStep();
    partial void HangStep();
}
