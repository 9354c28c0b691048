using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>
/// Sets how the image on its node draws (sliced, filled), for layouts: they cannot name the image's own member
/// for it, whose name the component's "type" key takes.
/// </summary>
public sealed class ImageDraw : Component
{
    public ImageType drawAs = ImageType.Sliced;

    protected override void Awake()
    {
        if (GetComponent<Image>() is { } image) image.type = drawAs;
        else DebugUtil.LogWarn(nameof(ImageDraw), "'" + Node.Name + "' has no image");
    }
}
