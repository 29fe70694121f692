/*
 * Holds one token's recording state; both timestamps are 0 until set.
 */
namespace Conclave.Data;

internal class MeetingMinuteRoomStatusModelDb
{
    public long id;
    public string token = "";
    public bool isRecording;
    public long startRecordingTimeStamp;
    public long endRecordingTimeStamp;
}
