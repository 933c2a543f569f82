/*
 * Pins how MonoSingletonBase finds or makes its instance, using HostFacade as a sample component.
 */
using Bladewalk.Engine;

namespace Bladewalk.Game.Tests.Progress;

public sealed class HostFacade : MonoSingletonBase<HostFacade>
{
    public int InitCalls;
    public override void Init() => InitCalls++;
}

public class SingletonTests : GameTest
{
    [Fact]
    public void A_mono_singleton_is_created_once_named_after_its_type_and_survives_scene_loads()
    {
        var a = HostFacade.Instance;
        var b = HostFacade.Instance;
        Assert.Same(a, b);
        Assert.Equal("(Singleton)HostFacade", a.GameObject.Name);
        Assert.True(a.GameObject.SurvivesSceneLoad);
        // Fetching Instance does not call Init by itself.
        Assert.Equal(0, a.InitCalls);

        Runtime.DestroySceneObjects();
        Assert.Same(a, HostFacade.Instance);
    }

    [Fact]
    public void An_active_component_in_the_scene_is_taken_and_a_destroyed_one_replaced()
    {
        var placed = new GameObject("Placed").AddComponent<HostFacade>();
        Assert.Same(placed, HostFacade.Instance);

        // Destroyed at once rather than later, so the next Instance call already has to make a new
        // object.
        EngineObject.DestroyImmediate(placed.GameObject);
        var made = HostFacade.Instance;
        Assert.NotSame(placed, made);
        Assert.Equal("(Singleton)HostFacade", made.GameObject.Name);
        // The scene search must find only the replacement, not the destroyed component.
        Assert.Single(GameObject.FindObjectsOfType<HostFacade>());
    }
}
