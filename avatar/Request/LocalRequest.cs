using Engine;
using Lineamo;
using TextureStyle = Lineamo.TextureStyle;

namespace Morphic.Request;

/// <summary>Generates a face on the device from the photo file through the face library.</summary>
/// <remarks>
/// Threads: <see cref="MakeAvatarRequest"/> runs on the main thread; the run itself on a thread of its own, which then
/// calls <see cref="OnAvatarRequestCompleted"/> and raises the events. The run's fields are written and read on that
/// thread; <c>_running</c> (interlocked) lets only one run exist at a time.
/// </remarks>
public partial class LocalRequest : RequestBase
{
    public const string ASSET_PACK_NAME = "Assets";

    private const int TextureSize = 1024;

    private Lineamo.Avatar? avatar;
    private string dataPath = "";
    private OrderedDictionary<string, float> shapes = new();
    private byte[]? textureBytes;
    private FaceData? faceData;
    private int _running;

    /// <summary>Starts one run on the photo file "photo" in the data folder and returns at once; <paramref name="photo"/> is not used.</summary>
    public override void MakeAvatarRequest(byte[]? photo)
    {
        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0)
        {
            // Two runs would share the handles and the result fields: the later request gets a failure instead.
            EngineLog.Error("[LocalRequest::MakeAvatarRequest] A face is already being generated; this request is refused. Ask again after the current one has finished.");
            Task.Run(RequestFailed);
            return;
        }
        EngineLog.Info("SDK Request");
        // Engine functions belong to the main thread, so the worker gets the folder from here.
        dataPath = AppPaths.PersistentDataPath;
        faceData = null;
        var style = Style;
        // A thread of its own, not the pool's: glibc gives each thread that allocates a malloc arena of its own, and the
        // library's freed memory (its model is about 100 MB) stays in it. A pool thread lives on with its arena, so each
        // one that ever ran a face kept that memory; a thread that ends hands its arena on to the next run.
        new Thread(() =>
        {
            GenerateAvatar(style);
            OnAvatarRequestCompleted("");
        })
        { IsBackground = true, Name = "Face generation" }.Start();
    }

    /// <summary>Raises one event for the run that ended; <paramref name="result"/> is ignored.</summary>
    public override void OnAvatarRequestCompleted(string result)
    {
        var produced = faceData;
        // Free for the next request before the event, which is what lets the caller ask again.
        Volatile.Write(ref _running, 0);
        if (produced != null)
            RequestSuccessful(produced);
        else
            RequestFailed();
    }

    private FaceData? GenerateAvatar(TextureStyle style)
    {
        Context? context = null;
        try
        {
            context = new Context(dataPath + "/" + ASSET_PACK_NAME, TextureSize, Flags.All);
            avatar = context.CreateAvatar(dataPath + "/photo");
            avatar.SetTextureStyle(style);
            avatar.SetEyebrowsType(EyebrowsType.NoEyebrows);
            shapes = avatar.GetBlendShapes();
            textureBytes = avatar.GetTexture();
            var data = new FaceData
            {
                texture = Convert.ToBase64String(textureBytes),
                shapes = shapes,
                success = true,
            };
            data.ethnicity = EthnicityOf(avatar.GetRace());
            faceData = data;
        }
        catch (Exception e)
        {
            EngineLog.Error($"[LocalRequest::GenerateAvatar] The face could not be generated: {e.Message}");
        }
        finally
        {
            // The avatar holds on to its context, so it goes first.
            avatar?.Dispose();
            avatar = null;
            context?.Dispose();
        }
        return faceData;
    }

    private static string EthnicityOf(Race race) =>
        Enum.IsDefined(race) ? race.ToString().ToLowerInvariant() : "other";
}
