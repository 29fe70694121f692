using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Tandry.AvatarCreator.Chat;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// The customisation screen's upload: the "first use" and "update" buttons of the preview bar, the full-body point
/// the snapshot is taken from, and the send modal with one message per outcome, drawn as a layer of its own above
/// the screen. Main thread only.
/// </summary>
internal sealed class UploadControls
{
    internal const float MessageWidth = 560f;

    public required AvatarDataUpdateController Controller { get; init; }
    public required Button FirstUse { get; init; }
    public required Button Update { get; init; }
    public required SceneObject SendModal { get; init; }

    /// <summary>The close button of each message that has one, by outcome.</summary>
    public required IReadOnlyDictionary<AvatarDataUpdateController.ModalType, Button> Close { get; init; }

    /// <summary>The text label of each message that has one, by outcome.</summary>
    public required IReadOnlyDictionary<AvatarDataUpdateController.ModalType, Label> Message { get; init; }

    /// <summary>Builds the controls under the screen's canvas; the texts controller is wired before it first runs.</summary>
    public static UploadControls Build(Transform root, Transform previewBar, Vector3 fullBodyPoint, CustomizationLocalizationController texts)
    {
        // The snapshot's viewpoint: the preview's whole-avatar view, so what is sent is what the user last looked at.
        var target = new SceneObject(AvatarDataUpdateController.FullBodyTargetName);
        target.Transform.Position = fullBodyPoint;

        var holder = new SceneObject(nameof(AvatarDataUpdateController), root);
        holder.SetActive(false);
        var controller = holder.AddComponent<AvatarDataUpdateController>();

        // Both start hidden; the controller shows the one that fits once it knows whether a remote avatar exists.
        var firstUse = SendButton(previewBar, "FirstUseButton", StringKeys.Customization.Upload_Avatar);
        var update = SendButton(previewBar, "UpdateButton", StringKeys.Customization.Update_Avatar);
        firstUse.OnClick.AddListener(controller.SendAvatarData);
        update.OnClick.AddListener(controller.SendAvatarData);

        var (modal, card) = ModalLayer(root, "SendModal");
        var close = new Dictionary<AvatarDataUpdateController.ModalType, Button>();
        var messages = new Dictionary<AvatarDataUpdateController.ModalType, Label>();
        SceneObject Message(AvatarDataUpdateController.ModalType type, bool closable, Action<Transform>? extra = null)
        {
            var body = UIBuilder.Node(card, type + "Message");
            body.Stretch();
            var label = UIBuilder.Label(body.Transform, "", 24, TextAlignment.Center).At(24, 24, MessageWidth - 48, 120);
            label.Color = AppUI.TextColor;
            label.WordWrap = true;
            messages[type] = label;
            extra?.Invoke(body.Transform);
            if (closable)
            {
                var button = UIBuilder.Button(body.Transform, "", 24).At((MessageWidth - 220) / 2, 160, 220, 60);
                button.TargetGraphic!.Color = CustomizationScreen.Accent;
                var caption = button.GetComponentInChildren<Label>(includeInactive: true)!;
                caption.Color = Color.White;
                texts.textCloseList.Add(caption);
                button.OnClick.AddListener(() => controller.DisplaySendModal(false));
                close[type] = button;
            }
            body.SceneObject.SetActive(false);
            return body.SceneObject;
        }

        // While a send runs there is nothing to close: the outcome replaces the message.
        controller.waitingModal = Message(AvatarDataUpdateController.ModalType.Waiting, closable: false,
            body => Spinner.Create(body, 64, CustomizationScreen.Accent).RectTransform.At((MessageWidth - 64) / 2, 150, 64, 64));
        controller.failedModal = Message(AvatarDataUpdateController.ModalType.Failed, closable: true);
        controller.successModal = Message(AvatarDataUpdateController.ModalType.Success, closable: true);
        controller.cleanModal = Message(AvatarDataUpdateController.ModalType.Clean, closable: true);
        controller.deletedModal = Message(AvatarDataUpdateController.ModalType.Deleted, closable: true);
        controller.numbersModal = Message(AvatarDataUpdateController.ModalType.Numbers, closable: true);
        controller.connectionModal = Message(AvatarDataUpdateController.ModalType.Connection, closable: true);
        controller.numbers = messages[AvatarDataUpdateController.ModalType.Numbers];
        texts.textMsgWaitingRequest = messages[AvatarDataUpdateController.ModalType.Waiting];
        texts.textMsgSuccessUpload = messages[AvatarDataUpdateController.ModalType.Success];
        texts.textMsgFailedOperation = messages[AvatarDataUpdateController.ModalType.Failed];
        texts.textMsgAvatarDeleted = messages[AvatarDataUpdateController.ModalType.Deleted];
        texts.textMsgNetworkNoConnection = messages[AvatarDataUpdateController.ModalType.Connection];

        controller.sendAnimator = modal.GetComponent<UIAnimator>();
        controller.updateButton = update.SceneObject;
        controller.firstUseButton = firstUse.SceneObject;
        holder.SetActive(true);
        return new UploadControls
        {
            Controller = controller, FirstUse = firstUse, Update = update, SendModal = modal, Close = close, Message = messages,
        };
    }

    // A wide button over the preview bar left of the edit button, as wide as the bar leaves it.
    private static Button SendButton(Transform bar, string name, string key)
    {
        var button = UIBuilder.Button(bar, "", 26);
        button.RectTransform.AnchorMin = new Vector2(0, 1);
        button.RectTransform.AnchorMax = new Vector2(1, 1);
        button.RectTransform.Pivot = new Vector2(0, 1);
        button.RectTransform.OffsetMin = new Vector2(0, -64);
        button.RectTransform.OffsetMax = new Vector2(-119, 0);
        button.Name = name;
        button.TargetGraphic!.Color = CustomizationScreen.Accent;
        var caption = button.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.Color = Color.White;
        caption.SceneObject.AddComponent<LocalizationText>().key = key;
        caption.SceneObject.AddComponent<TextFit>().DesignSize = 26;
        button.SceneObject.SetActive(false);
        return button;
    }

    // A modal drawn as its own layer above every widget of the screen, whatever order they were built in.
    private static (SceneObject Modal, Transform Card) ModalLayer(Transform root, string name)
    {
        var layer = UIBuilder.Node(root, name);
        layer.Stretch();
        var canvas = layer.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = Canvas.ModalSortingOrder;
        var shade = UIBuilder.Panel(layer.Transform, "Shade", AppUI.ScrimColor);
        shade.RectTransform.Stretch();
        shade.RaycastTarget = true;
        var card = UIBuilder.Panel(layer.Transform, "Card", Color.White);
        card.RectTransform.SizeDelta = new Vector2(MessageWidth, 250);
        layer.SceneObject.AddComponent<UIAnimator>();
        layer.SceneObject.AddComponent<HideWhenFadedOut>();
        // Put away until first asked for, as the screen's other modals are.
        layer.SceneObject.SetActive(false);
        return (layer.SceneObject, card.Transform);
    }
}
