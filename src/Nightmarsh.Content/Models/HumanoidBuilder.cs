/*
 * Assembles survivors, the killer and the killer's first-person arms as trees of bone nodes with
 * primitive meshes hung under them. For a full body, BuildBody lays down the skeleton and common
 * parts and returns the bones and materials that the Add methods need to dress it; Finish then
 * adds the look, animator and rig. That order matters, because Finish captures the materials of
 * the renderers that exist at that moment, and a part added later would be left out of outline
 * swaps and fades. The first-person arms skip BuildBody and Finish but keep the same rule,
 * capturing after their last part.
 */
using System.Numerics;
using Nightmarsh.Content.Animation;
using Nightmarsh.Content.Effects;
using Nightmarsh.Content.Looks;
using Nightmarsh.Content.Rig;
using Nightmarsh.Engine.Animation;
using Nightmarsh.Engine.Core;
using Nightmarsh.Engine.Rendering;
using static Nightmarsh.Content.Models.ModelKit;

namespace Nightmarsh.Content.Models;

/// <summary>
/// Builds humanoid bodies from primitives: the bone hierarchy of <see cref="HumanoidBones"/>, mesh
/// parts under each bone, the marks of <see cref="ModelMarks"/>, an <see cref="Animator"/> with the
/// body's controller, the <see cref="HumanoidRig"/> that poses the bones from it, and a
/// <see cref="BodyLook"/> on "Body" for outline swaps and the fade.
/// The root stands on the ground at its origin and faces +z.
/// </summary>
public static class HumanoidBuilder
{
    /// <summary>
    /// A survivor by character number (0..3; other numbers wrap). Besides the bones: "HandPosition",
    /// "PlayerPositionAfterHook", "Targetposition_Camera", "Sensor", and under "Chest" the effects
    /// "SnapEffect" (switched off) and "HitFlash" (call <see cref="HitFlashEffect.Flash"/>).
    /// </summary>
    public static GameObject BuildSurvivor(int characterNumber, Transform? parent = null)
    {
        var style = SurvivorStyles.For(characterNumber);
        var root = new GameObject(style.Name, parent);
        // Dissolving materials carry the fade amount and the edge colour from the start, so
        // BodyLook.SetDissolve only has to move the amount.
        var parts = BuildBody(root.Transform, style, dissolving: true);
        float h = style.Height;
        // Face and blood must be in place before Finish. The blood is switched off by then, but
        // Capture includes inactive objects, so it still fades and outlines with the body.
        AddFace(parts, style, h);
        AddInjuries(root, parts, style, h);
        // These four marks hang from the root, not from a bone, so they keep their place while the
        // rig bends the body. The camera target scales with height: 0.88 × 1.75 m gives 1.54 m.
        Node(root.Transform, ModelMarks.HandPosition, new Vector3(0, 0, 0.55f));
        Node(root.Transform, ModelMarks.PlayerPositionAfterHook, new Vector3(0, 0, 1.1f));
        Node(root.Transform, ModelMarks.TargetpositionCamera, new Vector3(0, h * 0.88f, 0));
        Node(root.Transform, ModelMarks.Sensor, new Vector3(0, 0.5f, 0.35f));
        // The two effects below are added after this on purpose of order: whatever they render is
        // not part of the captured skin and takes no outline from it.
        Finish(root, parts, AnimationControllers.Survivor(), RigKind.Survivor);
        // Effects on the body: the snap shown while it dies (switched on by the body's owner) and the hit flash.
        var snap = Node(parts.Chest, ModelMarks.SnapEffect, new Vector3(0, 0.1f * h, 0));
        snap.AddComponent<SnapEffect>();
        snap.SetActive(false);
        // Both effects sit under the chest bone, so they follow the torso when the survivor
        // crouches, crawls or is carried.
        Node(parts.Chest, ModelMarks.HitFlash, new Vector3(0, 0.08f * h, 0.1f)).AddComponent<HitFlashEffect>();
        return root;
    }

    /// <summary>The killer: big, masked, an axe ("Weapon") in the right hand.</summary>
    public static GameObject BuildKiller(Transform? parent = null)
    {
        var style = SurvivorStyles.Killer;
        var root = new GameObject(style.Name, parent);
        // The killer gets plain materials, without the dissolve amount and edge values that a
        // survivor's materials hold.
        var parts = BuildBody(root.Transform, style, dissolving: false);
        float h = style.Height;
        AddMask(parts.Head, h);
        AddCoat(parts, style, h);
        AddMantle(parts, style, h);
        AddAxe(parts.HandR);
        // Carry mark on the right shoulder; the carried body's rig drapes it over from there.
        Node(parts.Chest, ModelMarks.OppositePerson, new Vector3(style.ShoulderWidth * 0.32f, h * 0.19f, 0.02f), new Vector3(-28, 0, 0));
        // This mark moves with the head bone and inherits its 1.16 scale, so 0.07h here is about
        // 0.081h in body units. The Eye mark below hangs from the root instead and does not move
        // with the head's animation.
        Node(parts.Head, ModelMarks.TopHead, new Vector3(0, h * 0.07f, h * 0.06f));
        Node(root.Transform, ModelMarks.Eye, new Vector3(0, h * 0.92f, 0.12f));
        Node(root.Transform, ModelMarks.WallSensor, new Vector3(0, 0.8f, 1.2f));
        // Facing the killer, at the height a body hangs from a hook.
        Node(root.Transform, ModelMarks.PlayerHoldingPosition, new Vector3(0, 0.55f, 0.8f), new Vector3(0, 180, 0));
        Node(root.Transform, ModelMarks.TargetpositionCamera, new Vector3(0, h * 0.9f, 0));
        Node(root.Transform, ModelMarks.Lookat, new Vector3(0, h * 0.85f, 0.25f));
        // Comes last so that the mask, coat, mantle and axe are all captured and change together
        // with the body.
        Finish(root, parts, AnimationControllers.Killer(), RigKind.Killer);
        return root;
    }

    /// <summary>
    /// The killer's own view: two forearms and the axe, to be put under the first-person camera.
    /// Bones "ArmL", "ArmR", "ForearmL", "ForearmR", "HandL", "HandR", "Weapon". Its
    /// <see cref="FirstPersonArmsRig"/> follows the animator given to <c>Source</c> (the killer body's).
    /// </summary>
    public static GameObject BuildFirstPersonArms(Transform? parent = null)
    {
        var style = SurvivorStyles.Killer;
        var root = new GameObject("FirstPersonArms", parent);
        var sleeve = Materials.Plain("Killer.Sleeve", style.Top);
        var skin = Materials.Plain("Killer.Skin", style.Skin);
        float t = style.LimbThickness;
        // Each entry gives one arm's bone names and its sideways offset. The sign of the offset
        // also picks the yaw, -10 on the right and 10 on the left, so the arms mirror each other.
        foreach (var (arm, fore, hand, x) in new[] { (HumanoidBones.ArmL, HumanoidBones.ForearmL, HumanoidBones.HandL, -0.26f), (HumanoidBones.ArmR, HumanoidBones.ForearmR, HumanoidBones.HandR, 0.27f) })
        {
            // Arms point forward from below the eye: the bone's -y axis is turned to face +z.
            var a = Node(root.Transform, arm, new Vector3(x, -0.17f, -0.05f), new Vector3(-84, x > 0 ? -10 : 10, 0)).Transform;
            Limb(a, "UpperArm", sleeve, 0.18f, t);
            // The offset equals the upper arm's length, 0.18, which puts the elbow at the end of
            // that limb; the hand below repeats this with the forearm's 0.30. Change a limb length
            // and its child's offset together, or the arm comes apart.
            var f = Node(a, fore, new Vector3(0, -0.18f, 0), new Vector3(10, 0, 0)).Transform;
            Limb(f, "Forearm", sleeve, 0.30f, t * 0.9f);
            var hnd = Node(f, hand, new Vector3(0, -0.30f, 0)).Transform;
            Part(hnd, "HandMesh", Mesh.Sphere, skin, new Vector3(0, -0.05f, 0), new Vector3(0.11f, 0.13f, 0.09f));
            if (hand == HumanoidBones.HandR)
            {
                // AddAxe leaves the weapon hanging along the hand's -y, as the full body needs it.
                // The half turn set next sends the haft from -y to +z and the blade edge from +z
                // to -y; since the raised arm points its -y forward and its +z up, the haft ends
                // upright with the edge ahead.
                AddAxe(hnd);
                // Held upright in the killer's own view: haft up, blade edge forward (a half turn about (0, 1, -1)).
                hnd.FindDeep(HumanoidBones.Weapon)!.LocalRotation = new Quaternion(0f, 0.7071f, -0.7071f, 0f);
            }
        }
        // There is no "Body" node here, so the look goes on the root and covers both arms and the
        // axe.
        var look = root.AddComponent<BodyLook>();
        look.Capture();
        root.AddComponent<FirstPersonArmsRig>();
        return root;
    }

    /// <summary>The bones of one built body, for the builders that add to it.</summary>
    public sealed record BodyParts(Transform Body, Transform Hips, Transform Spine, Transform Chest, Transform Head,
        Transform HandL, Transform HandR, Material Skin, Material Top, Material Accent);

    /// <summary>
    /// Builds the bare figure only: no marks, look, animator or rig, so a caller must still run
    /// those steps. Sizes that are multiples of the height grow with it, while shoulder and hip
    /// width and limb thickness come straight from the style. Each bone's offset is measured from
    /// its parent bone, so moving one carries everything below it.
    /// </summary>
    public static BodyParts BuildBody(Transform root, BodyStyle s, bool dissolving)
    {
        Material Mat(string part, Color c)
        {
            // Each call makes a new material, so parts share one only by using the same variable.
            // Materials.Body already turns the rim on; the assignment below is what gives it to
            // the plain kind.
            var m = dissolving ? Materials.Body($"{s.Name}.{part}", c) : Materials.Plain($"{s.Name}.{part}", c);
            m.Rim = true; // every body keeps a moonlit rim, so it reads against the ground
            return m;
        }
        var skin = Mat("Skin", s.Skin);
        var hair = Mat("Hair", s.Hair);
        var top = Mat("Top", s.Top);
        var pants = Mat("Pants", s.Pants);
        var shoes = Mat("Shoes", s.Shoes);
        var accent = Mat("Accent", s.Accent);
        var dark = Mat("Eyes", Palette.MaskHoles);

        float h = s.Height, t = s.LimbThickness;
        // The leg lengths must fit the hip height. The hips stand at 0.52h and the leg starts
        // 0.02h lower, so 0.50h - 0.24h - 0.24h leaves the ankle at 0.02h, or 3.6 cm for a body of
        // 1.8 m. Lengthen a leg bone without raising the hips and the feet sink.
        float thigh = 0.24f * h, shin = 0.24f * h, upper = 0.19f * h, fore = 0.17f * h;
        // AddInjuries works this out again with the same factors, because the depth is not
        // returned. Keep both in step, or the blood no longer sits in the right place on the
        // torso.
        float depth = s.IsMale ? 0.13f * h : 0.12f * h;

        // This must stay the first node made under the root, since "Body" is expected to be its
        // first child; the callers add their marks only afterwards.
        var body = Node(root, HumanoidBones.Body, Vector3.Zero).Transform;
        var hips = Node(body, HumanoidBones.Hips, new Vector3(0, 0.52f * h, 0)).Transform;
        Part(hips, "Pelvis", Mesh.Cube, pants, new Vector3(0, -0.01f * h, 0), new Vector3(s.HipWidth + 0.04f, 0.09f * h, depth * 0.95f));

        var leather = Mat("Belt", new Color(0.09f, 0.065f, 0.045f));
        Part(hips, "Belt", Mesh.Cube, leather, new Vector3(0, 0.03f * h, 0), new Vector3(s.HipWidth + 0.055f, 0.028f * h, depth * 1.02f));
        // The last two arguments are the rotation and whether the part casts a shadow. Small trim
        // passes false, here and below.
        Part(hips, "Buckle", Mesh.Cube, accent, new Vector3(0, 0.03f * h, depth * 0.52f), new Vector3(0.04f, 0.022f * h, 0.012f), default, false);
        // The upper chain adds up from here: hips 0.52h, spine 0.56h, chest 0.67h, neck 0.84h and
        // head 0.862h, which is about 1.55 m for a body of 1.8 m.
        var spine = Node(hips, HumanoidBones.Spine, new Vector3(0, 0.04f * h, 0)).Transform;
        // A male waist is the mean of hips and shoulders, a female one is drawn in below hip
        // width. With hips 0.34 and shoulders 0.46 that gives 0.40 or about 0.31.
        float waist = s.IsMale ? (s.HipWidth + s.ShoulderWidth) * 0.5f : s.HipWidth * 0.92f;
        Part(spine, "Belly", Mesh.Cube, top, new Vector3(0, 0.055f * h, 0), new Vector3(waist, 0.12f * h, depth));
        var chest = Node(spine, HumanoidBones.Chest, new Vector3(0, 0.11f * h, 0)).Transform;
        Part(chest, "Torso", Mesh.Cube, top, new Vector3(0, 0.085f * h, 0), new Vector3(s.ShoulderWidth, 0.17f * h, depth * 1.08f));
        // A rounded back and chest round the box, so the torso's outline is a body's, not a crate's.
        Part(chest, "Ribcage", Mesh.Sphere, top, new Vector3(0, 0.09f * h, -0.005f * h), new Vector3(s.ShoulderWidth * 0.96f, 0.21f * h, depth * 1.25f));
        // Layers: a jacket a shade darker over the top, open at the front over the shirt (the accent colour).
        var jacket = Mat("Jacket", s.Top.Scale(0.62f));
        // Each half is centred 0.3 shoulder widths from the middle and is 0.42 wide, so it starts
        // at 0.09. The opening between the halves is 0.18, exactly the width of the shirt front
        // placed in it.
        Part(chest, "JacketL", Mesh.Cube, jacket, new Vector3(-s.ShoulderWidth * 0.3f, 0.075f * h, depth * 0.06f), new Vector3(s.ShoulderWidth * 0.42f, 0.19f * h, depth * 1.22f));
        Part(chest, "JacketR", Mesh.Cube, jacket, new Vector3(s.ShoulderWidth * 0.3f, 0.075f * h, depth * 0.06f), new Vector3(s.ShoulderWidth * 0.42f, 0.19f * h, depth * 1.22f));
        Part(chest, "ShirtFront", Mesh.Cube, accent, new Vector3(0, 0.115f * h, depth * 0.55f), new Vector3(s.ShoulderWidth * 0.18f, 0.1f * h, 0.012f));
        // Hung from the spine rather than the chest and wider than the waist, so it covers the
        // joint between them when the torso bends.
        Part(spine, "JacketHem", Mesh.Cube, jacket, new Vector3(0, 0.0f, 0.002f), new Vector3(waist + 0.035f, 0.035f * h, depth * 1.12f));
        Part(chest, "ShoulderL", Mesh.Sphere, top, new Vector3(-s.ShoulderWidth * 0.5f, 0.15f * h, 0), new Vector3(t * 1.5f, t * 1.3f, t * 1.5f));
        Part(chest, "ShoulderR", Mesh.Sphere, top, new Vector3(s.ShoulderWidth * 0.5f, 0.15f * h, 0), new Vector3(t * 1.5f, t * 1.3f, t * 1.5f));
        if (!s.IsMale)
        {
            Part(chest, "BustL", Mesh.Sphere, top, new Vector3(-0.045f * h, 0.088f * h, depth * 0.4f), new Vector3(0.08f * h, 0.07f * h, 0.07f * h));
            Part(chest, "BustR", Mesh.Sphere, top, new Vector3(0.045f * h, 0.088f * h, depth * 0.4f), new Vector3(0.08f * h, 0.07f * h, 0.07f * h));
        }
        else
            Part(chest, "Collar", Mesh.Cube, accent, new Vector3(0, 0.165f * h, 0.01f), new Vector3(s.ShoulderWidth * 0.55f, 0.02f * h, depth * 1.1f));

        var neck = Node(chest, HumanoidBones.Neck, new Vector3(0, 0.17f * h, 0)).Transform;
        Part(neck, "NeckMesh", Mesh.Cylinder, skin, new Vector3(0, 0.012f * h, 0), new Vector3(0.055f * h, 0.035f * h, 0.055f * h));
        var head = Node(neck, HumanoidBones.Head, new Vector3(0, 0.022f * h, 0)).Transform;
        // The scale is inherited by everything under the head: face, hair, mask and marks. Their
        // offsets are therefore written for an unscaled head. It is equal on all axes, so tilted
        // parts such as brows and ponytail are not skewed.
        head.LocalScale = new Vector3(1.16f); // heads read better a little large
        Part(head, "HeadMesh", Mesh.Sphere, skin, new Vector3(0, 0.0625f * h, 0.004f * h), new Vector3(0.105f * h, 0.13f * h, 0.12f * h));
        Part(head, "EyeL", Mesh.Sphere, dark, new Vector3(-0.022f * h, 0.07f * h, 0.055f * h), new Vector3(0.014f * h, 0.012f * h, 0.01f * h), castsShadow: false);
        Part(head, "EyeR", Mesh.Sphere, dark, new Vector3(0.022f * h, 0.07f * h, 0.055f * h), new Vector3(0.014f * h, 0.012f * h, 0.01f * h), castsShadow: false);
        Part(head, "Nose", Mesh.Cube, skin, new Vector3(0, 0.055f * h, 0.06f * h), new Vector3(0.012f * h, 0.025f * h, 0.015f * h));
        AddHair(head, s, hair, accent, h);

        // Both are filled in the loop below, which runs once for each side, so neither is null
        // when the result is returned.
        Transform hand = null!, handR = null!;
        foreach (var side in new[] { -1f, 1f })
        {
            // Bone names are joined from a stem and this letter rather than taken from
            // HumanoidBones, so a renamed constant there would no longer match the bones made
            // here. Negative x is the body's left.
            string sx = side < 0 ? "L" : "R";
            // The roll takes the sign of the side: 6 degrees on the right, -6 on the left. Both
            // arms so hang slightly outward and the hands clear the hips.
            var arm = Node(chest, "Arm" + sx, new Vector3(side * (s.ShoulderWidth * 0.5f + t * 0.2f), 0.145f * h, 0), new Vector3(0, 0, side * 6f)).Transform;
            Limb(arm, "UpperArm" + sx, top, upper, t);
            // The elbow sits at the end of the upper arm and the wrist at the end of the forearm.
            // The same variables feed Limb and the child offsets, which keeps the joints closed if
            // a length changes; the leg works the same way.
            var forearm = Node(arm, "Forearm" + sx, new Vector3(0, -upper, 0)).Transform;
            Limb(forearm, "LowerArm" + sx, top, fore, t * 0.9f);
            Part(forearm, "Cuff" + sx, Mesh.Cylinder, accent, new Vector3(0, -fore * 0.92f, 0), new Vector3(t * 0.98f, 0.02f * h, t * 0.98f));
            var handBone = Node(forearm, "Hand" + sx, new Vector3(0, -fore, 0)).Transform;
            // A hand: the palm, the four fingers together, and the thumb turned forward.
            Part(handBone, "HandMesh" + sx, Mesh.Sphere, skin, new Vector3(0, -0.03f * h, 0), new Vector3(t * 0.85f, 0.06f * h, t * 0.55f));
            Part(handBone, "Fingers" + sx, Mesh.Capsule, skin, new Vector3(0, -0.07f * h, 0.004f * h), new Vector3(t * 0.75f, 0.05f * h, t * 0.4f), default, false);
            Part(handBone, "Thumb" + sx, Mesh.Capsule, skin, new Vector3(-side * t * 0.05f, -0.035f * h, t * 0.38f), new Vector3(t * 0.3f, 0.04f * h, t * 0.3f), new Vector3(35, 0, 0), false);
            if (side < 0) hand = handBone; else handR = handBone;

            var leg = Node(hips, "Leg" + sx, new Vector3(side * s.HipWidth * 0.28f, -0.02f * h, 0)).Transform;
            Limb(leg, "Thigh" + sx, pants, thigh, t * 1.25f);
            var shinBone = Node(leg, "Shin" + sx, new Vector3(0, -thigh, 0)).Transform;
            Limb(shinBone, "Calf" + sx, pants, shin, t * 1.05f);
            // A ball slightly thicker than the calf, on the shin bone near its pivot, that fills
            // the gap opening at the joint when the knee bends.
            Part(shinBone, "Knee" + sx, Mesh.Sphere, pants, new Vector3(0, -0.01f * h, 0.01f * h), new Vector3(t * 1.12f, t * 1.1f, t * 1.12f), default, false);
            var foot = Node(shinBone, "Foot" + sx, new Vector3(0, -shin, 0)).Transform;
            Part(foot, "Shoe" + sx, Mesh.Cube, shoes, new Vector3(0, -0.025f * h, 0.035f * h), new Vector3(t * 0.95f, 0.04f * h, 0.15f * h));
        }
        // The left hand goes before the right. Forearms, legs and shins are not returned, so
        // AddInjuries reaches them by name or through a parent.
        return new BodyParts(body, hips, spine, chest, head, hand, handR, skin, top, accent);
    }

    /// <summary>A face that reads at 10 units: whites round the eyes, brows, a mouth, ears.</summary>
    private static void AddFace(BodyParts parts, BodyStyle s, float h)
    {
        // The materials here are of the dissolving kind whatever the body uses, which suits
        // survivors, the only bodies given this face. The ears reuse the body's own skin material
        // and so change with it.
        var head = parts.Head;
        var whites = Materials.Body($"{s.Name}.EyeWhite", Palette.EyeWhite);
        var brow = Materials.Body($"{s.Name}.Brow", s.Hair.Scale(0.7f));
        var lips = Materials.Body($"{s.Name}.Mouth", Palette.Mouth);
        foreach (var m in new[] { whites, brow, lips }) m.Rim = true;
        foreach (var side in new[] { -1f, 1f })
        {
            string sx = side < 0 ? "L" : "R";
            // Centred at 0.052h, just behind the dark eyes that BuildBody put at 0.055h with the
            // same depth, and wider than they are, so the dark shows in front with white around
            // it.
            Part(head, "EyeWhite" + sx, Mesh.Sphere, whites, new Vector3(side * 0.022f * h, 0.07f * h, 0.052f * h), new Vector3(0.024f * h, 0.014f * h, 0.01f * h), default, false);
            Part(head, "Brow" + sx, Mesh.Cube, brow, new Vector3(side * 0.024f * h, 0.085f * h, 0.058f * h), new Vector3(0.028f * h, 0.006f * h, 0.01f * h), new Vector3(0, 0, side * -8f), false);
            Part(head, "Ear" + sx, Mesh.Sphere, parts.Skin, new Vector3(side * 0.052f * h, 0.066f * h, 0), new Vector3(0.012f * h, 0.03f * h, 0.02f * h), default, false);
        }
        Part(head, "Mouth", Mesh.Cube, lips, new Vector3(0, 0.036f * h, 0.058f * h), new Vector3(0.032f * h, 0.006f * h, 0.01f * h), default, false);
    }

    /// <summary>Blood on the shirt, a sleeve and a thigh, shown while the survivor is injured or down (<see cref="InjuryMarks"/>).</summary>
    private static void AddInjuries(GameObject root, BodyParts parts, BodyStyle s, float h)
    {
        var blood = Materials.Body($"{s.Name}.Blood", Palette.Blood);
        blood.Rim = true;
        float depth = s.IsMale ? 0.13f * h : 0.12f * h;
        var marks = new List<GameObject>();
        // An empty holder on the chest bone, so that one switch shows or hides both of its stains
        // and they follow the torso.
        var chest = Node(parts.Chest, "InjuryChest", Vector3.Zero);
        Part(chest.Transform, "BloodShirt", Mesh.Cube, blood, new Vector3(s.ShoulderWidth * 0.16f, 0.06f * h, depth * 0.63f), new Vector3(s.ShoulderWidth * 0.34f, 0.12f * h, 0.014f), new Vector3(0, 0, 18), false);
        Part(chest.Transform, "BloodBack", Mesh.Cube, blood, new Vector3(-s.ShoulderWidth * 0.1f, 0.1f * h, -depth * 0.63f), new Vector3(s.ShoulderWidth * 0.3f, 0.09f * h, 0.014f), new Vector3(0, 0, -25), false);
        marks.Add(chest);
        // The shin's parent is the left thigh bone, where the mark belongs. Its capsule is 1.3
        // limb thicknesses wide against the thigh's 1.25, so it shows as a band around the leg,
        // two thirds of the way down.
        if (parts.Hips.FindDeep("ShinL") is { } shin)
        {
            var leg = Node(shin.Parent!, "InjuryThigh", Vector3.Zero);
            Part(leg.Transform, "BloodThigh", Mesh.Capsule, blood, new Vector3(0, -0.16f * h, 0.01f), new Vector3(s.LimbThickness * 1.3f, 0.07f * h, s.LimbThickness * 1.3f), default, false);
            marks.Add(leg);
        }
        // The right hand's parent is the forearm. The band is again a little thicker than the limb
        // it wraps, 0.98 against 0.9.
        if (parts.HandR.Parent is { } forearm)
        {
            var sleeve = Node(forearm, "InjurySleeve", Vector3.Zero);
            Part(sleeve.Transform, "BloodSleeve", Mesh.Capsule, blood, new Vector3(0, -0.08f * h, 0), new Vector3(s.LimbThickness * 0.98f, 0.06f * h, s.LimbThickness * 0.98f), default, false);
            marks.Add(sleeve);
        }
        // InjuryMarks starts from "not shown" and acts only when the state changes, so marks left
        // on here would stay visible on a healthy body until it was hurt and healed.
        foreach (var m in marks) m.SetActive(false);
        // Placed on the root because InjuryMarks looks for the animator on its own object, and
        // Finish adds the animator there. Until then its update returns without doing anything.
        root.AddComponent<InjuryMarks>().Marks = marks;
    }

    /// <summary>The killer's threat from afar: a raised collar and a heavy mantle over the shoulders, coat skirts to the knees.</summary>
    private static void AddMantle(BodyParts parts, BodyStyle s, float h)
    {
        var coat = Materials.Plain("Killer.Mantle", s.Top.Scale(1.15f));
        var dark = Materials.Plain("Killer.CollarLining", s.Top.Scale(0.6f));
        // Plain materials come without a rim, so it is set here to match the rest of the body.
        foreach (var m in new[] { coat, dark }) m.Rim = true;
        Part(parts.Chest, "Mantle", Mesh.Cube, coat, new Vector3(0, 0.16f * h, -0.01f * h), new Vector3(s.ShoulderWidth + 0.18f, 0.06f * h, 0.17f * h), new Vector3(-6, 0, 0));
        Part(parts.Chest, "MantleL", Mesh.Sphere, coat, new Vector3(-(s.ShoulderWidth * 0.5f + 0.06f), 0.15f * h, 0), new Vector3(0.2f, 0.1f * h, 0.2f));
        Part(parts.Chest, "MantleR", Mesh.Sphere, coat, new Vector3(s.ShoulderWidth * 0.5f + 0.06f, 0.15f * h, 0), new Vector3(0.2f, 0.1f * h, 0.2f));
        Part(parts.Chest, "CollarUp", Mesh.Cube, dark, new Vector3(0, 0.215f * h, -0.055f * h), new Vector3(s.ShoulderWidth * 0.6f, 0.09f * h, 0.03f * h), new Vector3(-12, 0, 0));
        // The skirts hang from the hips and do not follow the legs. Each runs from about 0.01h to
        // 0.37h below the hip bone, past the knee joint at 0.26h, and the mirrored roll spreads
        // the lower ends outward.
        foreach (var side in new[] { -1f, 1f })
            Part(parts.Hips, side < 0 ? "CoatSkirtL" : "CoatSkirtR", Mesh.Cube, coat, new Vector3(side * (s.HipWidth * 0.32f), -0.19f * h, -0.035f * h),
                new Vector3(s.HipWidth * 0.62f, 0.36f * h, 0.05f * h), new Vector3(6, 0, side * 7f));
    }

    private static void AddHair(Transform head, BodyStyle s, Material hair, Material accent, float h)
    {
        // Bald has no case, so such a head gets no hair part. The cap uses the accent colour in
        // place of the hair material.
        switch (s.HairStyle)
        {
            case HairStyle.Short:
                Part(head, "Hair", Mesh.Sphere, hair, new Vector3(0, 0.085f * h, -0.006f * h), new Vector3(0.112f * h, 0.095f * h, 0.125f * h));
                break;
            case HairStyle.Long:
                Part(head, "Hair", Mesh.Sphere, hair, new Vector3(0, 0.08f * h, -0.008f * h), new Vector3(0.115f * h, 0.11f * h, 0.128f * h));
                Part(head, "HairBack", Mesh.Cube, hair, new Vector3(0, 0.025f * h, -0.04f * h), new Vector3(0.11f * h, 0.13f * h, 0.05f * h));
                Part(head, "Fringe", Mesh.Cube, hair, new Vector3(0.015f * h, 0.11f * h, 0.05f * h), new Vector3(0.075f * h, 0.025f * h, 0.02f * h), new Vector3(0, 0, -12));
                break;
            case HairStyle.Cap:
                Part(head, "Hair", Mesh.Cylinder, accent, new Vector3(0, 0.11f * h, -0.004f * h), new Vector3(0.115f * h, 0.045f * h, 0.125f * h));
                Part(head, "CapBrim", Mesh.Cube, accent, new Vector3(0, 0.098f * h, 0.07f * h), new Vector3(0.1f * h, 0.008f * h, 0.06f * h), new Vector3(-8, 0, 0));
                break;
            case HairStyle.Ponytail:
                Part(head, "Hair", Mesh.Sphere, hair, new Vector3(0, 0.08f * h, -0.008f * h), new Vector3(0.113f * h, 0.105f * h, 0.127f * h));
                Part(head, "Ponytail", Mesh.Capsule, hair, new Vector3(0, 0.05f * h, -0.08f * h), new Vector3(0.04f * h, 0.12f * h, 0.04f * h), new Vector3(-25, 0, 0));
                Part(head, "HairTie", Mesh.Sphere, accent, new Vector3(0, 0.095f * h, -0.065f * h), new Vector3(0.03f * h, 0.03f * h, 0.03f * h));
                break;
        }
        // Independent of the hair style, so a bald or capped head can still have a beard in the
        // hair colour.
        if (s.Beard)
            Part(head, "Beard", Mesh.Sphere, hair, new Vector3(0, 0.03f * h, 0.035f * h), new Vector3(0.09f * h, 0.06f * h, 0.07f * h));
    }

    private static void AddMask(Transform head, float h)
    {
        var mask = Materials.Plain("Killer.Mask", Palette.KillerMask);
        var holes = Materials.Plain("Killer.MaskHoles", Palette.MaskHoles);
        var hood = Materials.Plain("Killer.Hood", Palette.KillerCoat);
        // The mask is centred 0.034h ahead of the hood, so it comes out of the hood's front while
        // the hood encloses the back of the head.
        Part(head, "Hood", Mesh.Sphere, hood, new Vector3(0, 0.07f * h, -0.012f * h), new Vector3(0.125f * h, 0.145f * h, 0.13f * h));
        Part(head, "Mask", Mesh.Sphere, mask, new Vector3(0, 0.062f * h, 0.022f * h), new Vector3(0.1f * h, 0.125f * h, 0.1f * h));
        Part(head, "MaskEyeL", Mesh.Cube, holes, new Vector3(-0.021f * h, 0.074f * h, 0.07f * h), new Vector3(0.024f * h, 0.012f * h, 0.01f * h), new Vector3(0, 0, -10), false);
        Part(head, "MaskEyeR", Mesh.Cube, holes, new Vector3(0.021f * h, 0.074f * h, 0.07f * h), new Vector3(0.024f * h, 0.012f * h, 0.01f * h), new Vector3(0, 0, 10), false);
        Part(head, "MaskMouth", Mesh.Cube, holes, new Vector3(0, 0.03f * h, 0.068f * h), new Vector3(0.035f * h, 0.005f * h, 0.01f * h), default, false);
        // Five stitches, named MaskStitch0 to MaskStitch4, at x from -0.016h to 0.016h. That stays
        // within the mouth, which reaches 0.0175h to each side.
        for (int i = -2; i <= 2; i++)
            Part(head, $"MaskStitch{i + 2}", Mesh.Cube, holes, new Vector3(i * 0.008f * h, 0.03f * h, 0.069f * h), new Vector3(0.002f * h, 0.014f * h, 0.006f * h), default, false);
    }

    private static void AddCoat(BodyParts parts, BodyStyle s, float h)
    {
        var coat = Materials.Plain("Killer.CoatTail", s.Top);
        var apron = Materials.Plain("Killer.Apron", s.Accent);
        var blood = Materials.Plain("Killer.Blood", Palette.Blood);
        Part(parts.Hips, "CoatTail", Mesh.Cube, coat, new Vector3(0, -0.13f * h, -0.02f * h), new Vector3(s.HipWidth + 0.12f, 0.26f * h, 0.13f * h));
        Part(parts.Spine, "Apron", Mesh.Cube, apron, new Vector3(0, -0.02f * h, 0.07f * h), new Vector3(s.HipWidth * 0.9f, 0.3f * h, 0.01f * h));
        // Set 0.007h ahead of the apron's centre, just beyond its front face, so the two surfaces
        // do not coincide and flicker. Its size is in metres and does not grow with the killer.
        Part(parts.Spine, "ApronStain", Mesh.Cube, blood, new Vector3(0.05f, -0.06f * h, 0.077f * h), new Vector3(0.12f, 0.16f, 0.004f), new Vector3(0, 0, 25), false);
        // The chest bone is 0.15h above the hips, so this lands at 0.03h, level with the leather
        // belt from BuildBody, and is larger on each axis, which hides that belt at rest. Both are
        // named "Belt", so a search by that name is ambiguous.
        Part(parts.Chest, "Belt", Mesh.Cube, apron, new Vector3(0, -0.12f * h, 0), new Vector3(s.HipWidth + 0.08f, 0.03f * h, 0.14f * h));
    }

    /// <summary>
    /// Used for the full body and for the first-person arms. Sizes are in metres and take no
    /// height, so the axe is the same in both views.
    /// </summary>
    private static void AddAxe(Transform hand)
    {
        var handle = Materials.Plain("Axe.Handle", Palette.AxeHandle);
        var head = Materials.Metal("Axe.Head");
        // Metal returns a new material on each call, so recolouring it touches only this axe.
        head.Color = Palette.AxeHead;
        var blood = Materials.Plain("Axe.Blood", Palette.Blood);
        // The grip is at the hand; the haft runs along the hand's -y, the blade edge faces +z.
        var weapon = Node(hand, HumanoidBones.Weapon, new Vector3(0, -0.05f, 0)).Transform;
        Part(weapon, "Haft", Mesh.Cylinder, handle, new Vector3(0, -0.22f, 0), new Vector3(0.04f, 1.0f, 0.04f));
        // The blade mesh already has its final size, hence the scale of one. Blade, poll and
        // collar share the height -0.62; move them together, along with the spike and the blood on
        // the edge.
        Part(weapon, "Blade", ProceduralMeshes.AxeBlade, head, new Vector3(0, -0.62f, 0.02f), Vector3.One);
        Part(weapon, "Poll", Mesh.Cube, head, new Vector3(0, -0.62f, -0.05f), new Vector3(0.06f, 0.08f, 0.08f));
        // Its forward offset of 0.245 is matched to the reach of the blade mesh, so check it again
        // if that mesh changes.
        Part(weapon, "BloodEdge", Mesh.Cube, blood, new Vector3(0, -0.63f, 0.245f), new Vector3(0.032f, 0.12f, 0.02f), default, false);
        // Weight: an iron collar where the head meets the haft, a hooked spike behind it, a bound grip.
        var grip = Materials.Plain("Axe.Grip", Palette.AxeGrip);
        Part(weapon, "HeadCollar", Mesh.Cylinder, head, new Vector3(0, -0.62f, 0), new Vector3(0.065f, 0.14f, 0.065f));
        Part(weapon, "Spike", Mesh.Cone, head, new Vector3(0, -0.6f, -0.13f), new Vector3(0.05f, 0.14f, 0.05f), new Vector3(-100, 0, 0), false);
        Part(weapon, "Grip", Mesh.Cylinder, grip, new Vector3(0, 0.1f, 0), new Vector3(0.05f, 0.22f, 0.05f), default, false);
    }

    /// <summary>
    /// The controller and the rig kind must describe the same sort of body; both callers pass a
    /// matching pair.
    /// </summary>
    private static void Finish(GameObject root, BodyParts parts, AnimatorController controller, RigKind kind)
    {
        // The look sits on "Body" and not on the root, because Capture takes the renderers below
        // its own object. Anything hung directly from the root is left out of the skin.
        var look = parts.Body.GameObject.AddComponent<BodyLook>();
        look.Capture();
        // The animator and rig go on the root, above the bones. The animator comes first because
        // the rig takes its poses from it.
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        var rig = root.AddComponent<HumanoidRig>();
        rig.Kind = kind;
    }
}
