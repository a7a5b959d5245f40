using Nightmarsh.Engine.Audio;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Game.Platform;

namespace Nightmarsh.Game.World;

/// <summary>
/// A hook on a pole where the killer hangs a carried survivor. It knows whether it is free, holds
/// the hang point, and switches between its plain and its outline look.
/// </summary>
public sealed class Hooks : Behaviour
{
    public bool isHookFree = true;
    public GameObject? _player;
    /// <summary>The hang point; a hung survivor becomes its child.</summary>
    public GameObject? PlayerPositon;
    public Material? OutLineMat, OriginalMat;
    public MeshRenderer? _mesh;
    public AudioSource? Aud;
    public AudioClip? Sound_InHookSound;
    public GameObject? _SnapEffect;
    public NetView? pv;

    protected override void Awake()
    {
        pv = GetComponent<NetView>();
        Aud = GetComponent<AudioSource>();
    }

    /// <summary>Remote call "Set_Ishook".</summary>
    [RemoteCall]
    public void Set_Ishook(bool value) => isHookFree = value;

    /// <summary>Remote call "_efffectOn": the snap effect on or off.</summary>
    [RemoteCall]
    public void _efffectOn(bool on) => _SnapEffect?.SetActive(on);

    public void ChangeShader_Outline()
    {
        if (_mesh is not null && OutLineMat is not null) _mesh.Material = OutLineMat;
    }

    public void ChangeShader_Normal()
    {
        if (_mesh is not null && OriginalMat is not null) _mesh.Material = OriginalMat;
    }
}
