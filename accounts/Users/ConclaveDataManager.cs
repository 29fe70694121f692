using Engine;

namespace Conclave;

/// <summary>
/// The scene component that owns the signed-in user record. It must live for the whole run: the sign-in writes the
/// token in the login scene and the upload reads it in the customisation scene.
/// </summary>
/// <remarks>Threads: main thread only.</remarks>
public class ConclaveDataManager : Behaviour
{
    private static ConclaveDataManager? _instance;
    private UsersDataHandler? _usersData;

    internal static void Reset() => _instance = null;

    /// <summary>The one active data manager of the loaded scenes, or null (with an error) when there is none.</summary>
    public static ConclaveDataManager? instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed)
                return _instance;
            _instance = SceneObject.FindObjectOfType<ConclaveDataManager>();
            if (_instance == null)
                EngineLog.Error("There needs to be one active ConclaveDataManager script on a SceneObject in your scene.");
            return _instance;
        }
    }

    /// <summary>The handler this manager added to its own object when it was created.</summary>
    public UsersDataHandler UsersData => _usersData ??= SceneObject.GetComponent<UsersDataHandler>() ?? SceneObject.AddComponent<UsersDataHandler>();

    protected override void OnCreate() => _usersData ??= SceneObject.AddComponent<UsersDataHandler>();
}
