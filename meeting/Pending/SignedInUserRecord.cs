// Until the accounts project carries the signed-in user record and the server environment record, these stand in
// for them with the same names and shapes; they go when that project provides its own.
using Engine;

namespace Conclave
{
    public sealed class ConclaveDataManager : Behaviour
    {
        private static ConclaveDataManager? s_instance;
        private UsersDataHandler? _usersData;

        /// <summary>
        /// A reset engine drops its objects, so the cached manager is cleared with it and the next
        /// access searches again.
        /// </summary>
        static ConclaveDataManager() => EngineRuntime.ResetHooks += () => s_instance = null;

        public static ConclaveDataManager? instance
        {
            get
            {
                // A destroyed manager may still be referenced here, so the cache counts only while
                // its object lives.
                if (s_instance != null && !s_instance.IsDestroyed)
                    return s_instance;
                s_instance = SceneObject.FindObjectOfType<ConclaveDataManager>();
                // The getter then returns null after logging, and since nothing is cached, each
                // later access searches and logs again until a manager exists.
                if (s_instance == null)
                    EngineLog.Error("ConclaveDataManager: exactly one active ConclaveDataManager must be present on an object of the scene.");
                return s_instance;
            }
        }

        /// <summary>
        /// Null until OnCreate has run, so callers must allow for a manager without its handler.
        /// </summary>
        public UsersDataHandler? UsersData => _usersData;

        protected override void OnCreate() => _usersData = SceneObject.AddComponent<UsersDataHandler>();
    }

    public sealed class UsersDataHandler : Behaviour
    {
        private User? _me;
        /// <summary>
        /// Created on first read and then kept, so callers share one User and never get null.
        /// </summary>
        public User Me => _me ??= new User();
    }

    public sealed class User
    {
        private UserProfile? _profile;
        /// <summary>
        /// Setting null does not leave it null: the next read creates a new, empty profile.
        /// </summary>
        public UserProfile Profile { get => _profile ??= new UserProfile(); set => _profile = value; }
    }

    public sealed class UserProfile
    {
        public string? brellisId;
        public string? brellisToken;
        public string? name;
        public string? location;
        /// <summary>
        /// The properties below read and write the public fields above, so a change made through
        /// either shows in both.
        /// </summary>
        public string? BrellisId { get => brellisId; set => brellisId = value; }
        public string? BrellisToken { get => brellisToken; set => brellisToken = value; }
        public string? Name { get => name; set => name = value; }
        public string? Location { get => location; set => location = value; }
    }
}

namespace Conclave.Data
{
    public sealed class RemoteConnectionSettings
    {
        public enum Server
        {
            Production = 0,
            Stage = 1,
            Dev = 2,
        }

        /// <summary>
        /// Production is also the enum's zero value, so settings that nobody fills in select it.
        /// </summary>
        public Server server = Server.Production;
    }

    public interface IRemoteConnectionSettingsTaker
    {
        void SetSettings(RemoteConnectionSettings settings);
    }
}
