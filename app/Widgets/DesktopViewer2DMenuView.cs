/*
 * Puts a message at one of a few preset positions and switches the mirror hint and the logos. A
 * message can be given as a key or as finished text; both routes end in the one-argument
 * SetMsgText, which leaves the position alone. Only the mirror hint is looked up again on a
 * language change.
 */
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace Conclave.Menu;

/// <summary>The desktop viewer's message overlay: a message at one of its positions, the mirror hint, the logos. Main thread only.</summary>
internal sealed class DesktopViewer2DMenuView : Behaviour
{
    public List<Vector3> msgLocalPositions = [new(5.4f, -222.5f, -1f), new(5.4f, -163f, -1f)];
    public Label? msgText;
    public Label? mirrorHintText;
    public SceneObject? mirrorMessageGroup;
    public SceneObject? logoTandryImage;
    public SceneObject? logoLUMOImage;
    public SceneObject? logoFullTandryImage;
    public CanvasScaler? commonUiCanvasScaler;

    /// <summary>Shows the key's text at position <paramref name="msgPosIndex"/> (position 0 for an index outside the list).</summary>
    public void SetMsgTextByKey(string? key, int msgPosIndex)
    {
        // Returns before touching the label, so the previous message and its position stay.
        if (string.IsNullOrEmpty(key))
        {
            EngineLog.Warning("input key is null");
            return;
        }
        // A key with no text still moves the label, and empties it.
        SetMsgText(TextStore.GetText(key) ?? "", msgPosIndex);
    }

    public void SetMsgText(string str)
    {
        if (msgText != null)
            msgText.Text = str;
    }

    public void SetMsgText(string str, int msgPosIndex)
    {
        // With the two default positions, index 1 picks the second, while 2 or -1 falls back to
        // the first. An empty list leaves the label where it is.
        if (msgText != null && msgLocalPositions.Count > 0)
            msgText.Transform.LocalPosition = msgLocalPositions[msgPosIndex >= 0 && msgPosIndex < msgLocalPositions.Count ? msgPosIndex : 0];
        SetMsgText(str);
    }

    /// <summary>
    /// The key of the message on show is not kept, so that message stays in the old language until
    /// it is set again.
    /// </summary>
    public void ChangeLanguage()
    {
        if (mirrorHintText != null)
            mirrorHintText.Text = TextStore.GetText(StringKeys.Widgets.Mirror_View_Hint) ?? "";
    }

    public void SetMirrorMsgActive(bool active)
    {
        if (mirrorMessageGroup == null)
        {
            EngineLog.Error("mirrorMessageGroup is null");
            return;
        }
        mirrorMessageGroup.SetActive(active);
    }

    public void ShowTandryLogo(bool show) => logoTandryImage?.SetActive(show);

    public void ShowLUMOLogo(bool show) => logoLUMOImage?.SetActive(show);

    public void ShowFullTandryLogo(bool show) => logoFullTandryImage?.SetActive(show);

    public void ChangeCommonUiCanvasMatch(bool isMatchWidth)
    {
        // 0 scales the canvas by width alone, 1 by height alone.
        if (commonUiCanvasScaler != null)
            commonUiCanvasScaler.MatchWidthOrHeight = isMatchWidth ? 0f : 1f;
    }
}
