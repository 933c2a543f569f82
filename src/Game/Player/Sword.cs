using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Cuts what the game hands over on the event bus in two, along the plane of the shown weapon's
/// blade: the halves fly apart, get a body, a box collider and the layer "SliceObj", and become
/// cuttable again 0.3 s later. Only an enabled sword listens, so only the shown weapon cuts.
/// </summary>
public sealed class Sword : Behaviour
{
    public const string WeaponTag = "PlayerWeapon";
    public const string SliceLayerName = "SliceObj";
    public const float ExplosionRadius = 10f;
    public const float RecutDelay = 0.3f;
    /// <summary>Angular impulse about world z given to each half so it rolls outward.</summary>
    public const float TumbleImpulse = 0.6f;

    public Transform? trans_Sword;

    protected override void OnEnable()
    {
        EventManager.Add<GameObject>(EventID.Player_SliceEnemy, SliceEnemy);
        EventManager.Add<GameObject, Material>(EventID.Player_SliceWithMat, SliceEnemyWithMat);
    }

    protected override void OnDisable()
    {
        EventManager.Remove<GameObject>(EventID.Player_SliceEnemy, SliceEnemy);
        EventManager.Remove<GameObject, Material>(EventID.Player_SliceWithMat, SliceEnemyWithMat);
    }

    /// <summary>Cuts <paramref name="obj"/> by the blade's plane; null when the plane misses it.</summary>
    public SlicedHull? SliceObject(GameObject obj, Material? crossSectionMaterial)
    {
        var blade = trans_Sword.Alive() ?? Transform;
        return MeshSlicer.Slice(obj, blade.Position, blade.Up, crossSectionMaterial);
    }

    public void SliceEnemy(GameObject source)
    {
        if (source == null) return;
        SliceEnemyWithMat(source, source.GetComponent<MeshRenderer>()?.SharedMaterial!);
    }

    /// <summary>Cuts <paramref name="source"/> in two with <paramref name="mat"/> on the cut faces, throws the halves apart and hides the source.</summary>
    public void SliceEnemyWithMat(GameObject source, Material mat)
    {
        if (source == null) return;
        var result = SliceObject(source, mat);
        if (Trace.Enabled) Trace.Emit("slice", ("source", source.Name), ("cut", result is not null));
        if (result is not null)
        {
            var lower = result.CreateLowerHull(source, mat);
            var upper = result.CreateUpperHull(source, mat);
            var gc = GameController.Instance;
            if (gc is not null)
            {
                gc.AddGarbage(upper, true);
                gc.AddGarbage(lower, true);
            }
            else Log.Warning($"Cut halves of \"{source.Name}\" have no game controller to clear them with the level");
            AddExplodeForce(lower, true);
            AddExplodeForce(upper, false);
        }
        source.SetActive(false);
    }

    /// <summary>Gives a half its body, push, collider and layer, and makes it cuttable after a short while.</summary>
    public void AddExplodeForce(GameObject go, bool isRight)
    {
        var body = go.AddComponent<Rigidbody>();
        var centre = go.Transform.Position + (isRight ? -Vector3.UnitX : Vector3.UnitX);
        body.AddExplosionForce(GameData.Instance.m_SliceExploedForce, centre, ExplosionRadius, 0f);
        // The push goes through the centre of mass and turns nothing; a small roll away from the
        // cut makes the halves tumble as they fall instead of sliding apart flat.
        body.AddTorque(new Vector3(0f, 0f, isRight ? -TumbleImpulse : TumbleImpulse), ForceMode.Impulse);
        go.AddComponent<BoxCollider>();
        go.Layer = Layers.SliceObj;
        Timers.Once(RecutDelay, () =>
        {
            if (go) go.AddComponent<SliceObj>();
        }, bindTo: GameObject);
    }
}
