using System.Globalization;
using System.Numerics;
using Bladewalk.Engine;

namespace Bladewalk.Game;

/// <summary>
/// Slides a highlight across an image by moving the "_MaskTex" offset of the material it is drawn
/// with, once or every <see cref="ReplayCD"/> seconds while the object is enabled. Sweeps on
/// <see cref="CustomImage"/> elements share one identifier, so starting one stops another's.
/// </summary>
public sealed class LightSweep : Behaviour
{
    public const string MaskProperty = "_MaskTex";
    public const string SharedId = "CustomMat_saoguang";

    public float startOffsetX;
    public float endOffsetX;
    public float startOffsetY;
    public float endOffsetY;
    public float durTime = 1f;
    public float ReplayCD = 2f;
    public bool loop = true;
    public float delay;
    [NoField] public Image? img;
    [NoField] public CustomImage? customImage;
    [NoField] public Material? customMat;
    public bool shareMat;

    protected override void OnStart()
    {
        img = GetComponent<Image>();
        customImage = img as CustomImage;
        if (customImage is not null) customMat = customImage.GetModifiedMaterial(customImage.Material);
    }

    protected override void OnEnable()
    {
        if (shareMat) return;
        if (loop) InvokeRepeating(nameof(Play), delay, ReplayCD);
        else Invoke(nameof(Play), delay);
    }

    protected override void OnDisable()
    {
        if (!shareMat) CancelInvoke(nameof(Play));
    }

    public void Play()
    {
        img ??= GetComponent<Image>();
        customImage ??= img as CustomImage;
        var from = new Vector2(startOffsetX, startOffsetY);
        var to = new Vector2(endOffsetX, endOffsetY);
        if (customImage is not null)
        {
            Tweens.Kill(SharedId);
            customMat = customImage.GetModifiedMaterial(customImage.Material);
            if (customMat is null) return;
            Sweep(customMat, from, to, SharedId);
        }
        else if (img is not null && img.Material is { } m)
        {
            string id = SharedId + GameObject.InstanceId.ToString(CultureInfo.InvariantCulture);
            Tweens.Kill(id);
            Sweep(m, from, to, id);
        }
    }

    private void Sweep(Material m, Vector2 from, Vector2 to, string id)
    {
        m.SetTextureOffset(MaskProperty, from);
        m.TweenTextureOffset(MaskProperty, to, durTime).SetId(id);
    }
}

/// <summary>
/// An image whose drawn material is the plain one of the graphic base, so callers (the light sweep)
/// reach the material the image really draws with.
/// </summary>
public class CustomImage : Image
{
    public override Material? GetModifiedMaterial(Material? baseMaterial) => baseMaterial;
}
