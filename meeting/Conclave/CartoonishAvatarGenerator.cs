using System.Numerics;
using Conclave.Data;
using Engine;

namespace Conclave;

/// <summary>
/// The generator of customised records. It only fetches the face texture: this app builds no avatar from a record
/// (nothing calls it), so neither is an object placed nor <c>ok</c> called.
/// </summary>
internal sealed class CartoonishAvatarGenerator : BaseAvatarGenerator
{
    public CartoonishAvatarGenerator(ConclaveAvatarData avatarData) : base(avatarData) { }

    public override void GenerateAvatar(Vector3 position, Quaternion rotation, bool isCombineMesh,
        bool isCombineShadowMesh, Action<SceneObject>? ok, Action<string>? fail)
    {
        if (avatarData.Data.avatarIndex >= 0)
        {
            EngineLog.Info("[CartoonishAvatarGenerator::GenerateAvatar] Getting preset avatar data failed. Index: " + avatarData.Data.avatarIndex);
            fail?.Invoke("Getting avatar data failed.");
            return;
        }
        avatarData.GetOrDownloadBinaryData(bytes =>
        {
            if (bytes != null)
                return;
            const string text = "Try to generate customized avatar but the binary data is null.";
            EngineLog.Info("[CartoonishAvatarGenerator::GenerateAvatar] " + text);
            fail?.Invoke(text);
        }, e =>
        {
            EngineLog.Info("[CartoonishAvatarGenerator::GenerateAvatar] Downloading binary data failed. Error: " + e);
            fail?.Invoke(e);
        });
    }
}
