using Morphic.Common;
using TextureStyle = Lineamo.TextureStyle;

namespace Morphic.Request;

/// <summary>A face generator as the chat screen sees it: parameters, a request and its two result events.</summary>
public interface IRequest
{
    Gender Gender { get; set; }

    TextureStyle Style { get; set; }

    /// <summary>Raised off the main thread when a run produced face data.</summary>
    event Action<FaceData>? OnRequestSuccessful;

    /// <summary>Raised off the main thread when a run produced none (or was refused).</summary>
    event Action? OnRequestFailed;

    void MakeAvatarRequest(byte[]? photo);

    void OnAvatarRequestCompleted(string result);
}
