/*
 * Assembles a displayable figure for one skin from simple meshes. Build fetches its meshes through
 * SkinMeshes.Cached, so repeated builds can share them, while materials and scene objects are made
 * anew on each call. Torso and legs hang under the root, head and arms under the torso, and the
 * finished hierarchy goes to Skins.Dress. The torso's shape and the hat anchor's offset match the
 * fallback numbers in SkinDresser, so change them together.
 */
using System.Numerics;
using Platform;

namespace Content;

/// <summary>
/// The model template of each item: a carrier-shaped figure (parts named "Body", "Head", "HatAnchor" as
/// the game's carriers have them) wearing the item's skin, standing on its origin and facing +Z.
/// </summary>
internal static class ItemModels
{
    private static readonly Color Dark = Color.FromRgb(44, 40, 52);
    private static readonly Color Pants = Color.FromRgb(60, 76, 120);

    /// <summary>
    /// The index counts from 0 into Skins.All while the object's name counts from 1, so index 4
    /// gives "Item5". An index outside the array throws only at the dressing step, after the parts
    /// are built.
    /// </summary>
    public static GameObject Build(int index)
    {
        var torso = SkinMeshes.Cached("model_torso", () => Mesh.Capsule(0.3f, 0.8f, 24, 8));
        var head = SkinMeshes.Cached("model_head", () => Mesh.Sphere(0.3f, 28, 16));
        // The capsule is moved down by half its length, so a limb's origin lies at its top end and
        // rotating an arm swings it from the shoulder.
        var limb = SkinMeshes.Cached("model_limb", () => Mesh.Combine("Limb",
            new[] { (Mesh.Capsule(0.085f, 0.5f, 12, 4), Matrix4x4.CreateTranslation(0, -0.25f, 0)) }));
        var eye = SkinMeshes.Cached("model_eye", () => Mesh.Sphere(0.045f, 12, 6));
        var hand = SkinMeshes.Cached("model_hand", () => Mesh.Sphere(0.1f, 14, 8));
        var foot = SkinMeshes.Cached("model_foot", () => Mesh.RoundedBox(0.2f, 0.1f, 0.3f, 0.05f));
        // With this lift of 0.36 and the body placed at 0.66, the torso's centre stands 1.02 above
        // the figure's origin.
        var bodyShifted = SkinMeshes.Cached("model_torso_shifted", () => Mesh.Combine("Torso",
            new[] { (torso, Matrix4x4.CreateTranslation(0, 0.36f, 0)) }));

        var cloth = new Material("ItemCloth", Carrier.DefaultBody) { Glossiness = 0.35f };
        var skin = new Material("ItemSkin", Carrier.Skin) { Glossiness = 0.25f };
        var dark = new Material("ItemDark", Dark) { Glossiness = 0.6f };
        var pants = new Material("ItemPants", Pants) { Glossiness = 0.2f };

        var root = new GameObject("Item" + (index + 1));
        var body = MeshRenderer.Create("Body", bodyShifted, cloth, root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.66f, 0);
        var h = MeshRenderer.Create("Head", head, skin, body.Transform);
        h.Transform.LocalPosition = new Vector3(0, 0.98f, 0);
        MeshRenderer.Create("EyeL", eye, dark, h.Transform).Transform.LocalPosition = new Vector3(-0.1f, 0.04f, 0.26f);
        MeshRenderer.Create("EyeR", eye, dark, h.Transform).Transform.LocalPosition = new Vector3(0.1f, 0.04f, 0.26f);
        var anchor = new GameObject("HatAnchor");
        anchor.Transform.SetParent(h.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(0, 0.26f, 0);
        foreach (var (name, x, z) in new[] { ("ArmL", -0.36f, 10f), ("ArmR", 0.36f, -10f) })
        {
            var arm = MeshRenderer.Create(name, limb, cloth, body.Transform);
            arm.Transform.LocalPosition = new Vector3(x, 0.62f, 0);
            arm.Transform.LocalRotation = MathUtil.Euler(0, 0, -z);
            MeshRenderer.Create("Hand", hand, skin, arm.Transform).Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        }
        foreach (var (name, x) in new[] { ("LegL", -0.14f), ("LegR", 0.14f) })
        {
            var leg = MeshRenderer.Create(name, limb, pants, root.Transform);
            leg.Transform.LocalPosition = new Vector3(x, 0.66f, 0);
            MeshRenderer.Create("Foot", foot, dark, leg.Transform).Transform.LocalPosition = new Vector3(0, -0.62f, 0.05f);
        }
        Skins.Dress(root, Skins.All[index]);
        return root;
    }
}
