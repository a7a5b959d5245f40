namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The HUD's entry points into the survivor's revive, hook rescue, gate opening and struggle. Each
/// forwards to the step that the revive and rescue parts of the controller provide.
/// </summary>
public sealed partial class ThirdPersonCharacterController
{
    public void Fun_WiggleValue() => WiggleStep();
    public void Freeplayer() => FreePlayerStep();
    public void Reviev_Player() => ReviveStep();
    public void OpenGates() => OpenGateStep();

    partial void WiggleStep();
    partial void FreePlayerStep();
    partial void ReviveStep();
    partial void OpenGateStep();
}
