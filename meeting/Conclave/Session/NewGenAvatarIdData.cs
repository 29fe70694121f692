/*
 * Holds the id shared by the avatar records derived from it; 0 until set.
 */
namespace Conclave.Session;

internal class NewGenAvatarIdData
{
    public long id;

    public NewGenAvatarIdData() { }

    public NewGenAvatarIdData(long id) => this.id = id;
}
