namespace IdolArcade.Community;

/// <summary>A comment as stored under its thing's comment root, "Data"/key.</summary>
public sealed class Comment
{
    public string Key = "";
    public string UID = "";
    public string Nic = "";
    public string Date = "";
    public string BodyTXT = "";
}
