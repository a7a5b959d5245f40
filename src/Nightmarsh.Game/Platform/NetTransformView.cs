using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Net;
using P = Nightmarsh.Content.Animation.AnimationParameters;

namespace Nightmarsh.Game.Platform;

/// <summary>
/// Streams a networked object's position, rotation and animation parameters from its owner about
/// 20 times a second; every other client renders the stream a little in the past, interpolated,
/// so every body moves smoothly on every screen.
/// </summary>
public sealed class NetTransformView : Behaviour, IRoomListener
{
    /// <summary>
    /// The animation parameters that travel with the stream until the avatar sets its own (the survivor's and the
    /// killer's avatars do as their controllers go on); the same on every client, slot for slot.
    /// </summary>
    public static readonly StreamLayout AvatarLayout = new(
        new[] { P.Ver, P.Hor },
        new[]
        {
            P.IsCrouch, P.IsJump, P.IsInjured, P.IsCrawling, P.IsPickUp, P.IsHang, P.IsHangFinal, P.IsDeath, P.IsRepair,
            P.IsReviving, P.IsHit, P.IsTouch, P.IsWiggled, P.OpeningGate,
        });

    public StreamLayout Layout = AvatarLayout;
    public float SendRate = Match.MatchTuning.StreamRate;
    public double DelayMs = Match.MatchTuning.StreamDelayMs;

    private readonly StreamInterpolator interpolator = new();
    private RoomClient? client;
    private NetView? view;
    private Animator? animator;
    private float sinceSend = float.MaxValue;
    /// <summary>The sample this owner sends, refilled for every send (the client writes it out at once); made for <see cref="sendLayout"/>.</summary>
    private StreamFrame? sendFrame;
    private StreamLayout? sendLayout;

    /// <summary>Samples received so far on this copy.</summary>
    public int Received { get; private set; }

    protected override void OnEnable()
    {
        view = GetComponent<NetView>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        interpolator.DelayMs = DelayMs;
        client = Instance.GetService<RoomConnection>()?.Client;
        client?.AddListener(this);
    }

    protected override void OnDisable()
    {
        client?.RemoveListener(this);
        client = null;
        interpolator.Clear();
    }

    private double NowMs => Instance.Clock.Time * 1000.0;

    void IRoomListener.OnStream(NetObject obj, int senderActor, StreamFrame frame)
    {
        if (view is null || obj.ViewId != view.ViewId || view.IsMine) return;
        // Only the owner's samples count.
        if (senderActor != obj.OwnerActor) return;
        if (!float.IsFinite(frame.Position.X) || !float.IsFinite(frame.Position.Y) || !float.IsFinite(frame.Position.Z)) return;
        interpolator.Add(NowMs, frame);
        Received++;
    }

    protected override void LateUpdate()
    {
        if (view is null || client is null) return;
        if (view.IsMine) SendIfDue();
        else Apply();
    }

    private void SendIfDue()
    {
        sinceSend += Instance.Clock.DeltaTime;
        if (sinceSend < 1f / SendRate) return;
        sinceSend = 0;
        if (sendFrame is null || sendLayout != Layout) { sendFrame = Layout.NewFrame(); sendLayout = Layout; }
        var frame = sendFrame;
        Array.Clear(frame.Floats);
        Array.Clear(frame.Bools);
        frame.Position = Transform.Position;
        frame.Rotation = Transform.Rotation;
        if (animator is not null)
        {
            for (int i = 0; i < Layout.FloatNames.Count; i++)
                if (animator.HasParameter(Layout.FloatNames[i])) frame.Floats[i] = animator.GetFloat(Layout.FloatNames[i]);
            for (int i = 0; i < Layout.BoolNames.Count; i++)
                if (animator.HasParameter(Layout.BoolNames[i])) frame.Bools[i] = animator.GetBool(Layout.BoolNames[i]);
        }
        client!.SendStream(view!.ViewId, frame);
    }

    private void Apply()
    {
        // The sampled frame is the interpolator's own and is rewritten next frame: read here, kept nowhere.
        if (!interpolator.TrySample(NowMs, out var f)) return;
        // A carried or hooked body follows its holder instead of its stream.
        if (Transform.Parent is null) Transform.SetPositionAndRotation(f.Position, f.Rotation);
        if (animator is null) return;
        for (int i = 0; i < Layout.FloatNames.Count && i < f.Floats.Length; i++)
            if (animator.HasParameter(Layout.FloatNames[i])) animator.SetFloat(Layout.FloatNames[i], f.Floats[i]);
        for (int i = 0; i < Layout.BoolNames.Count && i < f.Bools.Length; i++)
            if (animator.HasParameter(Layout.BoolNames[i])) animator.SetBool(Layout.BoolNames[i], f.Bools[i]);
    }
}
