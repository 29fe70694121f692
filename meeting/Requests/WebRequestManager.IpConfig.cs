using Engine;

namespace CommonComponent;

public partial class WebRequestManager
{
    public const string IpConfigFileName = "IpConfig.txt";

    private const string IpTag = "[LoadIpConfigFile] ";

    /// <summary>Development builds honour the override file without the settings flag. Tests may switch it.</summary>
    internal static bool IsDevelopmentBuild =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The override file lives in the app's own data folder, where only this user's files are.</summary>
    internal static string IpConfigFilePath => Path.Combine(AppPaths.PersistentDataPath, IpConfigFileName);

    /// <summary>
    /// Reads the server override file, when this build may use one: it replaces the built-in meeting-service hosts,
    /// so it is honoured only in development builds or with the settings asset's server selection on, and only
    /// for https hosts (or http on this machine). Every host it applies is logged.
    /// </summary>
    public void LoadIpConfigFile()
    {
        var path = IpConfigFilePath;
        if (!File.Exists(path))
        {
            EngineLog.Warning(IpTag + "IP config file does not exist");
            return;
        }
        if (!IsDevelopmentBuild && !ServerSelectEnabled())
        {
            EngineLog.Warning(IpTag + "The IP config file is ignored: this build does not allow a server override.");
            return;
        }

        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info(IpTag + "Native Exception");
            EngineLog.Exception(e);
            return;
        }

        if (JsonUtility.TryFromJson<IpConfig>(text, out var config) && config != null)
        {
            ApplyRecord(config);
            return;
        }
        if (text.Length == 0)
            return;
        EngineLog.Info(IpTag + "The format of the IpConfig.txt file is invalid, try to load line by line, suggest to use the new format, see the \"IpConfig_Example.txt\" file");
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path, System.Text.Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Info(IpTag + "Native Exception");
            EngineLog.Exception(e);
            return;
        }
        for (var i = 0; i < Math.Min(lines.Length, loginServerUrls.Length); i++)
            if (AcceptedHost(lines[i].Trim(), "web server " + i))
                loginServerUrls[i] = lines[i].Trim();
    }

    private void ApplyRecord(IpConfig config)
    {
        if (config.WebServers is { Length: > 0 } servers)
        {
            for (var i = 0; i < Math.Min(servers.Length, loginServerUrls.Length); i++)
            {
                if (string.IsNullOrEmpty(servers[i]))
                    EngineLog.Info(IpTag + "The web server URL is null or empty, index : " + i);
                else if (AcceptedHost(servers[i], "web server " + i))
                    loginServerUrls[i] = servers[i];
            }
        }
        if (string.IsNullOrEmpty(config.AvatarDataServer))
            EngineLog.Info(IpTag + "AvatarDataServer is null or empty");
        else if (AcceptedHost(config.AvatarDataServer, "avatar data server"))
            accessAvatarDataUrl = config.AvatarDataServer;
        if (string.IsNullOrEmpty(config.CloudStorageStatusServer))
            EngineLog.Info(IpTag + "CloudStorageStatusServer is null or empty");
        else if (AcceptedHost(config.CloudStorageStatusServer, "cloud storage status server"))
            cloudStorageStatusUrl = config.CloudStorageStatusServer;
    }

    private static bool AcceptedHost(string url, string what)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsSecureOrLoopback(uri))
        {
            EngineLog.Info(IpTag + "The " + what + " is overridden: " + url);
            return true;
        }
        EngineLog.Warning(IpTag + "The " + what + " \"" + url + "\" is ignored: only https addresses (or http on this machine) are accepted.");
        return false;
    }

    private static bool ServerSelectEnabled()
    {
        try
        {
            return Settings.Load().EnableServerSelect;
        }
        catch (Exception e) when (e is FileNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.Exception(e);
            return false;
        }
    }
}
