namespace IdolArcade.Desktop;

/// <summary>What <see cref="DeviceTextures{THandle}"/> needs of a graphics device.</summary>
public interface ITextureDevice<THandle> where THandle : class
{
    THandle Create(int width, int height);

    /// <summary>Writes rows <paramref name="top"/> to top + <paramref name="rows"/> of premultiplied pixels, four bytes each.</summary>
    void Write(THandle texture, int top, int rows, int width, byte[] premultiplied, int length);

    void Destroy(THandle texture);
}
