/*
 * Joins an avatar id with a resize number; the empty constructor leaves both 0.
 */
namespace Conclave.Session;

internal class NewGenSnapshotResizeDataWithId : NewGenAvatarIdData
{
    public int resize;

    public NewGenSnapshotResizeDataWithId() { }

    public NewGenSnapshotResizeDataWithId(long id, int resize) : base(id) => this.resize = resize;
}
