using System.Text.Json.Nodes;
using static Bladewalk.HazardContent.J;

namespace Bladewalk.HazardContent;

/// <summary>How one enemy kind looks: body colours and what sits on its head, back and hands.</summary>
internal sealed class Look
{
    public required string Body;
    public required string Pants;
    public string Skin = "Skin";
    public string Boots = "Boots";
    public float Scale = 1f;
    /// <summary>Broader shoulders and chest (heavies).</summary>
    public float Bulk = 1f;
}

/// <summary>The rig every enemy shares: hips, legs, chest, head and two arms, each with block parts.</summary>
internal static class Figures
{
    public const string Hips = "Hips";
    public const string Chest = "Hips/Chest";
    public const string Head = "Hips/Chest/Head";
    public const string ArmL = "Hips/Chest/ArmL";
    public const string ArmR = "Hips/Chest/ArmR";
    public const string LegL = "Hips/LegL";
    public const string LegR = "Hips/LegR";
    /// <summary>Sockets at the hands where held things hang; an item's +y runs along the arm, toward the hand.</summary>
    public const string GripR = ArmR + "/GripR";
    public const string GripL = ArmL + "/GripL";

    public static Node Part(string name, string shape, string colour, float[] at, float[] size, float[]? turn = null)
    {
        var n = new Node(name) { Position = at, Scale = size, Rotation = turn };
        n.With(C("MeshFilter", ("SharedMesh", S("Mesh/" + shape))));
        n.With(C("MeshRenderer", ("SharedMaterials", Strings(Palette.Mat(colour)))));
        return n;
    }

    /// <summary>The figure's model: the rig with its parts, the animator and the body that bakes at death.</summary>
    public static Node Model(Look look, string controller)
    {
        float b = look.Bulk;
        var hips = new Node("Hips").At(0, 0.95f, 0);
        hips.Add(Part("Pelvis", "Cube", look.Pants, [0, 0.05f, 0], [0.5f * b, 0.26f, 0.3f]));
        foreach (var (side, x) in new[] { ("L", -0.14f), ("R", 0.14f) })
        {
            var leg = new Node("Leg" + side).At(x * b, -0.05f, 0);
            leg.Add(Part("Thigh" + side, "Cube", look.Pants, [0, -0.42f, 0], [0.21f, 0.84f, 0.24f]),
                    Part("Foot" + side, "Cube", look.Boots, [0, -0.86f, 0.05f], [0.23f, 0.1f, 0.36f]));
            hips.Add(leg);
        }
        var chest = new Node("Chest").At(0, 0.15f, 0);
        chest.Add(Part("Torso", "Cube", look.Body, [0, 0.32f, 0], [0.6f * b, 0.66f, 0.34f * b]),
                  Part("Belt", "Cube", look.Boots, [0, 0.02f, 0], [0.62f * b, 0.08f, 0.36f * b]));
        var head = new Node("Head").At(0, 0.72f, 0);
        head.Add(Part("Face", "Cube", look.Skin, [0, 0.2f, 0], [0.4f, 0.42f, 0.38f]),
                 Part("Eyes", "Cube", "Black", [0, 0.24f, 0.19f], [0.26f, 0.06f, 0.02f]));
        chest.Add(head);
        foreach (var (side, x) in new[] { ("L", -0.41f), ("R", 0.41f) })
        {
            var arm = new Node("Arm" + side).At(x * b, 0.58f, 0);
            arm.Add(Part("Sleeve" + side, "Cube", look.Body, [0, -0.26f, 0], [0.17f * b, 0.56f, 0.19f * b]),
                    Part("Hand" + side, "Cube", look.Skin, [0, -0.6f, 0], [0.16f, 0.14f, 0.16f]),
                    new Node("Grip" + side).At(0, -0.62f, 0));
            chest.Add(arm);
        }
        hips.Add(chest);
        var model = new Node("Model");
        if (look.Scale != 1f) model.Size(look.Scale);
        model.Add(hips);
        model.With(C("Animator", ("Controller", S(controller))));
        model.With(C("EnemyAnim", ("animator", Ref("Model"))));
        model.With(C("SkinnedMeshRenderer"));
        model.With(C("FigureSkin", ("material", S(Palette.Mat("Figure")))));
        return model;
    }

    /// <summary>A bar over the head that shows how much is left (hit points, rocket hits).</summary>
    public static Node HpBar(float height)
    {
        var bar = new Node("HpBar").At(0, height, 0);
        // The enemy's root is turned to face the player, so its +z is the side the camera sees.
        bar.Add(Part("Back", "Cube", "HpBack", [0, 0, -0.02f], [1.3f, 0.2f, 0.04f]),
                Part("Fill", "Cube", "HpFill", [0, 0, 0.02f], [1.2f, 0.13f, 0.05f]));
        bar.With(C("WorldSlider", ("fillRect", Ref("HpBar/Fill"))));
        return bar;
    }
}
