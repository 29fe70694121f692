/*
 * Joins an inherited avatar id with a data text and the text naming its type.
 */
namespace Conclave.Session;

internal class NewGenAvatarCustomData : NewGenAvatarIdData
{
    public string data = "";
    public string dataType = "";

    public NewGenAvatarCustomData() { }

    /// <summary>
    /// Both texts are strings, so swapped arguments would still compile.
    /// </summary>
    public NewGenAvatarCustomData(long id, string dataType, string data) : base(id)
    {
        this.dataType = dataType;
        this.data = data;
    }
}
