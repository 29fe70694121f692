using System.Numerics;
using Engine;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Tandry;

/// <summary>
/// The customisation screen's part that sends the user's avatar to the meeting service and deletes it there: it
/// condenses the avatar on screen into the avatar description, prepares the 512 × 512 face texture and a
/// 600 × 1200 snapshot, hands them to <see cref="AvatarDataManager"/> and shows the outcome as one modal message.
/// Main thread only; one send or delete runs at a time.
/// </summary>
public sealed class AvatarDataUpdateController : Behaviour
{
    public enum ModalType
    {
        Waiting = 0,
        Failed = 1,
        Success = 2,
        Clean = 3,
        Deleted = 4,
        Numbers = 5,
        Connection = 6,
    }

    public const int FACE_TEXTURE_SIZE = 512;
    public const int SnapshotWidth = AvatarSnapshot.Width;
    public const int SnapshotHeight = AvatarSnapshot.Height;
    public const string FullBodyTargetName = AvatarSnapshot.FullBodyTargetName;

    public SceneObject? waitingModal;
    public SceneObject? failedModal;
    public SceneObject? successModal;
    public SceneObject? cleanModal;
    public SceneObject? deletedModal;
    public SceneObject? numbersModal;
    public SceneObject? connectionModal;
    public Label? numbers;
    public SceneObject? updateButton;
    public SceneObject? firstUseButton;
    public UIAnimator? sendAnimator;
    public UIAnimator? deleteAvatarConfirmationAnimator;
    public SaveFile saveFile = new();

    // The chain of one send interleaves records on the service when a second one starts beside it.
    private bool _busy;

    /// <summary>True while a send or delete waits for its result.</summary>
    public bool IsBusy => _busy;

    protected override void OnStart()
    {
        if (AvatarDataManager.Instance?.hasRemoteAvatarData == true)
            updateButton?.SetActive(true);
        else
            firstUseButton?.SetActive(true);
    }

    public void DisplaySendModal(bool active) => sendAnimator?.SetBool("Active", active);

    public void DisplayDeleteAvatarConfirmationModal(bool active) => deleteAvatarConfirmationAnimator?.SetBool("Active", active);

    public void DisplayMessage(ModalType type)
    {
        SendModals.Show(type, (ModalType.Waiting, waitingModal), (ModalType.Failed, failedModal), (ModalType.Success, successModal),
            (ModalType.Clean, cleanModal), (ModalType.Deleted, deletedModal), (ModalType.Numbers, numbersModal),
            (ModalType.Connection, connectionModal));
    }

    public void DisplayKey()
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Numbers);
    }

    public bool HasInternetConnection() => SendModals.HasInternetConnection(() =>
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Connection);
    });

    public void SendAvatarData()
    {
        if (_busy)
        {
            EngineLog.Info("AvatarDataUpdateController: an upload or delete is still running; this send is refused.");
            return;
        }
        if (!HasInternetConnection())
            return;
        var manager = AvatarDataManager.Instance;
        if (manager == null)
        {
            EngineLog.Error("AvatarDataUpdateController: no AvatarDataManager; nothing is sent.");
            ShowFailure();
            return;
        }
        _busy = true;
        DisplaySendModal(true);
        DisplayMessage(ModalType.Waiting);

        AvatarDataManager.AvatarUploadData upload;
        try
        {
            upload = new AvatarDataManager.AvatarUploadData
            {
                avatarData = CreateAvatarDataForCurrentAvatar(),
                binaryData = GetFaceTextureBytes(Convert.FromBase64String(saveFile.FaceData?.texture ?? "")),
                binaryDataFileName = "FaceTexture.png",
                snapshot = GetAvatarSnaphot(),
                snapshotFileName = "snapshot.png",
            };
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            // Nothing was sent: the local avatar is as it was and the next send starts from the first step.
            _busy = false;
            EngineLog.Info("OnUploadResult False");
            EngineLog.Info("AvatarDataUpdateControllerOnUploadResult error: " + e.Message);
            ShowFailure();
            return;
        }

        manager.UploadAvatarData(upload, (success, message, _) =>
        {
            _busy = false;
            DisplayMessage(success ? ModalType.Success : ModalType.Failed);
            EngineLog.Info("OnUploadResult " + (success ? "True" : "False"));
            if (!success)
                EngineLog.Info("AvatarDataUpdateControllerOnUploadResult error: " + message);
            ShowUpdate(success || manager.hasRemoteAvatarData);
        });
    }

    public void DeleteAvatarData()
    {
        if (_busy)
        {
            EngineLog.Info("AvatarDataUpdateController: an upload or delete is still running; this delete is refused.");
            return;
        }
        if (!HasInternetConnection())
            return;
        var manager = AvatarDataManager.Instance;
        if (manager == null)
        {
            EngineLog.Error("AvatarDataUpdateController: no AvatarDataManager; nothing is deleted.");
            ShowFailure();
            return;
        }
        _busy = true;
        DisplaySendModal(true);
        DisplayMessage(ModalType.Waiting);
        manager.DeleteAvatarData((success, message, _) =>
        {
            _busy = false;
            DisplayMessage(success ? ModalType.Deleted : ModalType.Failed);
            EngineLog.Info("AvatarDataUpdateController OnDeleteResult " + (success ? "True" : "False"));
            if (!success)
                EngineLog.Info("AvatarDataUpdateControllerOnDeleteResult error: " + message);
            ShowUpdate(!success && manager.hasRemoteAvatarData);
        });
    }

    private void ShowFailure()
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Failed);
    }

    private void ShowUpdate(bool update)
    {
        updateButton?.SetActive(update);
        firstUseButton?.SetActive(!update);
    }

    /// <summary>The description of what the user sees: the head's blend shapes above 0 and the saved choices.</summary>
    public AvatarData CreateAvatarDataForCurrentAvatar()
    {
        var shapes = new OrderedDictionary<string, float>();
        var head = SceneObject.FindObjectOfType<Avatar>()?.headMesh;
        if (head?.SharedMesh is { } mesh)
        {
            for (var i = 0; i < mesh.BlendShapeCount; i++)
            {
                var weight = head.GetBlendShapeWeight(i);
                if (weight > 0)
                    shapes[mesh.GetBlendShapeName(i)] = weight;
            }
        }
        return AvatarRecord.Of(SaveFile.currentData, shapes);
    }

    /// <summary>The image resampled to 512 × 512 and encoded as PNG; an image that does not decode is an error.</summary>
    public byte[] GetFaceTextureBytes(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
            throw new FormatException("The saved face texture is not an image.");
        return texture.ResampleBilinear(FACE_TEXTURE_SIZE, FACE_TEXTURE_SIZE).EncodeToPNG();
    }

    /// <summary>The image decoded and encoded again as PNG, without scaling.</summary>
    public byte[] TestGetOriginalFaceTextureBytes(byte[] bytes)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(bytes))
            throw new FormatException("The saved face texture is not an image.");
        return texture.EncodeToPNG();
    }

    /// <summary>Renders the whole avatar from the full-body viewpoint into a 600 × 1200 texture.</summary>
    public Texture2D GetAvatarSnaphot()
    {
        var avatar = SceneObject.FindObjectOfType<Avatar>()
                     ?? throw new InvalidOperationException("There is no avatar in the scene to take a snapshot of.");
        var camera = Camera.Main ?? throw new InvalidOperationException("There is no main camera for the snapshot.");
        return AvatarSnapshot.Take(avatar.Transform, camera);
    }
}
