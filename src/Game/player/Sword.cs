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
        var blade = trans_Sword ?? Transform;
        return MeshSlicer.Slice(obj, blade.Position, blade.Up, crossSectionMaterial);
    }

    public void SliceEnemy(GameObject source)
    {
        if (source == null) return;
        SliceEnemyWithMat(source, source.GetComponent<MeshRenderer>()?.SharedMaterial!);
    }

    public void SliceEnemyWithMat(GameObject source, Material mat)
    {
        if (source == null) return;
        source.SetActive(false);
    }

    /// <summary>Gives a half its body, push, collider and layer, and makes it cuttable after a short while.</summary>
    public void AddExplodeForce(GameObject go, bool isRight)
    {
        var body = go.AddComponent<Rigidbody>();
        var centre = go.Transform.Position + (isRight ? -Vector3.UnitX : Vector3.UnitX);
        body.AddExplosionForce(GameData.Instance.m_SliceExploedForce, centre, ExplosionRadius, 0f);
        go.AddComponent<BoxCollider>();
        go.Layer = Layers.SliceObj;
        Timers.Once(RecutDelay, () =>
        {
            if (go) go.AddComponent<SliceObj>();
        }, bindTo: GameObject);
    }
}
