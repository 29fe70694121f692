/*
 * Replaces the static photos, delegates and debug flag of several screens, calls
 * EngineRuntime.Reset once, and checks that each is back at its starting value. The defaults are
 * therefore read before anything is replaced. AppState surrounds the test, from the field's
 * initialiser to Dispose.
 */
using Engine;
using Morphic.PhotoProcess;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Customization;
using PhotoShootPanel = Morphic.PhotoShoot.PhotoShoot;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Shell;

/// <summary>The engine's reset puts every process-wide seam and photo of the screens back, so no test restores them by hand.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ProcessResetTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void A_reset_forgets_the_photos_the_recorders_and_the_debug_lists()
    {
        var defaultDialog = PhotoLoad.OpenFileDialog;
        var defaultSwitch = ChatPageView.SwitchScene;
        var defaultLogout = CustomizationView.LoginLogout;
        PhotoShootPanel.capturedPhoto = [1];
        PhotoLoad.loadedPhoto = [2];
        PhotoLoad.OpenFileDialog = (_, _, _) => Task.FromResult("x");
        var switched = new List<Scene>();
        // Set through the customisation screen only; the call through the chat screen below must
        // land in the same list.
        CustomizationView.SwitchScene = switched.Add;
        CustomizationView.LoginLogout = () => { };
        CustomizationView.isDebug = true;

        // Both screens reach the one seam.
        ChatPageView.SwitchScene(Scene.Chat);
        Assert.Equal([Scene.Chat], switched);

        EngineRuntime.Reset();

        Assert.Null(PhotoShootPanel.capturedPhoto);
        Assert.Null(PhotoLoad.loadedPhoto);
        // Delegates are equal when target and method match, so this holds even if the reset
        // creates a new delegate.
        Assert.Equal(defaultDialog, PhotoLoad.OpenFileDialog);
        Assert.Equal(defaultSwitch, ChatPageView.SwitchScene);
        Assert.Equal(defaultSwitch, CustomizationView.SwitchScene);
        Assert.Equal(defaultLogout, CustomizationView.LoginLogout);
        Assert.False(CustomizationView.isDebug);
    }
}
