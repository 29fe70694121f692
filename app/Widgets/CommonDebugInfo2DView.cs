/*
 * Writes frame, screen, device and audio facts into labels and switches the groups of the overlay
 * on and off. It polls nothing: a line keeps its last text until its setter runs again, so callers
 * push new values. Labels and roots are optional; text passes through one helper that skips a null
 * label, and the switches skip a null root.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Engine.UI.Widgets;

namespace Conclave.NoneVR.UICanvas;

/// <summary>A debug overlay of frame, screen and audio facts, each a labelled line. Main thread only.</summary>
internal sealed class CommonDebugInfo2DView : Behaviour
{
    // The window asks raylib for vertical sync and draws without multisampling.
    private const int VSyncCount = 1, AntiAliasing = 0;

    public SceneObject? fpsRoot;
    public SceneObject? screenInfoRoot;
    public SceneObject? buttonRoot;
    public SceneObject? audioButtonRoot;
    public SceneObject? androidAudioInfoRoot;

    public Label? targetFrameRateText;
    public Label? vSyncText;
    public Label? antiAliasText;
    public Label? screenInfoText;
    public Label? fpsText;
    public Label? temperatureText;
    public Label? cameraCountText;
    public Label? aecText;
    public Label? noiseSuppressionText;
    public Label? agcText;
    public Label? androidAudioModeText;
    public Label? androidSpeakerModeText;
    public Label? androidHeadsetModeText;
    public Label? androidHeadsetHasMicText;
    public Label? micListText;
    public Label? voiceDetectThresholdText;

    /// <summary>
    /// Refreshes the frame rate, sync, antialiasing and screen lines only when showing, so a resize
    /// while the overlay is up appears only after another call with true. The two audio roots are
    /// left alone because they have their own switches.
    /// </summary>
    public void SetRootsVisible(bool visible)
    {
        fpsRoot?.SetActive(visible);
        screenInfoRoot?.SetActive(visible);
        buttonRoot?.SetActive(visible);
        if (!visible)
            return;
        Set(targetFrameRateText, "Target:" + AppServices.TargetFrameRate);
        Set(vSyncText, "vSyncCount:" + VSyncCount);
        Set(antiAliasText, "antiAlias:" + AntiAliasing);
        var screen = Canvas.ScreenSize;
        // The casts drop fractions, so a 1279.6 by 720 screen reads "1279*720".
        Set(screenInfoText, (int)screen.X + "*" + (int)screen.Y);
    }

    /// <summary>
    /// Acts on the same root as SetRootsVisible, so whichever of the two ran last decides.
    /// </summary>
    public void SetButtonRootVisible(bool visible) => buttonRoot?.SetActive(visible);
    public void SetAudioButtonRootVisible(bool visible) => audioButtonRoot?.SetActive(visible);
    public void SetAndroidAudioInfoVisible(bool visible) => androidAudioInfoRoot?.SetActive(visible);

    public void SetFpsInfo(float fps) => Set(fpsText, "FPS:" + Number(fps));
    public void UpdateTemperatureText(string text) => Set(temperatureText, "temperature:" + text);
    public void UpdateCameraCountText(string text) => Set(cameraCountText, "Cam:" + text);
    public void UpdateAECText(string text) => Set(aecText, "AEC:" + text);
    public void UpdateNoiseSuppressionText(string text) => Set(noiseSuppressionText, "Noise Suppression:" + text);
    public void UpdateAGCText(string text) => Set(agcText, "AGC:" + text);
    public void UpdateAndroidAudioModeText(int mode) => Set(androidAudioModeText, "Mode:" + mode.ToString(CultureInfo.InvariantCulture));
    public void UpdateAndroidSpeakerModeText(bool on) => Set(androidSpeakerModeText, "SP:" + on);
    public void UpdateAndroidHeadsetModeText(bool on) => Set(androidHeadsetModeText, "Headset:" + on);
    public void UpdateAndroidHeadsetHasMicText(bool on) => Set(androidHeadsetHasMicText, "mic:" + on);
    /// <summary>
    /// Adds no prefix, unlike the other setters, so the caller supplies the whole line.
    /// </summary>
    public void UpdateMicListText(string text) => Set(micListText, text);
    public void UpdateVoiceDetectThresholdText(float threshold) => Set(voiceDetectThresholdText, "VDT:" + Number(threshold));

    /// <summary>
    /// The invariant culture keeps the decimal point in every locale: 59.5 gives "FPS:59.5", never
    /// "59,5". Nothing is rounded.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
