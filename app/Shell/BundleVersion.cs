using Engine;
using Engine.UI.Widgets;
using Morphic.Tandry;

/// <summary>Fills its label with platform, version, build and device model on its first frame. Main thread only.</summary>
internal sealed class BundleVersion : Behaviour
{
    protected override void OnStart()
    {
        var label = GetComponent<Label>();
        if (label == null)
        {
            EngineLog.Error($"BundleVersion on \"{Name}\" has no label to fill.");
            return;
        }
        label.Text = Describe(AppVersion.Load());
    }

    internal static string Describe(AppVersion version)
    {
        var platform = AppServices.PlatformName switch
        {
            "Android" => "Android",
            "IPhonePlayer" or "iPhone" => "iPhone",
            var name => name,
        };
        return string.Join(" | ", platform, version.version, version.build, AppServices.DeviceModel);
    }
}
