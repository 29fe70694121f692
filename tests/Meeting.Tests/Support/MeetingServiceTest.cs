using Conclave;
using Engine;
using LocalServices.Faults;
using Morphic.Common;
using Morphic.Tandry;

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
    protected static byte[] FacePng(byte shade)
    {
        var t = new Texture2D(8, 8);
        var pixels = Enumerable.Repeat(new Color32(shade, 90, 60, 255), 64).ToArray();
        t.SetPixels32(pixels);
        t.Apply();
        return t.EncodeToPNG();
    }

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
    protected static AvatarData DescriptionOfLocalAvatar()
    {
        var f = new SaveFile();
        var shapes = new OrderedDictionary<string, float>();
        foreach (var (key, weight) in f.FaceData!.shapes!)
            if (weight > 0)
                shapes[Mappings.GetBlendShape(key)] = Mappings.FaceShapeValueToMeshShapeValue(weight);
        return new AvatarData
        {
            gender = (int)f.Gender, faceTexture = f.FaceData.texture, blendShapes = shapes, skinColor = f.SkinColorRGB,
            skinTone = f.SkinToneRGB, skinToneValue = f.SkinToneValue, glassesStyle = f.GlassesStyleKey,
            eyebrowStyle = f.EyebrowsStyleKey, eyebrowColor = f.EyebrowsColorRGB, eyeColor = f.EyeColorRGB,
            hairStyle = f.HairStyleKey, hairColor = f.HairColorRGB, hairGradient = f.HairGradientRGB,
            beardStyle = f.BeardStyleKey, beardColor = f.BeardColorRGB, makeupStyle = f.MakeupStyleKey,
            makeupColor = f.MakeupColorRGB, lipsColor = f.LipsColorRGB, upperBodyStyle = f.UpperBodyKey,
            upperBodyColor = f.UpperBodyColor, upperBodyPatternStyle = f.UpperBodyPatternStyleKey,
            lowerBodyStyle = f.LowerBodyKey, feetStyle = f.FeetKey, feetColor = f.FeetColor,
            bodyTypeFatRate = f.BodyFatRate, bodyTypeMuscleRate = f.BodyMuscleRate,
        };
    }

    protected static AvatarDataManager.AvatarUploadData UploadOf(AvatarData description, byte[] face) => new()
    {
        avatarData = description,
        binaryData = face,
        binaryDataFileName = "FaceTexture.png",
        snapshot = Snapshot(),
        snapshotFileName = "snapshot.png",
    };

    protected static Texture2D Snapshot()
    {
        var t = new Texture2D(6, 12);
        t.SetPixels32(Enumerable.Repeat(new Color32(10, 200, 30, 255), 72).ToArray());
        t.Apply();
        return t;
    }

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
