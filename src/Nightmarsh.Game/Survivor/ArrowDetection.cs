using System.Collections;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Timing;
using Nightmarsh.Engine.Rendering;
using Nightmarsh.Engine.UI;

namespace Nightmarsh.Game.Survivor;

/// <summary>
/// The skill check's safe-area detector on the HUD circle <c>Img_Circle</c>. The safe area is an arc
/// of the circle (turned with the circle's picture); the arrow <c>Img_Arrow</c> turns around while a
/// check runs. The arrow entering the arc sets <see cref="IsArrowIn"/>; leaving it during a check is
/// a miss 0.05 seconds later.
/// </summary>
public sealed class ArrowDetection : Behaviour
{
    /// <summary>The current instance's detector.</summary>
    public static ArrowDetection? Current => GameInstance.Current.GetService<ArrowDetection>();

    public bool IsArrowIn;
    public ThirdPersonCharacterController? _Tps;

    /// <summary>Where the safe arc starts, clockwise from the top, before the circle is turned, and how wide it is.</summary>
    public float SafeAreaStart = 95f, SafeAreaWidth = 48f;
    /// <summary>How fast the arrow turns while a check runs, degrees per second.</summary>
    public float ArrowSpeed = 190f;
    /// <summary>True while the arrow turns.</summary>
    public bool ArrowTurning;

    public Widget? Circle;
    public Widget? Arrow;

    private bool wasInside;

    /// <summary>The marked arc drawn on the circle (a wedge of the dial).</summary>
    public Image? SafeArea;

    public static readonly Color SafeAreaColor = new(0.98f, 0.84f, 0.3f, 0.95f);
    public static readonly Color ArrowColor = new(0.85f, 0.08f, 0.06f, 1f);

    protected override void Awake()
    {
        Instance.SetService(this);
        Circle ??= GetComponent<Widget>();
        DressDial();
    }

    /// <summary>
    /// Draws the dial as the check reads it: a light wedge for the safe arc on the circle and the arrow
    /// as a needle from the centre to the rim, turning about the centre.
    /// </summary>
    private void DressDial()
    {
        if (Circle is null) return;
        if (SafeArea is null)
        {
            var wedge = new GameObject("SafeArea", Circle.Transform).AddComponent<Image>();
            wedge.Stretch(DialSize.X * 0.04f);
            wedge.FillMethod = FillMethod.Radial;
            wedge.FillAmount = SafeAreaWidth / 360f;
            wedge.Color = SafeAreaColor;
            SafeArea = wedge;
        }
        if (ArrowWidget is Image needle && needle.Transform.Parent == Circle.Transform.Parent)
        {
            float radius = MathF.Min(DialSize.X, DialSize.Y) / 2f;
            needle.Icon = UiIcon.None;
            needle.Color = ArrowColor;
            needle.FillMethod = FillMethod.Horizontal;
            needle.FillAmount = 1;
            needle.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(8, radius * 0.96f), new System.Numerics.Vector2(0.5f, 1f));
        }
        KeepSafeAreaOnCircle();
    }

    /// <summary>The circle's size in reference pixels (a circle stretched over its panel takes the panel's).</summary>
    private System.Numerics.Vector2 DialSize =>
        Circle is null ? new(220, 220)
        : Circle.AnchorMin != Circle.AnchorMax && Circle.Transform.Parent?.GameObject.GetComponent<Widget>() is { } panel ? panel.Size
        : Circle.Size;

    private void KeepSafeAreaOnCircle()
    {
        if (SafeArea is not null) SafeArea.Rotation = SafeAreaStart + (Circle?.Rotation ?? 0f);
    }

    protected override void OnDestroy()
    {
        if (Instance.GetService<ArrowDetection>() == this) Instance.SetService<ArrowDetection>(null);
    }

    /// <summary>The detector on the HUD circle of this instance, put there when the circle has none.</summary>
    public static ArrowDetection? EnsureOn(GameInstance instance)
    {
        if (instance.GetService<ArrowDetection>() is { IsDestroyed: false } d) return d;
        return HudControls.Find(instance, HudControls.Img_Circle)?.AddComponent<ArrowDetection>();
    }

    private Widget? ArrowWidget => Arrow is { IsDestroyed: false } ? Arrow : Arrow = HudControls.Widget<Widget>(HudControls.Img_Arrow);

    /// <summary>The arrow's angle inside the safe arc (the arc turns with the circle).</summary>
    public bool Inside(float arrowAngle)
    {
        float start = SafeAreaStart + (Circle?.Rotation ?? 0f);
        float into = MathUtil.NormalizeAngle(arrowAngle - start);
        return into <= SafeAreaWidth;
    }

    /// <summary>The arrow angle at the middle of the safe arc (for tests and the autoplay driver's aim).</summary>
    public float SafeAreaMiddle => SafeAreaStart + (Circle?.Rotation ?? 0f) + SafeAreaWidth / 2f;

    protected override void Update()
    {
        KeepSafeAreaOnCircle();
        var arrow = ArrowWidget;
        if (arrow is null) return;
        if (ArrowTurning) arrow.Rotation = MathUtil.NormalizeAngle(arrow.Rotation + ArrowSpeed * Instance.Clock.DeltaTime);
        bool inside = Inside(arrow.Rotation);
        if (inside && !wasInside) IsArrowIn = true;
        else if (!inside && wasInside) ArrowLeft();
        wasInside = inside;
    }

    /// <summary>Degrees the arrow turns from <paramref name="angle"/> until it enters the safe arc.</summary>
    public float DegreesToSafeArea(float angle) => MathUtil.NormalizeAngle(SafeAreaStart + (Circle?.Rotation ?? 0f) - angle);

    /// <summary>Puts the arrow where it needs <paramref name="seconds"/> of turning to reach the safe arc.</summary>
    public void PlaceArrowAhead(float seconds) =>
        PlaceArrow(MathUtil.NormalizeAngle(SafeAreaStart + (Circle?.Rotation ?? 0f) - Math.Min(ArrowSpeed * seconds, 360f - SafeAreaWidth - 1f)));

    /// <summary>Moves the arrow to an angle without crossing the arc (the arrow is put back after a check).</summary>
    public void PlaceArrow(float angle)
    {
        if (ArrowWidget is { } arrow) arrow.Rotation = angle;
        wasInside = Inside(angle);
        IsArrowIn = wasInside;
    }

    private void ArrowLeft()
    {
        IsArrowIn = false;
        if (_Tps is { player_StartRotate: true } tps) StartCoroutine(MissAfter(tps));
    }

    private IEnumerator MissAfter(ThirdPersonCharacterController tps)
    {
        yield return Wait.Seconds(0.05f);
        tps.MissedSafeArea();
        _Tps = null;
    }
}
