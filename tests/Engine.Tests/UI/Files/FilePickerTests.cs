/*
 * Drives the file dialog as a user would, with scripted clicks on a real temporary folder.
 * OpenFileAsync returns a task that stays pending while the dialog is up; one frame later the test
 * takes the dialog from FilePicker.Open and clicks its buttons. The Open button completes the task
 * with a path, and Cancel completes it with an empty one.
 */
using Engine.UI.Files;

namespace Engine.Tests.UI.Files;

public sealed class FilePickerTests : UITest
{
    private readonly string _root = Directory.CreateTempSubdirectory("picker").FullName;

    public override void Dispose()
    {
        // The engine is torn down first, so the dialog is done with before its folder is deleted.
        base.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public async Task Browsing_into_a_folder_and_picking_a_file_gives_its_path()
    {
        Directory.CreateDirectory(Path.Combine(_root, "photos"));
        File.WriteAllText(Path.Combine(_root, "photos", "me.jpg"), "");
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "");

        var task = FilePicker.OpenFileAsync("Open Photo", _root, new FileFilter("Photo File", "png", "jpg", "jpeg"));
        Frame();
        var dialog = FilePicker.Open!;
        Assert.Single(dialog.EntryButtons);                 // the folder; the text file is filtered out
        Click(CentreOf(dialog.EntryButtons[0]));
        Assert.Equal(Path.Combine(_root, "photos"), dialog.Model.CurrentFolder);
        // Entering the folder refilled the list, so index 0 is now me.jpg. Clicking a file only
        // fills in the name field; the Open button is what finishes the task.
        Click(CentreOf(dialog.EntryButtons[0]));
        Assert.Equal("me.jpg", dialog.NameField.Text);
        Click(CentreOf(dialog.OpenButton));

        // Checked before the await, so a dialog that fails to finish fails the test instead of
        // hanging it.
        Assert.True(task.IsCompleted);
        Assert.Equal(Path.Combine(_root, "photos", "me.jpg"), await task);
        Frame();
        Assert.Null(FilePicker.Open);
    }

    [Fact]
    public async Task Cancel_gives_an_empty_path_and_a_missing_name_keeps_the_dialog_open()
    {
        var task = FilePicker.OpenFileAsync("Open Photo", _root);
        Frame();
        var dialog = FilePicker.Open!;
        dialog.NameField.Text = "nothing.png";
        Click(CentreOf(dialog.OpenButton));
        Assert.False(task.IsCompleted);
        Click(CentreOf(dialog.CancelButton));
        // Cancelling is a normal result: the task ends successfully, so a caller tests for an
        // empty path and needs no catch.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("", await task);
    }
}
