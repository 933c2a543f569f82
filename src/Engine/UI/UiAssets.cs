using System.Runtime.CompilerServices;

namespace Bladewalk.Engine;

internal static class UiAssets
{
    // Pictures by resource path are ready as soon as the engine is loaded, before any template asks:
    // textures from .png files, sprites covering a whole texture.
#pragma warning disable CA2255 // the engine is the application's own library; its loaders must exist before first use
    [ModuleInitializer]
    internal static void RegisterLoaders()
    {
        Resources.RegisterLoader<Texture>(PictureReader.LoadResource);
        Resources.RegisterLoader<Sprite>(Sprite.LoadResource);
    }
#pragma warning restore CA2255
}
