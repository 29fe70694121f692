/*
 * Checks how a Lumo handler sets itself up on start and what it carries over to the next one.
 * Environment, client id and hosts come from the developer file or from the server setting;
 * accounts and token expiry come from files in the rig's folder. Many tests build the rig with
 * start: false, put files, settings or platform users in place, and then call Start. A second
 * Start on the same rig acts as a restart, because the new handler reads the same folder.
 */
using Accounts.Tests.Support;
using CommonComponent;
using Conclave.Data;
using Engine;

namespace Accounts.Tests.Handlers;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because tests
/// change static state such as ServiceHosts.Root, IsDevelopmentBuild and the registered resources.
/// </summary>
[Collection(AccountsCollection.Name)]
public class HandlerSetupTests
{
    /// <summary>
    /// Without a file the server setting decides: Production gives the PRD client, Stage and Dev
    /// the STG one. With a file the setting no longer counts: "{}" under Stage gives the PRD Alt
    /// client, and so does text that isn't JSON. AccountEnvironment is matched regardless of case,
    /// as "prd" shows. A non-empty ClientId wins, while an empty one falls back to the
    /// environment's client. CheckEnterprise has to be a JSON boolean; the text "yes" leaves the
    /// lookup off.
    /// </summary>
    [Theory]
    [InlineData(null, RemoteConnectionSettings.Server.Production, LumoAccountHandler._PRD_TandryClientId, false, false)]
    [InlineData("{}", RemoteConnectionSettings.Server.Stage, LumoAccountHandler._PRD_AltClientId, false, false)]
    [InlineData("not json at all", RemoteConnectionSettings.Server.Production, LumoAccountHandler._PRD_AltClientId, false, false)]
    [InlineData("{\"AccountEnvironment\":\"prd\",\"ClientId\":\"mine\"}", RemoteConnectionSettings.Server.Dev, "mine", false, false)]
    [InlineData("{\"AccountEnvironment\":\"STG\",\"ClientId\":\"\"}", RemoteConnectionSettings.Server.Production, LumoAccountHandler._STG_TandryClientId, false, false)]
    [InlineData("{\"AccountEnvironment\":\"LOCAL\",\"CheckEnterprise\":true}", RemoteConnectionSettings.Server.Production, LumoAccountHandler._PRD_AltClientId, true, true)]
    [InlineData("{\"CheckEnterprise\":\"yes\"}", RemoteConnectionSettings.Server.Production, LumoAccountHandler._PRD_AltClientId, false, false)]
    [InlineData(null, RemoteConnectionSettings.Server.Stage, LumoAccountHandler._STG_TandryClientId, false, false)]
    [InlineData(null, RemoteConnectionSettings.Server.Dev, LumoAccountHandler._STG_TandryClientId, false, false)]
    // No known environment and no file: the hosts chosen at creation stay.
    [InlineData(null, (RemoteConnectionSettings.Server)7, LumoAccountHandler._STG_TandryClientId, false, false)]
    public void The_developer_file_sets_environment_client_and_enterprise_lookup(
        string? config, RemoteConnectionSettings.Server server, string clientId, bool local, bool enterprise)
    {
        using var rig = new HandlerRig(config, start: false);
        // Set before Start, since the handler chooses its environment while starting.
        rig.Settings.server = server;
        // Every environment's hosts come from the one root: moving it after creation shows which hosts were set later.
        const string creation = "http://creation.invalid/";
        ServiceHosts.Root = creation;

        // The created hook runs between the handler's creation and the rest of its start, so hosts
        // set in the constructor keep the creation root and hosts set later get the server's.
        var handler = rig.Start(created: _ => ServiceHosts.Root = rig.Server.Url("/"));

        // Server value 7 without a file is the one case that keeps the creation root; a defined
        // server or a file leads to the hosts being set again.
        var root = Enum.IsDefined(server) || config != null ? rig.Server.Url("/") : creation;
        Assert.Equal(clientId, handler.m_ClientId);
        Assert.Equal(local, handler.IsLocalEnvironment());
        Assert.Equal(enterprise, handler.m_bCheckEnterprise);
        Assert.Equal(root + "account/", handler.m_AccountDomain);
        Assert.Equal(root + "profile/", handler.m_ProfileDomain);
        Assert.Equal(root + "storeaccount/", handler.m_AccountBrellisDomain);
        Assert.Equal(root + "enterprise/", handler.m_EnterpriseDomain);
        // The file is optional: without one the log says so, and it is no error.
        Assert.False(rig.State.Log.Contains(EngineLogLevel.Error, "AccountHandler can't load config"));
        Assert.Equal(config == null, rig.State.Log.Contains(EngineLogLevel.Info, "the built-in service settings hold"));
    }

    /// <summary>
    /// The file asks for LOCAL, so local tells whether it was used. Just the row with
    /// EnableServerSelect true honours it; false and missing packaged settings both fall back to
    /// the built-in PRD client.
    /// </summary>
    [Theory]
    [InlineData(false, LumoAccountHandler._PRD_TandryClientId, false)]
    [InlineData(true, LumoAccountHandler._PRD_AltClientId, true)]
    [InlineData(null, LumoAccountHandler._PRD_TandryClientId, false)] // no packaged settings at all
    public void A_release_build_takes_the_developer_file_only_with_server_selection(bool? serverSelect, string clientId, bool local)
    {
        // The delegate is static and outlives the test, so it is kept here and put back in the
        // finally block.
        var development = LumoAccountHandler.IsDevelopmentBuild;
        LumoAccountHandler.IsDevelopmentBuild = () => false;
        try
        {
            using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}", start: false);
            if (serverSelect != null)
                Resources.Register(ServerSelectionSwitch.ResourceName, new ServerSelectionSwitch { EnableServerSelect = serverSelect.Value });

            var handler = rig.Start();

            Assert.Equal(clientId, handler.m_ClientId);
            Assert.Equal(local, handler.IsLocalEnvironment());
            // One warning when the file is ignored, none when it is used.
            Assert.Equal(serverSelect == true ? 0 : 1, rig.State.Log.Entries.Count(e => e.Level == EngineLogLevel.Warning && e.Message.Contains("AccountHandler ignores AccConfig.json")));
        }
        finally
        {
            LumoAccountHandler.IsDevelopmentBuild = development;
        }
    }

    [Fact]
    public void A_release_build_whose_packaged_settings_cannot_be_read_ignores_the_developer_file()
    {
        var development = LumoAccountHandler.IsDevelopmentBuild;
        LumoAccountHandler.IsDevelopmentBuild = () => false;
        try
        {
            using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}", start: false);
            // Makes loading the packaged settings throw. The start must survive that and treat
            // server selection as off.
            Resources.RegisterLoader((_, _) => throw new IOException("disk gone"));

            var handler = rig.Start();

            Assert.False(handler.IsLocalEnvironment());
            Assert.True(rig.State.Log.Contains(EngineLogLevel.Warning, "AccountHandler could not read the packaged settings: disk gone"));
        }
        finally
        {
            LumoAccountHandler.IsDevelopmentBuild = development;
        }
    }

    [Fact]
    public void The_offline_environment_makes_a_guest_for_each_start_second()
    {
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}");
        var first = rig.Handler.m_AccountProfile;
        var s = rig.State.Clock.GetUtcNow().ToUnixTimeSeconds();

        // The guest id is the start second, a dash and a number from 1 to 9999, and the same
        // number ends the name: an id ending in "-42" goes with "Guest42".
        var parts = first.PublicId!.Split('-');
        Assert.Equal(s.ToString(), parts[0]);
        Assert.InRange(int.Parse(parts[1]), 1, 9999);
        Assert.Equal("Guest" + parts[1], first.PublicName);
        Assert.Equal("", first.Location);
        Assert.True(first.IsEnterpriseUser);
        Assert.Equal(first.PublicId, rig.Handler.m_CurrentUserId);
        Assert.Equal("", rig.Handler.GetAccessToken());
        // The guest isn't written to disk as a mail user.
        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));

        // The number could come out the same twice, so a new second is what guarantees a different
        // id.
        rig.State.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.NotEqual(first.PublicId, rig.Start().m_AccountProfile.PublicId);
    }

    [Fact]
    public void Sign_out_keeps_the_mail_and_keep_flag_and_drops_tokens_across_a_restart()
    {
        using var rig = new HandlerRig();
        rig.HealthyService();
        Assert.Equal(1, rig.SignIn().nResultCode);
        // The file can appear after the sign-in has answered, so the test waits for it before
        // going on.
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));
        // Planted by hand, to show that signing out the mail user also removes the platform user's
        // file.
        File.WriteAllText(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile), "platform user file");

        rig.State.OnMainThread(rig.Handler.SignOut);
        var restarted = rig.Start();

        Assert.False(File.Exists(rig.State.PathOf(LumoAccountHandler._PIDBrellisEncFile)));
        Assert.Equal("user@example.test", restarted.m_AccountProfile.Mail);
        Assert.True(restarted.m_AccountProfile.KeepInfo);
        Assert.Equal("User One (x)", restarted.m_AccountProfile.PublicName);
        Assert.Equal("Here", restarted.m_AccountProfile.Location);
        Assert.Equal("", restarted.GetAccessToken());
        Assert.Equal("", restarted.GetRefreshToken());
        Assert.Equal(0, restarted.m_nTokenExpiredTime);
        // The expiry of 0 lies before any current time, so the restored account counts as expired
        // and has to sign in again.
        Assert.True(restarted.IsLastLoginExpired(out AccountProfile _));
    }

    [Theory]
    [InlineData(true, LumoAccountHandler._PIDTandryEncFile)]
    [InlineData(false, LumoAccountHandler._PIDTandryFile)]
    public void The_mail_user_is_written_and_read_back_under_the_files_name_for_its_encryption(bool encrypt, string file)
    {
        using var rig = new HandlerRig(start: false);
        // The flag is set in the created hook because the start already reads the account file,
        // and the flag decides both its name and how it is read.
        rig.Start(created: h => h.m_bEncryptFile = encrypt);
        rig.HealthyService();
        Assert.Equal(1, rig.SignIn().nResultCode);
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(file)));

        // The restart needs the same flag; with the other one it would look under the other name
        // and find no account.
        var restarted = rig.Start(created: h => h.m_bEncryptFile = encrypt);

        Assert.False(File.Exists(rig.State.PathOf(encrypt ? LumoAccountHandler._PIDTandryFile : LumoAccountHandler._PIDTandryEncFile)));
        Assert.Equal(("user@example.test", "access-token-1"), (restarted.m_AccountProfile.Mail, restarted.GetAccessToken()));
        // Without encryption the mail address can be read in the file as plain text.
        if (!encrypt)
            Assert.Contains("user@example.test", File.ReadAllText(rig.State.PathOf(file)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_token_expiry_survives_a_restart_only_when_it_is_kept(bool keep)
    {
        using var rig = new HandlerRig(saveTokenExpireTime: keep);
        rig.HealthyService();
        rig.SignIn();
        var expiry = rig.Handler.m_nTokenExpiredTime;
        rig.State.StepUntil(() => File.Exists(rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile)));

        // Reads the record straight from disk, to tell what was written from what the restarted
        // handler makes of it.
        var saved = new Utilities.LocalFileUtility("test").ReadRecord(rig.State.Folder, LumoAccountHandler._PIDTandryEncFile, true)!;
        var restarted = rig.Start();

        Assert.Equal(keep ? expiry : 0, saved.nExpiredTime);
        Assert.Equal(keep ? expiry : 0, restarted.m_nTokenExpiredTime);
        Assert.Equal("access-token-1", restarted.GetAccessToken());
        // When the expiry isn't kept the token still comes back, but the expiry restores as 0 and
        // the sign-in counts as expired.
        Assert.Equal(!keep, restarted.IsLastLoginExpired(out AccountProfile _));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_saved_location_that_is_empty_restores_as_empty_text(string? location)
    {
        using var rig = new HandlerRig(start: false);
        // Writes the record directly, because a sign-in would fill in the fields that this test
        // needs missing.
        new Utilities.LocalFileUtility("test").SaveFile(rig.State.Folder, LumoAccountHandler._PIDTandryEncFile,
            new AccountProfileSave { Mail = "m@example.test", Location = location, Token = "t" }, true, Utilities.eAESKeySize.KS256);

        var handler = rig.Start();

        Assert.Equal("", handler.m_AccountProfile.Location);
        Assert.Equal("m@example.test", handler.m_AccountProfile.Mail);
        Assert.Equal("t", handler.GetAccessToken());
        // Texts the record doesn't hold restore as empty ones.
        Assert.Equal(("", ""), (handler.GetRefreshToken(), handler.m_CurrentUserId));
    }

    [Fact]
    public void An_unreadable_account_file_counts_as_no_account_and_is_kept_aside()
    {
        using var rig = new HandlerRig(start: false);
        var path = rig.State.PathOf(LumoAccountHandler._PIDTandryEncFile);
        // Bytes that don't read as an account record.
        File.WriteAllBytes(path, new byte[] { 0x10, 0x20, 0x10, 0x10, 9, 9 });

        var handler = rig.Start();

        Assert.Null(handler.m_AccountProfile.PublicId);
        // The file is moved aside under a "bad" name instead of being deleted, so its content
        // remains available.
        Assert.Single(Quarantine.MovedAside(path, "bad"));
        Assert.True(rig.State.Log.Contains(EngineLogLevel.Warning, "[LumoAccountHandler:ReadDataFromLocalFolder] read PIDfile failed."));
    }

    /// <summary>
    /// With now at N, an expiry of N - 1 is expired, while N and N + 1 are not.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void Expired_means_strictly_earlier_than_now(long offset, bool expired)
    {
        using var rig = new HandlerRig();
        // The clock is the rig's own, so the one-millisecond offsets don't depend on how fast the
        // test runs.
        rig.Handler.m_nTokenExpiredTime = rig.State.Clock.GetUtcNow().ToUnixTimeMilliseconds() + offset;

        Assert.Equal(expired, rig.Handler.IsTokenExpired());
        Assert.Equal(expired, rig.Handler.IsLastLoginExpired(out AccountProfile _));
    }

    [Fact]
    public void The_offline_environment_never_counts_the_last_sign_in_as_expired()
    {
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\"}");

        Assert.Equal(0, rig.Handler.m_nTokenExpiredTime);
        Assert.False(rig.Handler.IsLastLoginExpired(out AccountProfile _));
        // The token check has no exception for the offline environment: an expiry of 0 counts as
        // expired here, while the last sign-in above does not.
        Assert.True(rig.Handler.IsTokenExpired());
    }

    /// <summary>
    /// The platform user is unchanged when both ids exist and are equal. Two missing ids, as in the
    /// first row, don't count as a match.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("p1", null, true)]
    [InlineData(null, "p1", true)]
    [InlineData("p1", "p1", false)]
    [InlineData("p1", "p2", true)]
    public void The_platform_user_counts_as_changed_unless_saved_and_current_ids_match(string? saved, string? current, bool changed)
    {
        using var rig = new HandlerRig(start: false);
        if (current != null)
            rig.Platform.Users.Add(new FakeUserManager.FakeUser(current, "platform-token"));
        var handler = rig.Start();
        // Set on the handler after the start, which stands in for a record restored from disk.
        if (saved != null)
            handler.m_SavedBrellisUser = new AccountProfileSave { PublicId = saved };

        handler.IsLastLoginExpired(out var profiles, out var platformUser, out var platformChanged);

        Assert.Same(handler.m_AccountProfile, Assert.Single(profiles));
        Assert.Equal(current, platformUser?.PublicId);
        // The call doesn't just report the platform user, it also keeps that same object as the
        // handler's login user.
        Assert.Same(platformUser, handler.m_BrellisLoginUser);
        Assert.Equal(changed, platformChanged);
    }

    [Fact]
    public void The_saved_platform_user_restores_with_expiry_0()
    {
        using var rig = new HandlerRig(saveTokenExpireTime: true, start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token"));
        var handler = rig.Start();
        // Takes up the platform user first, so that there is one to save.
        handler.IsLastLoginExpired(out _, out _);
        handler.m_nTokenExpiredTime = 123456;
        var save = handler.SaveBrellisUserDataAsync(handler.m_bEncryptFile);
        rig.State.StepUntil(() => save.IsCompleted);

        var restarted = rig.Start();

        Assert.Equal("p1", restarted.m_SavedBrellisUser!.PublicId);
        // The expiry of 123456 was set and is kept in the file, yet the restored platform user
        // gets 0.
        Assert.Equal(0, restarted.m_SavedBrellisUser.nExpiredTime);
        Assert.Equal("", restarted.m_SavedBrellisUser.RefreshToken);
    }

    /// <summary>
    /// keepExpiry has a second role: in the false row the mail and name are also set to null, to
    /// show that they are written as empty texts.
    /// </summary>
    [Theory]
    [InlineData(true, LumoAccountHandler._PIDBrellisEncFile)]
    [InlineData(false, LumoAccountHandler._PIDBrellisFile)]
    public void The_platform_users_file_keeps_id_token_and_flags_with_empty_texts_for_missing_ones(bool keepExpiry, string file)
    {
        using var rig = new HandlerRig(saveTokenExpireTime: keepExpiry, start: false);
        rig.Platform.Users.Add(new FakeUserManager.FakeUser("p1", "platform-token"));
        // Encryption follows from the file name in the row, so the name and the format agree.
        var handler = rig.Start(created: h => h.m_bEncryptFile = file == LumoAccountHandler._PIDBrellisEncFile);
        handler.IsLastLoginExpired(out _, out _);
        var user = handler.m_BrellisLoginUser!;
        (user.Location, user.IsEnterpriseUser, user.KeepInfo) = ("Porto", true, true);
        // Mail and name as the platform gave them, or missing.
        if (!keepExpiry)
            (user.Mail, user.PublicName) = (null, null);
        handler.m_nTokenExpiredTime = 123456;

        var save = handler.SaveBrellisUserDataAsync(handler.m_bEncryptFile);
        rig.State.StepUntil(() => save.IsCompleted);

        var record = new Utilities.LocalFileUtility("test").ReadRecord(rig.State.Folder, file, handler.m_bEncryptFile)!;
        // KeepInfo was set to true above but is written as false, and the refresh token is written
        // empty, while location and the enterprise flag are taken over from the user.
        Assert.Equal((keepExpiry ? "u@example.test" : "", "p1", keepExpiry ? "Platform User" : "", false, "Porto", "platform-token", "", true),
            (record.Mail, record.PublicId, record.PublicName, record.KeepInfo, record.Location, record.Token, record.RefreshToken, record.IsEnterpriseUser));
        Assert.Equal(keepExpiry ? 123456 : 0, record.nExpiredTime);
        // The restart uses the same encryption flag, or it would look for the other file.
        Assert.Equal("p1", rig.Start(created: h => h.m_bEncryptFile = handler.m_bEncryptFile).m_SavedBrellisUser?.PublicId);
    }

    /// <summary>
    /// Both files are planted, so the test can tell a deletion by matching name from one that
    /// clears every platform user file.
    /// </summary>
    [Theory]
    [InlineData(true, LumoAccountHandler._PIDBrellisEncFile, LumoAccountHandler._PIDBrellisFile)]
    [InlineData(false, LumoAccountHandler._PIDBrellisFile, LumoAccountHandler._PIDBrellisEncFile)]
    public void Sign_out_deletes_the_platform_users_file_of_its_encryption_only(bool encrypt, string deleted, string other)
    {
        using var rig = new HandlerRig(start: false);
        var handler = rig.Start(created: h => h.m_bEncryptFile = encrypt);
        File.WriteAllText(rig.State.PathOf(deleted), "platform user file");
        File.WriteAllText(rig.State.PathOf(other), "platform user file");

        rig.State.OnMainThread(handler.SignOut);

        Assert.False(File.Exists(rig.State.PathOf(deleted)));
        Assert.True(File.Exists(rig.State.PathOf(other)));
        // The mail user's file is written at once, under the name for the same encryption.
        Assert.True(File.Exists(rig.State.PathOf(encrypt ? LumoAccountHandler._PIDTandryEncFile : LumoAccountHandler._PIDTandryFile)));
        Assert.False(File.Exists(rig.State.PathOf(encrypt ? LumoAccountHandler._PIDTandryFile : LumoAccountHandler._PIDTandryEncFile)));
    }

    /// <summary>
    /// The later of the two times holds: 4000 against 5000 gives 5000, and 6000 against 5000 stays
    /// 6000. A held 0 means no expiry is known and gives way to the file's.
    /// </summary>
    [Theory]
    [InlineData(0, 5000, 5000)]     // nothing held: the file's
    [InlineData(4000, 5000, 5000)]  // the file's is later
    [InlineData(6000, 5000, 6000)]  // the held one is later
    public void A_restored_expiry_is_taken_when_none_is_held_or_it_is_later(long held, long saved, long expected)
    {
        using var rig = new HandlerRig(start: false);
        new Utilities.LocalFileUtility("test").SaveFile(rig.State.Folder, LumoAccountHandler._PIDTandryEncFile,
            new AccountProfileSave { Mail = "m@example.test", PublicId = "pid-9", Token = "t", RefreshToken = "r", nExpiredTime = saved }, true, Utilities.eAESKeySize.KS256);
        // Started with encryption off, so the start looks for the plain file and restores nothing.
        // Turning it on afterwards and setting the held expiry lets the explicit read below meet
        // exactly the state in the row.
        var handler = rig.Start(created: h => h.m_bEncryptFile = false);
        handler.m_bEncryptFile = true;
        handler.m_nTokenExpiredTime = held;

        rig.State.OnMainThread(() => handler.ReadDataFromLocalFolder(true));

        Assert.Equal(expected, handler.m_nTokenExpiredTime);
        // Tokens and ids come from the file in every row, even where the held expiry wins. The
        // saved PublicId also becomes the current user id.
        Assert.Equal(("t", "r", "pid-9", "pid-9"), (handler.GetAccessToken(), handler.GetRefreshToken(), handler.m_CurrentUserId, handler.m_AccountProfile.PublicId));
    }

    [Fact]
    public void A_developer_file_that_cannot_be_read_changes_nothing_and_says_so()
    {
        using var rig = new HandlerRig("{\"AccountEnvironment\":\"LOCAL\",\"ClientId\":\"mine\"}", start: false);
        // With Production the built-in client differs from the file's "mine", so a file that took
        // effect would show.
        rig.Settings.server = RemoteConnectionSettings.Server.Production;

        LumoAccountHandler handler;
        // FileShare.None keeps the file locked for the whole start, so opening it fails although
        // it exists. Unlike a file that opens but isn't JSON, which still leads to the Alt client,
        // this one leaves the built-in settings in force and logs an error.
        using (new FileStream(rig.State.PathOf(LumoAccountCfg._FileName), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            handler = rig.Start();

        Assert.Equal(LumoAccountHandler._PRD_TandryClientId, handler.m_ClientId);
        Assert.False(handler.IsLocalEnvironment());
        Assert.True(rig.State.Log.Contains(EngineLogLevel.Error, "AccountHandler can't load config"));
        Assert.False(rig.State.Log.Contains(EngineLogLevel.Info, "AccountHandler load config ok"));
    }
}
