/*
 * Runs the stores once in a headless host on a folder that does not exist yet, then compares the
 * Unix mode of the folder, its log folder and each written file with the constants in
 * PrivateFiles.
 */
using Orbisvale.Engine;
using Orbisvale.Engine.Hosting;
using Orbisvale.Engine.Platform;

namespace Orbisvale.App.Tests.Data;

/// <summary>The history, the profile and the log are the user's alone, whatever the umask.</summary>
public class PrivateDataFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("orbisvale-private-").FullName;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_new_data_folder_and_every_file_the_stores_write_are_for_the_user_only()
    {
        // Two missing levels force the host to create the folder itself, so its mode comes from
        // the code under test and not from the temporary directory.
        var folder = Path.Combine(_root, "fresh", "Orbisvale");
        string log;
        using (var host = new HeadlessHost(folder))
        {
            DataStores.Created? stores = null;
            SceneManager.Register("Private Files Scene", _ => stores = DataStores.Build(ContactsDataScriptable.Load(), ChatPointsSettings.Load()));
            host.LoadScene("Private Files Scene");
            host.Step();
            stores!.Contacts.SetCurrentCharacter("Mia");
            // The contact file appears only once a message is saved, so one must be sent before
            // its mode can be read.
            stores.Contacts.ModifyCurrentCharacterData("secret", DateTime.Now, false, false, false, null, null, null, true, false);
            EngineLog.Info("a line for the log file");
            log = EngineLog.LogFilePath!;
        }
        EngineLog.CloseFile();

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(Path.Combine(folder, "Logs")));
        // The log path is made relative to the folder so that the loop can treat it like the other
        // names.
        string[] files = [DataManager.FileName, UserDataManager.FileName, DailyRewardsDataManager.FileName, Path.GetRelativePath(folder, log)];
        foreach (var name in files)
            Assert.True(PrivateFiles.FileMode == File.GetUnixFileMode(Path.Combine(folder, name)), $"{name} is {File.GetUnixFileMode(Path.Combine(folder, name))}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
