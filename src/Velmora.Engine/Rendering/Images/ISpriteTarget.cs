namespace Velmora.Engine.Rendering;

/// <summary>Something that shows a sprite with a tint: what an image download fills in.</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { set; }

    Color Color { set; }
}
