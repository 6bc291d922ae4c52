using IdolArcade.Platform.Graphics;
using IdolArcade.Platform.Imaging;

namespace IdolArcade.Groups;

/// <summary>Cuts a picture into a disc: the centred square, with the corners clear and a smooth edge.</summary>
public static class RoundPicture
{
    public static Texture Cut(Texture source)
    {
        var src = source.Pixels ?? throw new ObjectDisposedException(source.Name, "the picture has been released");
        return new Texture(source.Name + "#round", PictureOps.CutDisc(src));
    }
}
