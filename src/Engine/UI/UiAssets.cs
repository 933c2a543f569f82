using System.Runtime.CompilerServices;

namespace Bladewalk.Engine;

internal static class UiAssets
{
    // Sprites by resource path are ready as soon as the engine is loaded, before any template asks.
#pragma warning disable CA2255 // the engine is the application's own library; its loaders must exist before first use
    [ModuleInitializer]
    internal static void RegisterLoaders() => Resources.RegisterLoader<Sprite>(Sprite.LoadResource);
#pragma warning restore CA2255
}
