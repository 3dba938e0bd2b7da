/*
 * Builds a small jointed figure and gives it an Animator whose clips are plain functions of the
 * root transform and the clip time. Build hangs the body and both legs from the root, and the head
 * and arms from the body, so tilting the body carries the head and arms but leaves the legs. The
 * pose functions find the parts again by name through Set and Lift, so a part renamed in Build
 * must be renamed there too. A pose writes absolute local values, and several write only some of
 * the parts.
 */
using System.Numerics;
using Platform;

namespace App.Demo;

/// <summary>
/// A little figure made of meshes (capsule body, round head, limbs hung from shoulder and hip
/// pivots) with procedural animation states. It faces its local +Z.
/// </summary>
public static class CarrierFigure
{
    /// <summary>
    /// The meshes are made once and passed to each figure, while the materials are made anew per
    /// Build call so that the suit can differ in colour.
    /// </summary>
    private static readonly Mesh BodyMesh = Mesh.Capsule(0.2f, 0.62f, 24, 6);
    private static readonly Mesh HeadMesh = Mesh.Sphere(0.21f, 24, 14);
    private static readonly Mesh EyeMesh = Mesh.Sphere(0.032f, 10, 6);
    private static readonly Mesh ArmMesh = Mesh.Capsule(0.065f, 0.4f, 12, 4);
    private static readonly Mesh LegMesh = Mesh.Capsule(0.08f, 0.42f, 12, 4);

    /// <summary>
    /// Rest height of the body's centre, shared by Build and Lift so that a lift of 0 gives the
    /// pose as built.
    /// </summary>
    private const float BodyHeight = 0.62f;

    public static GameObject Build(string name, Color color)
    {
        var root = new GameObject(name);
        var suit = new Material($"{name}Suit", color) { Glossiness = 0.3f };
        var skin = new Material($"{name}Skin", new Color(1f, 0.86f, 0.74f)) { Glossiness = 0.2f };
        var eye = new Material($"{name}Eye", new Color(0.12f, 0.1f, 0.12f)) { Glossiness = 0.8f };

        var body = MeshRenderer.Create("Body", BodyMesh, suit, root.Transform);
        body.Transform.LocalPosition = new Vector3(0, BodyHeight, 0);
        var head = MeshRenderer.Create("Head", HeadMesh, skin, body.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.47f, 0);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // The eye centre is about 0.20 from the head's centre, just under the head's radius of
            // 0.21, so the 0.032 eye stands out slightly.
            var e = MeshRenderer.Create(side < 0 ? "EyeL" : "EyeR", EyeMesh, eye, head.Transform);
            e.Transform.LocalPosition = new Vector3(0.075f * side, 0.03f, 0.185f);
        }
        Limb(body.Transform, "ArmL", new Vector3(-0.25f, 0.16f, 0), ArmMesh, -0.16f, skin);
        Limb(body.Transform, "ArmR", new Vector3(0.25f, 0.16f, 0), ArmMesh, -0.16f, skin);
        // The hip at 0.38 with a drop of 0.17 centres the 0.42 long leg at 0.21, so the foot just
        // touches y = 0.
        Limb(root.Transform, "LegL", new Vector3(-0.1f, 0.38f, 0), LegMesh, -0.17f, suit);
        Limb(root.Transform, "LegR", new Vector3(0.1f, 0.38f, 0), LegMesh, -0.17f, suit);

        var anim = root.AddComponent<Animator>();
        anim.FadeSeconds = 0.15f;
        anim.AddState("Stand", new AnimationClip("Stand", 1.6f, Stand))
            .AddState("Walking", new AnimationClip("Walking", 1f, (r, t) => Stride(r, t / 1f, 28f, 22f, 0.02f, 4f)))
            .AddState("Run", new AnimationClip("Run", 0.5f, (r, t) => Stride(r, t / 0.5f, 50f, 60f, 0.05f, 12f)))
            .AddState("Surprised", new AnimationClip("Surprised", 0.8f, Surprised, loop: false))
            .AddState("WinStop", new AnimationClip("WinStop", 0.7f, Cheer))
            .AddState("Hanging", new AnimationClip("Hanging", 1.2f, Hanging))
            .AddState("Dying", new AnimationClip("Dying", 0.9f, Dying, loop: false));
        return root;
    }

    /// <summary>
    /// An empty pivot sits at the joint and the mesh hangs below it, so rotating the pivot swings
    /// the limb from its end and not about its middle.
    /// </summary>
    private static void Limb(Transform parent, string name, Vector3 pivot, Mesh mesh, float drop, Material mat)
    {
        var p = new GameObject(name);
        p.Transform.SetParent(parent, false);
        p.Transform.LocalPosition = pivot;
        var m = MeshRenderer.Create(name + "Mesh", mesh, mat, p.Transform);
        m.Transform.LocalPosition = new Vector3(0, drop, 0);
    }

    // Paths are looked up one name at a time: a path with '/' would allocate every frame.
    private static void Set(Transform root, string name, float x, float y, float z) =>
        root.Find(name)!.LocalRotation = MathUtil.Euler(x, y, z);

    /// <summary>
    /// For the arms, which are children of the body; a wrong name fails with a null reference.
    /// </summary>
    private static void Set(Transform root, string parent, string name, float x, float y, float z) =>
        root.Find(parent)!.Find(name)!.LocalRotation = MathUtil.Euler(x, y, z);

    private static void Lift(Transform root, float y) =>
        root.Find("Body")!.LocalPosition = new Vector3(0, BodyHeight + y, 0);

    private static void Stand(Transform r, float t)
    {
        // One sine wave per 1.6 s clip, so the loop joins smoothly. At t = 0.4, s is 1 and the
        // arms stand 9 degrees out.
        float s = MathF.Sin(t / 1.6f * MathF.Tau);
        Lift(r, 0.012f * s);
        Set(r, "Body", 0, 0, 0);
        Set(r, "Body", "ArmL", 0, 0, -6f - 3f * s);
        Set(r, "Body", "ArmR", 0, 0, 6f + 3f * s);
        Set(r, "LegL", 0, 0, 0);
        Set(r, "LegR", 0, 0, 0);
    }

    /// <summary>Walking and running: phase in cycles, swing angles in degrees.</summary>
    private static void Stride(Transform r, float phase, float legSwing, float armSwing, float bob, float lean)
    {
        // At phase 0.25 the legs are furthest apart and the bob is zero; it peaks twice a cycle,
        // as the legs pass. Each arm swings against the leg on its side.
        float s = MathF.Sin(phase * MathF.Tau);
        Lift(r, bob * MathF.Abs(MathF.Cos(phase * MathF.Tau)));
        Set(r, "Body", lean, 0, 0);
        Set(r, "LegL", -legSwing * s, 0, 0);
        Set(r, "LegR", legSwing * s, 0, 0);
        Set(r, "Body", "ArmL", armSwing * s, 0, -8f);
        Set(r, "Body", "ArmR", -armSwing * s, 0, 8f);
    }

    private static void Surprised(Transform r, float t)
    {
        // Fast start, soft landing: at t = 0.09, k is 0.5 and e is 0.75, so the arms are already
        // at 105 degrees. The hop fades to nothing at 0.8 s, the clip's end, while the arms stay
        // up.
        float k = MathF.Min(1f, t / 0.18f);
        float e = 1f - (1f - k) * (1f - k);
        Lift(r, 0.08f * e * MathF.Max(0f, 1f - t / 0.8f));
        Set(r, "Body", -10f * e, 0, 0);
        Set(r, "Body", "ArmL", 0, 0, -140f * e);
        Set(r, "Body", "ArmR", 0, 0, 140f * e);
    }

    private static void Cheer(Transform r, float t)
    {
        float s = MathF.Sin(t / 0.7f * MathF.Tau);
        Lift(r, 0.06f * MathF.Abs(s));
        // Both arms subtract the same 15 * s, so they sway to one side together, where Stand
        // mirrors them.
        Set(r, "Body", "ArmL", 0, 0, -150f - 15f * s);
        Set(r, "Body", "ArmR", 0, 0, 150f - 15f * s);
    }

    /// <summary>
    /// Leaves the body's height and tilt unwritten; only the arms and legs are posed.
    /// </summary>
    private static void Hanging(Transform r, float t)
    {
        float s = MathF.Sin(t / 1.2f * MathF.Tau);
        Set(r, "Body", "ArmL", 0, 0, -168f);
        Set(r, "Body", "ArmR", 0, 0, 168f);
        Set(r, "LegL", 10f * s, 0, 0);
        Set(r, "LegR", -10f * s, 0, 0);
    }

    private static void Dying(Transform r, float t)
    {
        float k = MathF.Min(1f, t / 0.9f);
        // Squaring makes the fall gather speed: halfway through, e is 0.25 and the body has tipped
        // only 20 of its 80 degrees.
        float e = k * k;
        Set(r, "Body", -80f * e, 0, 0);
        Lift(r, -0.4f * e);
        Set(r, "Body", "ArmL", 0, 0, -60f * e);
        Set(r, "Body", "ArmR", 0, 0, 60f * e);
    }
}
