/*
 * Turns a centre and size in local axes into the world-space box that physics queries test.
 */
using System.Numerics;

namespace Nightmarsh.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set { center = value; MarkShapeChanged(); } }

    public Vector3 Size
    {
        get => size;
        set
        {
            // One finite test on the sum catches a NaN or infinity in any component.
            if (value.X < 0 || value.Y < 0 || value.Z < 0 || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A box size is finite and not negative.");
            size = value;
            MarkShapeChanged();
        }
    }

    /// <summary>
    /// The centre is scaled before it is rotated, and a mirrored scale still gives positive half
    /// sizes.
    /// </summary>
    internal override WorldShape BuildShape(Vector3 position, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(position + Vector3.Transform(center * scale, rotation), rotation, size * AbsScale(scale) / 2);
}
