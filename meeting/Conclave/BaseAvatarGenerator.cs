using System.Numerics;
using Conclave.Data;
using Engine;

namespace Conclave;

/// <summary>Builds the scene avatar of one avatar record (by the record's kind).</summary>
internal abstract class BaseAvatarGenerator
{
    protected readonly ConclaveAvatarData avatarData;

    protected BaseAvatarGenerator(ConclaveAvatarData avatarData) => this.avatarData = avatarData;

    public virtual void GenerateAvatar(Vector3 position, Quaternion rotation, bool isCombineMesh,
        bool isCombineShadowMesh, Action<SceneObject>? ok, Action<string>? fail)
    { }
}
