/*
 * Loads a barrel template from JSON, makes copies of it and checks that the colliders and bodies
 * exist in the copies alone. Overlap queries find the shapes, first where the copies were placed
 * and then after they have fallen. The last copy is taken from a barrel in motion, to show what is
 * not copied.
 */
using System.Numerics;
using Bladewalk.Engine;
using Bladewalk.Engine.Tests.Content;

namespace Bladewalk.Engine.Tests;

/// <summary>Colliders and bodies as level and projectile templates carry them.</summary>
public sealed class PhysicsContentTests : ContentTest
{
    [Fact]
    public void Template_colliders_and_bodies_work_in_each_copy_and_not_in_the_template()
    {
        Write("Prefab/Barrel", """
            { "name": "Barrel", "tag": "EnemyWeapon", "layer": "EnemyWeapon_Fly",
              "components": [
                { "type": "CapsuleCollider", "Radius": 0.3, "Height": 1.2, "Direction": "Z" },
                { "type": "Rigidbody", "Mass": 2 } ],
              "children": [
                { "name": "Hit", "transform": { "position": [0, 0.5, 0] },
                  "components": [ { "type": "SphereCollider", "Radius": 0.25, "IsTrigger": true } ] } ] }
            """);
        var template = Template("Prefab/Barrel");
        var results = new Collider[8];
        // The template has two colliders around the origin, and neither may show up in the physics
        // world.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 2f, results));

        var first = GameObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        var second = GameObject.Instantiate(template, new Vector3(10, 5, 0), Quaternion.Identity);

        // The capsule reaches 0.6 along z but only 0.3 sideways, so a probe at 0.55 finds it only
        // if Height and Direction were both read from the template.
        int n = Physics.OverlapSphereNonAlloc(new Vector3(0, 5, 0.55f), 0.05f, results, Layers.GetMask("EnemyWeapon_Fly"));
        // Only the first n entries belong to this query.
        Assert.Equal(new[] { first.GetComponent<CapsuleCollider>() }, results.Take(n));
        Assert.Equal(2f, first.GetComponent<Rigidbody>()!.Mass);
        Assert.True(second.Transform.Find("Hit")!.GetComponent<SphereCollider>()!.IsTrigger);

        // A frame as long as the fixed step gives one physics step for each pass.
        for (int i = 0; i < 30; i++) Runtime.Step(Time.FixedDeltaTime);
        Assert.True(first.Transform.Position.Y < 4.5f && second.Transform.Position.Y < 4.5f, "both copies fall");
        // The trigger child rides along with its body.
        n = Physics.OverlapSphereNonAlloc(first.Transform.Position + new Vector3(0, 0.5f, 0), 0.05f, results);
        Assert.Contains(first.Transform.Find("Hit")!.GetComponent<SphereCollider>(), results.Take(n));

        // A copy of a falling barrel starts at rest.
        var third = GameObject.Instantiate(first);
        Assert.Equal(Vector3.Zero, third.GetComponent<Rigidbody>()!.Velocity);
    }
}
