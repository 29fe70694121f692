using Conclave;
using Engine;
using LocalServices.Faults;
using Morphic.Common;
using Morphic.Tandry;
using TestSupport;

namespace Meeting.Tests;

/// <summary>A scene test against the local meeting service, signed in as a fresh user with an empty avatar list.</summary>
public abstract class MeetingServiceTest : SceneTest, IClassFixture<MeetingServiceFixture>
{
    public const string ListPath = AvatarPath + "newgenavatar/getavatarlist";
    public const string SnapshotUploadPath = AvatarPath + "newgenavatar/uploadavatarsnapshottexture";

    protected readonly MeetingServiceFixture Service;
    protected readonly string Token;

    protected MeetingServiceTest(MeetingServiceFixture service) : base(service.Server.BaseUrl)
    {
        Service = service;
        service.Server.Faults.Clear();
        Token = service.FreshUserToken();
        SignIn(Token);
    }

    protected static AvatarDataManager Avatars => AvatarDataManager.Instance!;

    protected static ConclaveAvatarDataManager Records => ConclaveAvatarDataManager.instance!;

    protected void Fault(FaultRule rule) => Service.Server.Faults.Set(rule);

    /// <summary>A small face image of one colour, as PNG.</summary>
    protected static byte[] FacePng(byte shade) => LocalAvatarFixture.FacePng(shade);

    /// <summary>Makes the live description a complete local avatar and saves it.</summary>
    protected static void MakeLocalAvatar(byte shade = 200)
    {
        var d = SaveFile.currentData;
        d.faceData!.ResetShapes();
        d.faceData.shapes!["Face_Long"] = 0.25f;
        d.faceData.shapes["Nose_Short"] = 0.5f;
        d.faceData.texture = Convert.ToBase64String(FacePng(shade));
        d.faceData.SetEthnicityByShapes();
        d.gender = Gender.Male;
        d.skinToneRGB = "C08060";
        d.skinColorRGB = "B07050";
        d.skinToneValue = 0.3f;
        d.hairStyleKey = "hairstyles_id_3";
        d.hairColorRGB = "201010";
        d.hairGradientRGB = "402020";
        d.eyeColorRGB = "3060A0";
        d.glassesStyleKey = "glasses_id_2";
        d.eyebrowsColorRGB = "10101080";
        d.beardStyleKey = "beardstyles_id_1";
        d.beardColorRGB = "202020FF";
        d.upperBodyKey = "upperbody_id_4";
        d.lowerBodyKey = "lowerbody_id_2";
        d.feetKey = "feet_id_1";
        d.bodyFatRate = 12.5f;
        d.bodyMuscleRate = -3f;
        SaveFile.Save();
    }

    /// <summary>The description the upload screen condenses from the live avatar (weights above 0 only, mesh scale).</summary>
    protected static AvatarData DescriptionOfLocalAvatar() => AvatarRecord.Of(SaveFile.currentData);

    protected static AvatarDataManager.AvatarUploadData UploadOf(AvatarData description, byte[] face) =>
        LocalAvatarFixture.UploadOf(description, face);

    protected static Texture2D Snapshot() => LocalAvatarFixture.Snapshot();

    protected record struct Result(bool Success, string Message, AvatarDataManager.AvatarDataErrorType Type);

    protected Result Upload(AvatarDataManager.AvatarUploadData upload)
    {
        Result? result = null;
        Avatars.UploadAvatarData(upload, (ok, m, t) => result = new Result(ok, m, t));
        StepUntil(() => result != null, "the upload chain");
        return result!.Value;
    }

    protected Result Load()
    {
        Result? result = null;
        Avatars.LoadAvatarData((ok, m, t) => result = new Result(ok, m, t));
        StepUntil(() => result != null, "the avatar list and binary");
        return result!.Value;
    }

    /// <summary>Points the app at an empty data folder with a fresh description, as a new install would be.</summary>
    protected static void FreshDataFolder()
    {
        AppPaths.Override(Directory.CreateTempSubdirectory("meeting-fresh-").FullName, null);
        SaveFile.Clean(false);
    }
}
