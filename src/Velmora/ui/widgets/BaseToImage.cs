using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>Shows an image given as Base64 text (PNG or JPEG) on the object's image.</summary>
public sealed class BaseToImage : Component
{
    public string base64 = "";

    protected override void Start()
    {
        if (string.IsNullOrEmpty(base64)) return;
        if (!ImageDecoder.TryDecodeBase64(base64, out var texture, out var error) || texture is null)
        {
            Log.Warning("Image text could not be read: " + error);
            return;
        }
        if (GetComponent<Image>() is { } image) image.Sprite = Sprite.Create(texture);
    }
}
