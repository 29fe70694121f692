/*
 * Checks where Resources.Load finds an asset: among registered objects, from registered loaders,
 * or in files under RootFolder. Paths are given without an extension, and the requested type
 * decides how the content is read. Each test makes a folder with a unique name, points RootFolder
 * at it and deletes it in a finally block, so a failed assertion leaves nothing behind.
 */
namespace Engine.Tests.Core;

public sealed class ResourcesTests : EngineTest
{
    /// <summary>
    /// Has one public field and one property, so reading JSON is checked for both.
    /// </summary>
    public sealed class Flags
    {
        public bool UseWebRequest;
        public string Host { get; set; } = "";
    }

    [Fact]
    public void Registered_assets_then_loaders_then_files()
    {
        var dir = Path.Combine(Path.GetTempPath(), "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Data"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Data", "Settings.json"), """{"UseWebRequest": true, "Host": "h"}""");
            File.WriteAllText(Path.Combine(dir, "Data", "Hello.txt"), "hi");
            Resources.RootFolder = dir;

            var flags = Resources.Load<Flags>("Data/Settings")!;
            Assert.True(flags.UseWebRequest);
            Assert.Equal("h", flags.Host);
            Assert.Equal("hi", Resources.Load<TextAsset>("Data/Hello")!.Text);
            Assert.Null(Resources.Load<TextAsset>("Data/Missing"));

            // A loader returns null to decline a path. "Data/Hello" was already loaded from its
            // file above, so this also shows that the earlier result does not take precedence over
            // a loader added later.
            Resources.RegisterLoader((path, type) => path == "Data/Hello" ? new TextAsset("Hello", "from loader") : null);
            Assert.Equal("from loader", Resources.Load<TextAsset>("Data/Hello")!.Text);

            var template = SceneObject.CreateTemplate("Head");
            Resources.Register("Templates/Head", template);
            Assert.Same(template, Resources.Load<SceneObject>("Templates/Head"));
            // An asset registered under the path but of another type gives null, not a cast error.
            Assert.Null(Resources.Load<TextAsset>("Templates/Head"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_broken_data_file_gives_null_and_an_error()
    {
        var dir = Path.Combine(Path.GetTempPath(), "resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "Settings.json"), "{ broken");
            Resources.RootFolder = dir;
            // Malformed JSON looks to the caller like a missing file; only the log, which names
            // the file, tells them apart.
            Assert.Null(Resources.Load<Flags>("Settings"));
            Assert.True(Log.Contains(EngineLogLevel.Error, "Settings.json"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
