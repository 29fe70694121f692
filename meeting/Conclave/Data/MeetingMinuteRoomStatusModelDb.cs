namespace Conclave.Data;

public class MeetingMinuteRoomStatusModelDb
{
    public long id;
    public string token = "";
    public bool isRecording;
    public long startRecordingTimeStamp;
    public long endRecordingTimeStamp;
}
