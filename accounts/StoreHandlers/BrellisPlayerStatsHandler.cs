/*
 * Gives the app typed access to the store user's stats. Init asks the SDK for readiness and for a
 * download, and the download's answer sets isStatReady, the gate for the rest: until then reads,
 * writes and uploads are refused. A write sets the value in the SDK, then requests an upload
 * through Uploaded and UpdateDataToServer. The SDK answers through the private callbacks, of which
 * only OnStatsDownloaded changes state; the other two just log.
 */
using Brellis;
using Engine;

namespace CommonComponent;

/// <summary>Reads, writes and uploads the store user's stats once they were downloaded.</summary>
/// <remarks>Threads: <c>isStatReady</c> is written by the download result on the store library's thread and read on the
/// main thread, so it is volatile; everything else runs on the main thread.</remarks>
public class BrellisPlayerStatsHandler : IPlayerStatsHandler
{
    private static volatile bool isStatReady;

    /// <summary>The user's stats were downloaded.</summary>
    internal static bool IsStatReady => isStatReady;

    public override void Init() => CheckIsPlayerStatAvailable();

    public override int GetPlayerStats(string statID, out int data, string? playerName)
    {
        if (isStatReady)
        {
            // The literal's type picks the overload: 0 reads an int here, 0f a float in the twin
            // method.
            data = UserStats.GetStat(statID, 0);
            return (int)SocialResult.Success;
        }
        // A failed read still hands back 0, so the caller must check the returned code to tell it
        // from a stored 0.
        data = 0;
        EngineLog.Warning("[PlayerStat:GetPlayerStats] stat is not ready... " + statID + " : " + 0);
        return (int)SocialResult.Fail;
    }

    public override int GetPlayerStats(string statID, out float data, string? playerName)
    {
        if (isStatReady)
        {
            data = UserStats.GetStat(statID, 0f);
            return (int)SocialResult.Success;
        }
        data = 0;
        EngineLog.Warning("[PlayerStat:GetPlayerStats] stat is not ready... " + statID + " : " + 0);
        return (int)SocialResult.Fail;
    }

    public override int SetPlayerStats(string statID, int data, string? playerName)
    {
        if (!isStatReady)
        {
            EngineLog.Warning("[PlayerStat:SetPlayerFloatStats] Stat is not ready... " + statID + " : " + data);
            return (int)SocialResult.Fail;
        }
        UserStats.SetStat(statID, data);
        // The value is already set when the upload is requested, so Fail from here can mean the
        // write was made but its upload was not accepted.
        return Uploaded();
    }

    public override int SetPlayerStats(string statID, float data, string? playerName)
    {
        if (!isStatReady)
        {
            EngineLog.Warning("[PlayerStat:SetPlayerFloatStats] Stat is not ready... " + statID + " : " + data);
            return (int)SocialResult.Fail;
        }
        UserStats.SetStat(statID, data);
        return Uploaded();
    }

    internal static void Reset() => isStatReady = false;

    internal static bool CheckIsPlayerStatAvailable()
    {
        try
        {
            // A return of 1 means the request was taken; its result arrives in the callback. If
            // this one is refused, no download is requested and isStatReady keeps its value.
            if (UserStats.IsReady(OnStatReady) != 1)
            {
                EngineLog.Error("error CheckIsPlayerStatAvailable! [IsReady]");
                return false;
            }
            if (UserStats.DownloadStats(OnStatsDownloaded) != 1)
            {
                EngineLog.Error("error CheckIsPlayerStatAvailable! [DownloadStats]");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("error CheckIsPlayerStatAvailable! " + e.Message);
            return false;
        }
    }

    internal static bool UpdateDataToServer()
    {
        if (!isStatReady)
            return false;
        int r;
        try
        {
            r = UserStats.UploadStats(OnStatsUploaded);
        }
        catch (Exception e)
        {
            EngineLog.Error("error UpdateDataToServer! " + e.Message);
            return false;
        }
        if (r != 1)
        {
            EngineLog.Error("error UpdateDataToServer!");
            return false;
        }
        return true;
    }

    private static int Uploaded()
    {
        // Success means the upload request was accepted, not that it finished; a later failure
        // shows only in the line OnStatsUploaded logs.
        if (UpdateDataToServer())
            return (int)SocialResult.Success;
        EngineLog.Error("update stat to Brellis failed!");
        return (int)SocialResult.Fail;
    }

    private static void OnStatReady(int result)
    {
        if (result == 0)
            EngineLog.Info("OnStatReady Callback is successful.");
        else
            EngineLog.Error("OnStatReady Callback result: " + result);
    }

    private static void OnStatsDownloaded(int result)
    {
        if (result == 0)
        {
            EngineLog.Info("StatsDownload Callback is successful.");
            isStatReady = true;
        }
        else
        {
            EngineLog.Error("StatsDownload Callback result: " + result);
            // A failed repeat download closes the gate again, even if an earlier one had opened
            // it.
            isStatReady = false;
        }
    }

    private static void OnStatsUploaded(int result)
    {
        if (result == 0)
            EngineLog.Info("OnStatsUploaded() is successful.");
        else
            EngineLog.Error("[PlayerStat:OnStatsUploaded] result:" + result);
    }
}
