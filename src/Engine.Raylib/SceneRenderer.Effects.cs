namespace Bladewalk.Engine.Raylib;

internal sealed partial class SceneRenderer
{
    private void InitEffects() { }
    private void DisposeEffects() { }
    private void DrawSkinned(System.Numerics.Vector3 eye) { }
    private void DrawEffects(Camera cam) { }
}
