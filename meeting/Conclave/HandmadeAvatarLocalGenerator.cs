using System.Numerics;
using Conclave.Data;
using Engine;

namespace Conclave;

/// <summary>The generator of handmade records: it loads the head template and builds nothing from it.</summary>
internal sealed class HandmadeAvatarLocalGenerator : BaseAvatarGenerator
{
    public const string HeadTemplate = "HandmadeAvatar/Head/Prefabs/Mobile/TandryHandmadeAvatar_Head_BT_WithIK_Mobile";

    public HandmadeAvatarLocalGenerator(ConclaveAvatarData avatarData) : base(avatarData) { }

    public override void GenerateAvatar(Vector3 position, Quaternion rotation, bool isCombineMesh,
        bool isCombineShadowMesh, Action<SceneObject>? ok, Action<string>? fail) =>
        Resources.Load<SceneObject>(HeadTemplate);
}
