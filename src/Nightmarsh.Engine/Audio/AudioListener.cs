using Nightmarsh.Engine.Core;

namespace Nightmarsh.Engine.Audio;

/// <summary>The ears of the scene, normally on the camera. With none enabled, the shown camera listens.</summary>
public sealed class AudioListener : Component
{
    public ListenerPose Pose => new(Transform.Position, Transform.Forward, Transform.Right);

    protected internal override void Awake() => Instance.Audio.Register(this);
    protected internal override void OnDestroy() => Instance.Audio.Unregister(this);
}
