using System.Numerics;

namespace Bladewalk.Engine.Tests.Animation;

public sealed class SkinnedMeshTests : GameTest
{
    [Fact]
    public void Baking_writes_the_posed_parts_into_the_renderers_local_space_with_their_sub_meshes()
    {
        var body = new GameObject("Enemy");
        body.Transform.Position = new Vector3(10, 0, 3);
        body.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var arm = new GameObject("Arm", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var torso = Primitives.Create(PrimitiveType.Cube);
        var hand = Primitives.Create(PrimitiveType.Quad);
        // Moves the quad's triangles to sub-mesh 1 and leaves 0 empty, so that the bake has to
        // keep sub-mesh indices: torso faces in 0, hand faces in 1. The triangles must be read
        // from 0 before it is emptied.
        hand.SubMeshCount = 2;
        hand.SetTriangles(hand.GetTriangles(0), 1);
        hand.SetTriangles(Array.Empty<int>(), 0);
        skin.AddPart(torso, null);
        skin.AddPart(hand, arm.Transform);

        // Posed after AddPart, so the bake must read the bone's transform when it runs and not
        // when the part was added.
        arm.Transform.LocalRotation = MathEx.Euler(0, 0, 90);
        var baked = new Mesh("Baked");
        skin.BakeMesh(baked);

        Assert.Equal(torso.VertexCount + hand.VertexCount, baked.VertexCount);
        Assert.Equal(2, baked.SubMeshCount);
        Assert.Equal(torso.TriangleCount, baked.GetTriangles(0).Length / 3);
        Assert.Equal(hand.TriangleCount, baked.GetTriangles(1).Length / 3);
        // The hand's corner (0.5, 0.5, 0) turned 90° about z and lifted by the arm: (-0.5, 1.5, 0), whatever the body's place.
        var corner = baked.Vertices[torso.VertexCount + 2];
        Assert.True(Vector3.Distance(new Vector3(-0.5f, 1.5f, 0f), corner) < 1e-4f, corner.ToString());
        // The hand's vertices follow the torso's in the order the parts were added, so this is the
        // hand's first normal. A turn about z leaves it at -Z, and the body's own 90° turn about y
        // must not show.
        var n = baked.Normals[torso.VertexCount];
        Assert.True(Vector3.Distance(-Vector3.UnitZ, n) < 1e-4f, n.ToString());

        // Moving the whole body changes nothing in its own space; posing the bone does.
        body.Transform.Position = new Vector3(-5, 2, 0);
        var again = new Mesh();
        skin.BakeMesh(again);
        for (int i = 0; i < baked.VertexCount; i++) Assert.True(Vector3.Distance(baked.Vertices[i], again.Vertices[i]) < 1e-4f);
        arm.Transform.LocalRotation = Quaternion.Identity;
        // Bakes into a mesh that already holds a result, which must be replaced: with the arm
        // unturned the hand's corner goes from (-0.5, 1.5, 0) to (0.5, 1.5, 0).
        skin.BakeMesh(again);
        Assert.NotEqual(baked.Vertices[torso.VertexCount + 2], again.Vertices[torso.VertexCount + 2]);
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding of each triangle, so the bake has to swap the
    /// vertex order back or the faces would point inward.
    /// </summary>
    [Fact]
    public void A_mirroring_bone_keeps_baked_faces_pointing_outward()
    {
        var body = new GameObject("Body");
        var bone = new GameObject("Mirror", body.Transform);
        bone.Transform.LocalScale = new Vector3(-1, 1, 1);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.AddPart(Primitives.Create(PrimitiveType.Cube), bone.Transform);
        var baked = new Mesh();
        skin.BakeMesh(baked);
        var t = baked.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product gives the side the winding faces. The cube is centred on the
            // origin, so a face points outward when that vector agrees with the direction to the
            // triangle's centre.
            var face = Vector3.Cross(baked.Vertices[t[i + 1]] - baked.Vertices[t[i]], baked.Vertices[t[i + 2]] - baked.Vertices[t[i]]);
            var centre = (baked.Vertices[t[i]] + baked.Vertices[t[i + 1]] + baked.Vertices[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f);
        }
    }
}

public sealed class AnimatorTests : GameTest
{
    /// <summary>
    /// Two keys turn the arm about z from 0 to the given degrees and raise it from y = 1 to y = 2.
    /// The second key's time is the clip's length, so both values show how far the clip has run.
    /// </summary>
    private static AnimationClip Turn(string name, float degrees, float length, bool loop = true) => new()
    {
        Name = name,
        Loop = loop,
        Tracks =
        {
            new AnimationClip.Track
            {
                Path = "Body/Arm",
                Keys =
                {
                    new AnimationClip.Key { Time = 0, Rotation = [0, 0, 0], Position = [0, 1, 0] },
                    new AnimationClip.Key { Time = length, Rotation = [0, 0, degrees], Position = [0, 2, 0] },
                },
            },
        },
    };

    /// <summary>
    /// One transition of each kind the tests need: on a bool value, on a trigger from whichever
    /// state is current, and at the end of a clip. A Duration of 0 leaves no blend, so the pose
    /// comes from one clip alone and the angles can be computed exactly.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        DefaultState = "Idle",
        Parameters =
        {
            new() { Name = "IsWalk", Type = AnimatorParameterType.Bool },
            new() { Name = "Hit", Type = AnimatorParameterType.Trigger },
        },
        States =
        {
            new() { Name = "Idle", ClipData = Turn("Idle", 0, 1) },
            new() { Name = "Walk", ClipData = Turn("Walk", 90, 1) },
            new() { Name = "Hit", ClipData = Turn("Hit", -90, 0.25f, loop: false) },
        },
        Transitions =
        {
            new() { From = "Idle", To = "Walk", When = { ["IsWalk"] = true }, Duration = 0 },
            new() { From = "Walk", To = "Idle", When = { ["IsWalk"] = false }, Duration = 0 },
            new() { From = "Any", To = "Hit", Trigger = "Hit", Duration = 0 },
            new() { From = "Hit", To = "Idle", AtEnd = true, Duration = 0 },
        },
    };

    /// <summary>
    /// The names Body and Arm must match the track path "Body/Arm", which is resolved below the
    /// Animator's object.
    /// </summary>
    private static (Animator Animator, Transform Arm) Rig()
    {
        var root = new GameObject("Enemy");
        var body = new GameObject("Body", root.Transform);
        var arm = new GameObject("Arm", body.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        return (animator, arm.Transform);
    }

    /// <summary>
    /// Angles come back in the range from 0 to 360, so a turn of -30° reads as 330°.
    /// </summary>
    private static float ArmAngle(Transform arm) => MathEx.ToEuler(arm.LocalRotation).Z;

    [Fact]
    public void Bool_parameters_switch_states_whose_clips_move_the_bones_in_scaled_time()
    {
        var (animator, arm) = Rig();
        Frames(1);
        Assert.Equal("Idle", animator.CurrentState);
        // Idle lifts the arm too: after one frame y is about 1.017, which is still 1.0 when
        // rounded to one decimal.
        Assert.Equal(1f, arm.LocalPosition.Y, 1);

        animator.SetBool("IsWalk", true);
        Frames(1);
        Assert.Equal("Walk", animator.CurrentState);
        // 45° needs exactly 30 frames of Walk, so the frame that makes the switch must leave the
        // new state at time 0; one more frame would give 46.5°.
        Frames(30);
        Assert.Equal(45f, ArmAngle(arm), 0);
        Assert.Equal(1.5f, arm.LocalPosition.Y, 1);

        Time.TimeScale = 0.5f;
        // Compares a difference because the state has already run 0.5 s; 30 frames at half scale
        // add 0.25 s, which stays short of the one-second loop and its wrap to 0.
        float before = animator.StateTime;
        Frames(30);
        Assert.Equal(0.25f, animator.StateTime - before, 3);
        Time.TimeScale = 1f;

        animator.SetBool("IsWalk", false);
        Frames(1);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void A_trigger_plays_a_one_shot_state_once_then_returns()
    {
        var (animator, arm) = Rig();
        Frames(2);
        animator.SetTrigger("Hit");
        Frames(1);
        Assert.Equal("Hit", animator.CurrentState);
        // Five frames are a third of the 0.25 s clip, so the arm stands near -30°, read as 330°.
        Frames(5);
        Assert.InRange(ArmAngle(arm), 270f, 359.9f);
        // Brings the total to 25 frames, past the 15 that the clip lasts, so the transition at its
        // end has fired.
        Frames(20);
        Assert.Equal("Idle", animator.CurrentState);
        // A trigger that stayed set would start Hit again from Idle through the "Any" transition;
        // these frames show that it was used up.
        Frames(30);
        Assert.Equal("Idle", animator.CurrentState);
    }

    [Fact]
    public void Speed_zero_freezes_and_play_jumps_to_a_state()
    {
        var (animator, arm) = Rig();
        animator.SetBool("IsWalk", true);
        animator.Play("Walk");
        // Speed 0 holds the state at time 0 without leaving it, so the later 30 frames start from
        // the clip's beginning and reach 45°.
        animator.Speed = 0f;
        Frames(30);
        Assert.Equal(0f, animator.StateTime);
        animator.Speed = 1f;
        Frames(30);
        Assert.Equal(45f, ArmAngle(arm), 0);
    }

    [Fact]
    public void A_bone_made_after_the_first_frame_moves_when_a_later_state_plays_its_clip()
    {
        // Every state's clip is made ready on the animator's first frame; the arm the walk moves is not there yet.
        var walk = Turn("Walk", 90, 1);
        var controller = Controller();
        controller.States[0].ClipData = new AnimationClip { Name = "Idle", Loop = true, Tracks = { new AnimationClip.Track { Path = "Body", Keys = { new AnimationClip.Key { Time = 0, Position = [0, 0, 0] } } } } };
        controller.States[1].ClipData = walk;
        var root = new GameObject("Enemy");
        var body = new GameObject("Body", root.Transform);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        Frames(2);
        var arm = new GameObject("Arm", body.Transform).Transform;
        animator.SetBool("IsWalk", true);
        Frames(31);
        Assert.Equal("Walk", animator.CurrentState);
        Assert.Equal(45f, ArmAngle(arm), 0);
    }

    [Fact]
    public void Unknown_states_and_parameters_warn_once_and_change_nothing()
    {
        var (animator, _) = Rig();
        int before = Warnings.Count;
        animator.SetBool("IsRun", true);
        animator.SetBool("IsRun", true);
        // IsWalk exists but is a bool, so using it as a trigger counts as unknown. With IsRun,
        // warned about once for two calls, and Fly, that makes the three warnings expected below.
        animator.SetTrigger("IsWalk");
        animator.Play("Fly");
        Frames(2);
        Assert.Equal("Idle", animator.CurrentState);
        Assert.False(animator.GetBool("IsRun"));
        Assert.Equal(3, Warnings.Skip(before).Count(w => w.Contains("IsRun") || w.Contains("IsWalk") || w.Contains("Fly")));
    }

    [Fact]
    public void Clips_and_controllers_load_from_data_and_bad_keys_are_named()
    {
        using (var res = new TempResources())
        {
            res.Write("Anim/Wave.json", """
                { "Name": "Wave", "Tracks": [ { "Path": "Body/Arm", "Keys": [
                    { "Time": 0, "Rotation": [0, 0, 0] }, { "Time": 1, "Rotation": [0, 0, 60] } ] } ] }
                """);
            res.Write("Anim/Enemy.json", """
                { "DefaultState": "Wave", "States": [ { "Name": "Wave", "Clip": "Anim/Wave" } ] }
                """);
            res.Write("Anim/Broken.json", """
                { "Name": "Broken", "Tracks": [ { "Path": "Body/Arm", "Keys": [ { "Time": 0, "Rotation": [0, 0] } ] } ] }
                """);
            var (animator, arm) = Rig();
            // Replaces the controller that Rig assigned, so the Animator must start afresh in the
            // new default state. The state names its clip by resource path, without the extension.
            animator.Controller = Resources.Load<AnimatorController>("Anim/Enemy");
            Frames(30);
            Assert.Equal(30f, ArmAngle(arm), 0);

            // Load and Compile share one lambda, so the error may come from either. It has to name
            // the track's path and the field, since a rotation of two numbers says nothing about
            // where it stands.
            var e = Assert.Throws<FormatException>(() => Resources.Load<AnimationClip>("Anim/Broken")!.Compile());
            Assert.Contains("Body/Arm", e.Message);
            Assert.Contains("Rotation", e.Message);
        }
    }
}
